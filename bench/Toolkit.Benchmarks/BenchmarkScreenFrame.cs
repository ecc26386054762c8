using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Toolkit.Authoring;

namespace Toolkit.Benchmarks;

/// <summary>
/// One steady frame of a screen of 500 objects from the real package (images of one atlas, bitmap-font and
/// outline-font texts, a list): building its draw list. The baseline adds the same number of quads to a draw list
/// directly, with no tree to walk. Batches (draw calls) are printed beside the object count at set-up; a steady
/// frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkScreenFrame
{
    private HeadlessHost _host = null!;
    private UIDrawList _list = null!;
    private UIDrawList _baseline = null!;
    private int _quads;
    private NTexture _texture = null!;

    /// <summary>With batching the screen may reorder children that do not overlap to share draw calls.</summary>
    [Params(false, true)]
    public bool Batching { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var compiled = PackageCompiler.Compile(Path.Combine(RepoRoot(), "content", "ui", "RC_Login"));
        UIPackage.AddPackage(compiled.Description, "RC_Login", (name, ext, type, item) =>
            item.owner.SetItemAsset(item, new Engine.Assets.Texture(compiled.Atlases[0].Width, compiled.Atlases[0].Height, name), DestroyMethod.Destroy));
        Stage.inst.SetSize(720, 1280);
        var screen = new GComponent { fairyBatching = Batching };
        screen.SetSize(720, 1280);
        GRoot.inst.AddChild(screen);
        var objects = 0;
        string[] images = ["btn_green", "btn_grey", "slot_bg", "list_item_bg", "bar_fill"];
        for (var i = 0; i < 300; i++, objects++)
        {
            var img = (GImage)UIPackage.CreateObject("RC_Login", images[i % images.Length])!;
            img.SetXY(i % 20 * 36, i / 20 * 40);
            screen.AddChild(img);
        }

        var digits = UIPackage.GetItemURL("RC_Login", "RC_num_gold")!;
        for (var i = 0; i < 150; i++, objects++)
        {
            var t = new GTextField { text = (i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture) };
            t.font = i % 3 == 0 ? string.Empty : digits;
            t.fontSize = 20;
            t.SetXY(i % 10 * 70, 620 + (i / 10 * 24));
            screen.AddChild(t);
        }

        var popup = (GComponent)UIPackage.CreateObject("RC_Login", "popup_long_time_without_logging")!;
        popup.SetXY(60, 1000);
        screen.AddChild(popup);
        var list = (GList)popup.GetChild("list_btn_2")!;
        for (var i = 0; i < 50; i++, objects++)
        {
            list.AddItemFromPool();
        }

        _list = new UIDrawList();
        GComponent.UpdateAllBounds();
        Stage.inst.Render(_list);
        _quads = _list.QuadCount;
        _texture = ((GImage)screen.GetChildAt(0)).texture!;
        _baseline = new UIDrawList();
        Console.WriteLine($"// batching {Batching}: objects: {objects}, quads: {_quads}, draw calls (batches): {_list.BatchCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainQuads()
    {
        _baseline.Clear();
        var m = Matrix3x2.Identity;
        for (var i = 0; i < _quads; i++)
        {
            _baseline.AddQuad(_texture, new RectangleF(i, i, 10, 10), _texture.uvRect, Vector4.One, m);
        }

        return _baseline.BatchCount;
    }

    [Benchmark]
    public int StageFrame()
    {
        Stage.inst.Render(_list);
        return _list.BatchCount;
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
