using System.Drawing;
using System.Numerics;

namespace Engine.Text;

/// <summary>
/// One shaped glyph placed on the page. Coordinates are pixels from the layout's top-left corner, y down.
/// <see cref="Page"/> is the atlas page of its image (negative for glyphs with no ink, e.g. spaces).
/// </summary>
public readonly record struct LaidOutGlyph(
    Font Font,
    uint GlyphId,
    int Cluster,
    int Line,
    float PenX,
    float BaselineY,
    float Advance,
    int Page,
    RectangleF Destination,
    RectangleF Uv,
    Vector4 Colour)
{
    public bool HasImage => Page >= 0;
}

/// <summary>A run of text shaped with one font in one direction, in visual order within its line.</summary>
public readonly record struct TextRunInfo(int Start, int Length, bool IsRightToLeft, TextScript Script, Font Font, int Line, float X, float Width);

/// <summary>Options of a layout; the default is one left-aligned line per paragraph with direction found from the text.</summary>
public readonly record struct TextLayoutOptions(
    TextDirection Direction = TextDirection.Auto,
    float MaxWidth = 0,
    TextAlignment Alignment = TextAlignment.Left,
    float LineSpacing = 1f);

/// <summary>
/// The result of laying out a string: glyph quads in drawing order plus the runs and the size. Reuse one instance
/// with <see cref="TextEngine.Layout(TextLayout, string, string?, float, Vector4, TextLayoutOptions)"/> to keep its
/// lists.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<LaidOutGlyph> GlyphList = [];
    internal readonly List<TextRunInfo> RunList = [];

    public string Text { get; internal set; } = string.Empty;

    public float Size { get; internal set; }

    /// <summary>Every glyph, including those with no image, in visual order line by line.</summary>
    public IReadOnlyList<LaidOutGlyph> Glyphs => GlyphList;

    public IReadOnlyList<TextRunInfo> Runs => RunList;

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    public float LineHeight { get; internal set; }

    public int LineCount { get; internal set; }

    /// <summary>The atlas the glyph pages belong to; the renderer uploads its pages.</summary>
    public GlyphAtlas? Atlas { get; internal set; }

    internal void Clear()
    {
        GlyphList.Clear();
        RunList.Clear();
        Width = Height = LineHeight = 0;
        LineCount = 0;
    }
}
