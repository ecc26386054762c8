using System.Drawing;

namespace Toolkit;

/// <summary>
/// A font drawn from images of a package. Its item data holds two blocks. Block 0: a flag that says whether all
/// glyphs lie in one texture (the font item's own sprite), then resizable and colourable flags, the native size and
/// line height (32-bit each). Block 1: a 32-bit glyph count; per glyph a 16-bit length of the rest of the record,
/// the 16-bit character, the glyph's image id, then its x and y in the font texture, its drawing offset x and y,
/// its width, height and advance (32-bit each).
/// </summary>
public sealed class BitmapFont : BaseFont
{
    private readonly Dictionary<char, Glyph> _glyphs = [];

    private BitmapFont(string name)
        : base(name)
    {
    }

    public bool singleTexture { get; private set; }

    public bool resizable { get; private set; }

    public bool colorable { get; private set; }

    public int size { get; private set; }

    public int lineHeight { get; private set; }

    public int glyphCount => _glyphs.Count;

    public override bool canTint => colorable;

    public bool HasGlyph(char c) => _glyphs.ContainsKey(c);

    public override float GetLineHeight(float fontSize) => lineHeight * Scale(fontSize);

    public override float GetAscent(float fontSize) => lineHeight * Scale(fontSize);

    public override float AppendRun(ReadOnlySpan<char> text, float fontSize, bool rightToLeft, float penX, List<PositionedGlyph>? output)
    {
        var k = Scale(fontSize);
        float advance = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[rightToLeft ? text.Length - 1 - i : i];
            if (!_glyphs.TryGetValue(c, out var g))
            {
                continue;
            }

            if (output is not null && g.texture is not null)
            {
                output.Add(new PositionedGlyph
                {
                    texture = g.texture,
                    rect = new RectangleF(penX + advance + (g.offsetX * k), (g.offsetY - lineHeight) * k, g.width * k, g.height * k),
                    uv = g.texture.uvRect,
                    tint = colorable,
                    glyphPage = -1,
                });
            }

            advance += g.advance * k;
        }

        return advance;
    }

    internal static BitmapFont Read(UIPackage pkg, PackageItem item)
    {
        var b = item.rawData ?? throw new InvalidDataException($"Font \"{item.name}\" has no data.");
        var font = new BitmapFont(UIPackage.URL_PREFIX + pkg.id + item.id);
        try
        {
            if (!b.Seek(0, 0))
            {
                throw new InvalidDataException("its first block is missing");
            }

            font.singleTexture = b.ReadBool();
            font.resizable = b.ReadBool();
            font.colorable = b.ReadBool();
            font.size = b.ReadInt();
            font.lineHeight = b.ReadInt();
            var main = font.singleTexture ? pkg.GetSpriteTexture(item.id) : null;
            if (b.Seek(0, 1))
            {
                var n = b.ReadInt();
                for (var i = 0; i < n; i++)
                {
                    int length = b.ReadShort();
                    var next = b.Position + length;
                    var c = b.ReadChar();
                    var imageId = b.ReadS();
                    var g = new Glyph
                    {
                        x = b.ReadInt(),
                        y = b.ReadInt(),
                        offsetX = b.ReadInt(),
                        offsetY = b.ReadInt(),
                        width = b.ReadInt(),
                        height = b.ReadInt(),
                        advance = b.ReadInt(),
                    };
                    if (font.singleTexture)
                    {
                        g.texture = main is null ? null : new NTexture(main, new RectangleF(g.x, g.y, g.width, g.height));
                    }
                    else if (!string.IsNullOrEmpty(imageId))
                    {
                        g.texture = pkg.GetSpriteTexture(imageId);
                    }

                    font._glyphs[c] = g;
                    b.Position = next;
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Font \"{item.name}\" of package \"{pkg.name}\" is damaged: {e.Message}", e);
        }

        return font;
    }

    private float Scale(float fontSize) => resizable && size > 0 && fontSize > 0 ? fontSize / size : 1f;

    private sealed class Glyph
    {
        public int x;
        public int y;
        public int offsetX;
        public int offsetY;
        public int width;
        public int height;
        public int advance;
        public NTexture? texture;
    }
}
