using System.Numerics;

namespace Toolkit;

/// <summary>How text looks: font, size, colour, alignment and spacing.</summary>
public sealed class TextFormat
{
    /// <summary>A font name or "ui://" URL; empty for the default font.</summary>
    public string font = string.Empty;
    public float size = 24;
    public Vector4 color = new(0, 0, 0, 1);
    public AlignType align;
    public float lineSpacing = 3;
    public float letterSpacing;
    public bool bold;
    public bool italic;
    public bool underline;

    public TextFormat Clone() => (TextFormat)MemberwiseClone();

    public void CopyFrom(TextFormat other)
    {
        font = other.font;
        size = other.size;
        color = other.color;
        align = other.align;
        lineSpacing = other.lineSpacing;
        letterSpacing = other.letterSpacing;
        bold = other.bold;
        italic = other.italic;
        underline = other.underline;
    }
}
