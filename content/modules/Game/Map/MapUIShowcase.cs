/*
 * Builds a row of shader-decorated toolkit objects along the bottom of the UI root while the
 * component is enabled, and tears it down when it is disabled. OnEnable generates small textures
 * in memory, wraps them as images through Picture, and hands each one to a shader helper. The
 * title and images pass through Add, which puts them in the root's container and records them in a
 * list. The flags button is a child of the root itself and is tracked by its own field, so
 * OnDisable releases it separately.
 */
using System.Numerics;
using Engine.Core;
using Sorvane.VaskUrp.UI;
using Toolkit;
using TkImage = Toolkit.Image;

namespace Game.Map;

/// <summary>
/// The UI custom shaders on toolkit objects over the map: the map's name in flowing rainbow colours, a pie-chart
/// badge, a button with a shiny band sweeping across and a panel with a light running round its edge.
/// </summary>
public sealed class MapUIShowcase : MonoBehaviour
{
    private readonly List<DisplayObject> _objects = [];
    private GButton? _flagsButton;

    /// <summary>The render flag panel the "Render flags" button shows and hides.</summary>
    public MapRenderFlags? RenderFlags { get; set; }

    protected override void OnEnable()
    {
        var root = GRoot.inst;
        // Every y below is measured up from this bottom edge, so a root without a height yet falls
        // back to the screen's. The x positions leave 16 units between neighbours: the badge spans
        // 24 to 120, the next picture 136 to 326, then 342 to 532, and the button starts at 548.
        var bottom = root.height > 0 ? root.height : Engine.Rendering.Screen.Height;
        var title = new TextField { text = "Sorvane Vale" };
        title.textFormat = new TextFormat { size = 44, color = Vector4.One, bold = true };
        title.SetXY(24, bottom - 190);
        title.SetSize(360, 60);
        var anim = new Vector2(0.25f, 1.5f);
        CustomShaderUtility.ApplyRainbowEdgeFlowShader(title, ref anim, true);
        Add(title);

        var badge = Picture(24, bottom - 120, 96, 96, Ring());
        CustomShaderUtility.ApplyPieChartShader(badge);

        var button = Picture(136, bottom - 104, 190, 58, Solid(52, 112, 205));
        var shiny = new ShinyFlowParameters(1.2f, 1.4f, 30f, 0.25f, 0.8f);
        CustomShaderUtility.ApplyShinyFlowShader(button, ref shiny);

        var panel = Picture(342, bottom - 104, 190, 58, Solid(40, 44, 60));
        var edge = new EdgeShinyFlowParameters(0.35f, 1.4f, 0.22f, Vector2.Zero, new Vector4(1f, 0.85f, 0.4f, 1));
        CustomShaderUtility.ApplyEdgeShinyFlowShader(panel, 1f, ref edge);

        _flagsButton = FlagsButton(548, bottom - 104);
        root.AddChild(_flagsButton);
    }

    /// <summary>
    /// The list is emptied and the button field nulled after disposal, so enabling again builds a
    /// fresh set and a second disable finds nothing to dispose twice.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var o in _objects)
        {
            o.parent?.RemoveChild(o);
            o.Dispose();
        }

        _objects.Clear();
        _flagsButton?.RemoveFromParent();
        _flagsButton?.Dispose();
        _flagsButton = null;
    }

    private GButton FlagsButton(float x, float y)
    {
        var button = new GButton { name = "render_flags_button", opaque = true };
        button.SetXY(x, y);
        button.SetSize(170, 58);
        var face = new GGraph { touchable = false };
        face.DrawRect(170, 58, 1, new Vector4(1, 1, 1, 0.35f), new Vector4(0.12f, 0.14f, 0.2f, 0.85f));
        button.AddChild(face);
        var title = new GTextField { touchable = false, text = "Render flags (F2)", fontSize = 18, color = Vector4.One, singleLine = true };
        title.SetXY(14, 17);
        title.SetSize(150, 26);
        button.AddChild(title);
        // RenderFlags is read at each click, not when the button is built, so it may be assigned
        // after OnEnable; while it is null a click does nothing.
        button.onClick.Add(() => RenderFlags?.Toggle());
        return button;
    }

    private TkImage Picture(float x, float y, float w, float h, Engine.Assets.Texture texture)
    {
        var image = new TkImage { texture = new NTexture(texture) };
        image.SetXY(x, y);
        image.SetSize(w, h);
        Add(image);
        return image;
    }

    private void Add(DisplayObject o)
    {
        GRoot.inst.container.AddChild(o);
        _objects.Add(o);
    }

    private static Engine.Assets.Texture Solid(byte r, byte g, byte b)
    {
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }

        return new Engine.Assets.Texture(8, 8, pixels, "ui solid");
    }

    /// <summary>Segments of four colours round the centre, so the pie chart's disc shows its slices.</summary>
    private static Engine.Assets.Texture Ring()
    {
        const int size = 64;
        byte[][] colours = [[240, 96, 80], [250, 200, 70], [90, 190, 120], [80, 150, 230]];
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Adding pi moves the angle from -pi..pi to 0..tau, which the next line scales to
                // quarters. Right of centre on the middle row the angle is pi, giving index 2; at
                // x = 0 on that row it is tau, giving 4, which the modulo wraps to 0 instead of
                // running past the array.
                var a = MathF.Atan2(y - (size / 2f), x - (size / 2f)) + MathF.PI;
                var c = colours[(int)(a / MathF.Tau * 4) % 4];
                var o = ((y * size) + x) * 4;
                pixels[o] = c[0];
                pixels[o + 1] = c[1];
                pixels[o + 2] = c[2];
                pixels[o + 3] = 255;
            }
        }

        return new Engine.Assets.Texture(size, size, pixels, "ui ring");
    }
}
