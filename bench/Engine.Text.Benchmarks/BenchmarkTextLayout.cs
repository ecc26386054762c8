using System.Numerics;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Text.Benchmarks;

/// <summary>
/// Laying out one line of mixed Latin, Thai and Arabic text, glyphs already in the atlas (the steady state of a
/// label that is laid out again). The baseline shapes the same three runs with Skia's own HarfBuzz shaper, which
/// finds no runs, directions or fallback fonts and positions nothing in an atlas: what we add on top must stay
/// cheap, and our layout into a reused result must not allocate.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkTextLayout
{
    private const string Line = "Hello สวัสดี مرحبا 2025";
    private TextEngine _engine = null!;
    private TextLayout _layout = null!;
    private SKShaper _latin = null!;
    private SKShaper _thai = null!;
    private SKShaper _arabic = null!;
    private SKFont _font = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new TextEngine(FontLibrary.CreateWithBuiltInFonts(), ownsFonts: true);
        _layout = new TextLayout();
        _engine.Layout(_layout, Line, null, 24, Vector4.One);
        _latin = new SKShaper(SKTypeface.FromFile(FontPath("DejaVuSans.ttf")));
        _thai = new SKShaper(SKTypeface.FromFile(FontPath("IBMPlexSansThai-Bold.ttf")));
        _arabic = new SKShaper(SKTypeface.FromFile(FontPath("NotoSansArabic-Regular.ttf")));
        _font = new SKFont { Size = 24 };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _latin.Dispose();
        _thai.Dispose();
        _arabic.Dispose();
        _font.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int SkiaShaperThreeRuns() =>
        _latin.Shape("Hello ", _font).Codepoints.Length + _thai.Shape("สวัสดี", _font).Codepoints.Length
        + _arabic.Shape("مرحبا", _font).Codepoints.Length + _latin.Shape(" 2025", _font).Codepoints.Length;

    [Benchmark]
    public int OurLayoutIntoReusedResult()
    {
        _engine.Layout(_layout, Line, null, 24, Vector4.One);
        return _layout.Glyphs.Count;
    }

    private static string FontPath(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Engine.Text", "Fonts")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("The repository's font folder was not found."), "src", "Engine.Text", "Fonts", file);
    }
}
