using System.Drawing;
using System.Numerics;

namespace Toolkit;

/// <summary>A glyph placed on a line: its texture region and its rectangle relative to the pen at the baseline.</summary>
public struct PositionedGlyph
{
    public NTexture texture;
    public RectangleF rect;
    public RectangleF uv;

    /// <summary>False for coloured bitmap glyphs that keep their own colours.</summary>
    public bool tint;

    /// <summary>For outline fonts: the page of the shared glyph atlas (then <see cref="texture"/> is null); -1 otherwise.</summary>
    public int glyphPage;
}

/// <summary>A font the text fields can use: bitmap fonts of packages or dynamic (outline) fonts.</summary>
public abstract class BaseFont
{
    protected BaseFont(string name)
    {
        this.name = name;
    }

    public string name { get; }

    /// <summary>Height of a line at <paramref name="size"/>.</summary>
    public abstract float GetLineHeight(float size);

    /// <summary>Distance from the top of a line to the baseline at <paramref name="size"/>.</summary>
    public abstract float GetAscent(float size);

    /// <summary>Appends the glyphs of one run (shaped, in visual order) starting at <paramref name="penX"/>; returns the advance.</summary>
    public abstract float AppendRun(ReadOnlySpan<char> text, float size, bool rightToLeft, float penX, List<PositionedGlyph>? output);

    public float Measure(ReadOnlySpan<char> text, float size, bool rightToLeft) => AppendRun(text, size, rightToLeft, 0, null);

    /// <summary>Bitmap glyphs without their own colour take the text colour.</summary>
    public virtual bool canTint => true;
}
