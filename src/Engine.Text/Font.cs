using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Engine.Text;

/// <summary>
/// One font face: shaped by HarfBuzz in font units, rasterised by Skia at any size. Loaded once and shared by every
/// size; a <see cref="FontLibrary"/> owns it.
/// </summary>
public sealed class Font : IDisposable
{
    private static int s_nextId;
    private readonly HB.Blob _blob;
    private readonly HB.Face _face;

    internal Font(string name, byte[] data)
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        unsafe
        {
            // The blob copies nothing; the array is pinned for the font's life by keeping a handle to it.
            _pin = System.Runtime.InteropServices.GCHandle.Alloc(data, System.Runtime.InteropServices.GCHandleType.Pinned);
            _blob = new HB.Blob(_pin.AddrOfPinnedObject(), data.Length, HB.MemoryMode.ReadOnly);
        }

        _face = new HB.Face(_blob, 0);
        if (_face.GlyphCount == 0)
        {
            Dispose();
            throw new InvalidDataException($"Font '{name}' has no glyphs (not a TrueType/OpenType file, or corrupt).");
        }

        UnitsPerEm = _face.UnitsPerEm;
        HbFont = new HB.Font(_face);
        HbFont.SetFunctionsOpenType();
        if (HbFont.TryGetHorizontalFontExtents(out var extents))
        {
            Ascender = extents.Ascender;
            Descender = -extents.Descender;
            LineGap = extents.LineGap;
        }
        else
        {
            Ascender = (int)(UnitsPerEm * 0.8f);
            Descender = (int)(UnitsPerEm * 0.2f);
        }

        Typeface = SKTypeface.FromData(SKData.CreateCopy(data))
            ?? throw new InvalidDataException($"Font '{name}' could not be opened by the rasteriser.");
    }

    private System.Runtime.InteropServices.GCHandle _pin;

    public string Name { get; }

    /// <summary>Process-unique id, part of the glyph cache key.</summary>
    public int Id { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, font units, positive.</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, font units, positive.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    internal HB.Font HbFont { get; }

    internal SKTypeface Typeface { get; }

    public bool HasGlyph(int codePoint) => HbFont.TryGetGlyph(codePoint, out _);

    /// <summary>Pixels per font unit at <paramref name="size"/> pixels per em.</summary>
    public float Scale(float size) => size / UnitsPerEm;

    public override string ToString() => $"Font '{Name}'";

    public void Dispose()
    {
        HbFont?.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface?.Dispose();
        if (_pin.IsAllocated)
        {
            _pin.Free();
        }
    }
}
