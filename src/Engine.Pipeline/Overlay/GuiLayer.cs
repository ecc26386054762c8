using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Graphics.Frame;
using Engine.Logging;
using Engine.Text;

namespace Engine.Pipeline.Overlay;

/// <summary>
/// The overlay pass: runs every enabled <see cref="GuiBehaviour"/>'s OnGUI once per frame and draws the labels
/// they made over everything else. Add one to the frame (the host's frame composer) to see them.
/// </summary>
public sealed class GuiLayer : IFramePass, IDisposable
{
    private static readonly List<GuiBehaviour> s_drawers = [];
    private static readonly List<GuiBehaviour> s_snapshot = [];

    internal static readonly List<LabelItem> Labels = [];

    private readonly SpriteBatch _batch;
    private readonly TextRenderer _text;
    private readonly List<TextLayout> _layouts = [];
    private readonly List<(string Text, int Size)> _laidOut = [];

    public GuiLayer(GraphicsDevice device)
    {
        _batch = new SpriteBatch(device);
        _text = new TextRenderer(device);
    }

    public string Name => "Immediate GUI";

    public int Order => FramePassOrder.Overlay;

    /// <summary>True while OnGUI handlers run.</summary>
    public static bool InGuiEvent { get; private set; }

    /// <summary>The GUI components drawn now, in the order they were enabled.</summary>
    public static IReadOnlyList<GuiBehaviour> Drawers => s_drawers;

    /// <summary>Runs every drawer's OnGUI and returns how many labels they made (for tests without a window).</summary>
    public static int RunGuiEvent()
    {
        Labels.Clear();
        s_snapshot.Clear();
        s_snapshot.AddRange(s_drawers);
        InGuiEvent = true;
        try
        {
            foreach (var d in s_snapshot)
            {
                if (!d || !d.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    d.OnGUI();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            InGuiEvent = false;
        }

        return Labels.Count;
    }

    /// <summary>The labels made by the last GUI event: rectangle, text, style values.</summary>
    public static IReadOnlyList<LabelItem> LastLabels => Labels;

    public void Render(GraphicsDevice device, RenderTarget? target)
    {
        if (s_drawers.Count == 0)
        {
            return;
        }

        RunGuiEvent();
        if (Labels.Count == 0)
        {
            return;
        }

        _batch.Begin();
        for (var i = 0; i < Labels.Count; i++)
        {
            var label = Labels[i];
            var layout = Layout(i, label);
            var origin = Place(label, layout);
            if (label.Shadow)
            {
                _text.Draw(_batch, layout, origin + Vector2.One, new Vector4(0, 0, 0, label.Colour.W * 0.6f));
            }

            _text.Draw(_batch, layout, origin, label.Colour);
        }

        _batch.End();
    }

    private TextLayout Layout(int index, in LabelItem label)
    {
        while (_layouts.Count <= index)
        {
            _layouts.Add(new TextLayout());
            _laidOut.Add((string.Empty, 0));
        }

        var layout = _layouts[index];
        // The same text at the same size is laid out once; a label that changes every second costs one layout then.
        if (!ReferenceEquals(_laidOut[index].Text, label.Text) || _laidOut[index].Size != label.Size)
        {
            var alignment = label.Anchor is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? TextAlignment.Right
                : label.Anchor is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? TextAlignment.Center
                : TextAlignment.Left;
            _text.Engine.Layout(layout, label.Text, null, label.Size, Vector4.One, new TextLayoutOptions(Alignment: alignment));
            _laidOut[index] = (label.Text, label.Size);
        }

        return layout;
    }

    private static Vector2 Place(in LabelItem label, TextLayout layout)
    {
        var r = label.Rect;
        var x = label.Anchor switch
        {
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.X + r.Width - layout.Width,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + ((r.Width - layout.Width) / 2),
            _ => r.X,
        };
        var y = label.Anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.Y + ((r.Height - layout.Height) / 2),
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.Height - layout.Height,
            _ => r.Y,
        };
        return new Vector2(x, y);
    }

    internal static void Add(GuiBehaviour drawer)
    {
        if (!s_drawers.Contains(drawer))
        {
            s_drawers.Add(drawer);
        }
    }

    internal static void Remove(GuiBehaviour drawer) => s_drawers.Remove(drawer);

    internal static void Reset()
    {
        s_drawers.Clear();
        s_snapshot.Clear();
        Labels.Clear();
    }

    public void Dispose()
    {
        _batch.Dispose();
        _text.Dispose();
    }

    /// <summary>One label of a GUI event.</summary>
    public readonly record struct LabelItem(Rect Rect, string Text, TextAnchor Anchor, int Size, Vector4 Colour, bool Shadow);
}
