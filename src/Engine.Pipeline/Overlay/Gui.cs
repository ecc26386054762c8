using System.Numerics;
using Engine.Core;

namespace Engine.Pipeline.Overlay;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How an immediate-mode label looks: alignment, font size in pixels and colour.</summary>
public sealed class GuiStyle
{
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Pixels; 0 uses <see cref="Gui.DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public Vector4 TextColor { get; set; } = Vector4.One;

    /// <summary>A dark copy one pixel down and right, so light text reads over a light scene.</summary>
    public bool Shadow { get; set; } = true;
}

/// <summary>
/// Immediate-mode drawing for diagnostics: called from <see cref="GuiBehaviour.OnGUI"/>, each call adds to what
/// the overlay pass draws this frame. Rectangles are in screen pixels from the top-left corner, y down.
/// </summary>
public static class Gui
{
    public const int DefaultFontSize = 14;

    /// <summary>Draws <paramref name="text"/> (lines split at '\n') in <paramref name="rect"/> as <paramref name="style"/> says.</summary>
    public static void Label(Rect rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (!GuiLayer.InGuiEvent)
        {
            throw new InvalidOperationException("Gui.Label is called from OnGUI, while the overlay draws.");
        }

        GuiLayer.Labels.Add(new GuiLayer.LabelItem(rect, text, style.Alignment, style.FontSize > 0 ? style.FontSize : DefaultFontSize, style.TextColor, style.Shadow));
    }
}
