using System.Drawing;
using System.Numerics;
using Engine.Text;

namespace Toolkit;

/// <summary>
/// An outline font shaped by the text engine (HarfBuzz): Thai, Arabic and the rest shape correctly and right-to-left
/// runs come out in visual order. Glyph images live in the text engine's shared atlas pages. A font without a name
/// lets the text engine pick a face per script.
/// </summary>
public sealed class DynamicFont : BaseFont
{
    private readonly TextEngine _engine;
    private readonly string? _engineFontName;
    private readonly TextLayout _layout = new();

    /// <param name="name">The name text fields use.</param>
    /// <param name="font">The text engine's font; null for per-script choice among the built-in faces.</param>
    public DynamicFont(string name, Font? font = null, TextEngine? engine = null)
        : base(name)
    {
        _engine = engine ?? TextEngine.Shared;
        _engineFontName = font?.Name;
    }

    /// <summary>A font of the text engine by its registered name.</summary>
    public DynamicFont(string name, string? engineFontName, TextEngine? engine = null)
        : base(name)
    {
        _engine = engine ?? TextEngine.Shared;
        _engineFontName = engineFontName;
    }

    public TextEngine engine => _engine;

    public override float GetLineHeight(float size)
    {
        var f = _engine.Fonts.Get(_engineFontName);
        return (f.Ascender + f.Descender + f.LineGap) * f.Scale(size);
    }

    public override float GetAscent(float size)
    {
        var f = _engine.Fonts.Get(_engineFontName);
        return f.Ascender * f.Scale(size);
    }

    public override float AppendRun(ReadOnlySpan<char> text, float size, bool rightToLeft, float penX, List<PositionedGlyph>? output)
    {
        if (text.IsEmpty || size <= 0)
        {
            return 0;
        }

        var options = new TextLayoutOptions(Direction: rightToLeft ? TextDirection.RightToLeft : TextDirection.LeftToRight);
        _engine.Layout(_layout, text.ToString(), _engineFontName, size, Vector4.One, options);
        if (output is not null)
        {
            foreach (var g in _layout.Glyphs)
            {
                if (!g.HasImage)
                {
                    continue;
                }

                var d = g.Destination;
                output.Add(new PositionedGlyph
                {
                    texture = null!,
                    glyphPage = g.Page,
                    rect = new RectangleF(penX + d.X, d.Y - g.BaselineY, d.Width, d.Height),
                    uv = g.Uv,
                    tint = true,
                });
            }
        }

        return _layout.Width;
    }
}
