/*
 * Turns a plain or markup string into positioned glyphs, inline images and link areas, and draws
 * the glyphs into a UIDrawList. Setters store a value and mark the layout stale; code that needs
 * the result calls EnsureLayout, which runs Layout once however many changes came before. Layout
 * makes two passes: the first moves a pen through the elements and records tokens per line,
 * relative to the baseline; the second, once line sizes are known, moves glyphs, images and links
 * to their final places. The result lists are cleared and refilled in place by the next layout.
 */
using System.Drawing;
using System.Numerics;
using Engine.Logging;

namespace Toolkit;

/// <summary>
/// Lays out and draws text: runs of formatted text and inline images, wrapped to the width when asked,
/// aligned, and laid right to left for right-to-left scripts when right-to-left support is on.
/// </summary>
public class TextField : DisplayObject
{
    /// <summary>
    /// Shared by all fields, so a missing font name is logged once and not again at each layout.
    /// </summary>
    private static readonly HashSet<string> s_missingFonts = new(StringComparer.Ordinal);
    private readonly List<HtmlElement> _elements = [];
    private readonly List<PositionedGlyph> _glyphs = [];
    /// <summary>
    /// Parallel to _glyphs: entry i is the colour of glyph i, so the two lists must grow and be
    /// cleared together.
    /// </summary>
    private readonly List<Vector4> _glyphColors = [];
    /// <summary>
    /// Receives one run at a time from the font; Emit clears it before each use and copies the
    /// result to _glyphs.
    /// </summary>
    private readonly List<PositionedGlyph> _scratch = [];
    /// <summary>
    /// One rectangle per emitted piece, so a link of several words, or one wrapped over lines, has
    /// several entries with the same href.
    /// </summary>
    private readonly List<(RectangleF rect, string href)> _links = [];
    private readonly List<(HtmlImage image, Vector2 at)> _images = [];
    private TextFormat _format = new();
    private string _text = string.Empty;
    private bool _html;
    private bool _dirty = true;

    public TextField()
    {
        graphics = new NGraphics();
    }

    public string text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            // The same string is skipped only if it was plain already: after htmlText it must be
            // laid out again, because it is no longer parsed as markup.
            if (_text == value && !_html)
            {
                return;
            }

            _text = value;
            _html = false;
            _dirty = true;
        }
    }

    /// <summary>Markup text (rich text).</summary>
    public string htmlText
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _html = true;
            _dirty = true;
        }
    }

    public TextFormat textFormat
    {
        get => _format;
        set
        {
            // The field keeps its own clone, so later changes to the caller's object have no
            // effect here. The getter hands out that clone itself; changing it in place does not
            // mark the layout stale, so SetChanged must follow.
            _format = value?.Clone() ?? new TextFormat();
            _dirty = true;
        }
    }

    public VertAlignType verticalAlign
    {
        get => _verticalAlign;
        set
        {
            _verticalAlign = value;
            _dirty = true;
        }
    }

    private VertAlignType _verticalAlign;

    public AutoSizeType autoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            _dirty = true;
        }
    }

    public bool wordWrap
    {
        get => _wordWrap;
        set
        {
            _wordWrap = value;
            _dirty = true;
        }
    }

    public bool singleLine
    {
        get => _singleLine;
        set
        {
            _singleLine = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// With this default lines never wrap, even when wordWrap is on; see the choice of maxWidth in
    /// Layout.
    /// </summary>
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _wordWrap;
    private bool _singleLine;

    /// <summary>Right-to-left scripts are laid right to left (and their lines aligned to the right).</summary>
    public bool rtlSupport
    {
        get => _rtlSupport;
        set
        {
            _rtlSupport = value;
            _dirty = true;
        }
    }

    /// <summary>With right-to-left support, keep the authored alignment instead of mirroring it.</summary>
    public bool ignoreRtlAlignFix
    {
        get => _ignoreRtlAlignFix;
        set
        {
            _ignoreRtlAlignFix = value;
            _dirty = true;
        }
    }

    private bool _rtlSupport;
    private bool _ignoreRtlAlignFix;

    public float textWidth
    {
        get
        {
            EnsureLayout();
            return _textWidth;
        }
    }

    public float textHeight
    {
        get
        {
            EnsureLayout();
            return _textHeight;
        }
    }

    /// <summary>The elements of the text (for markup: runs, links and images).</summary>
    public IReadOnlyList<HtmlElement> htmlElements
    {
        get
        {
            // The caller gets the live list, whose contents are replaced at the next layout.
            EnsureLayout();
            return _elements;
        }
    }

    internal IReadOnlyList<(HtmlImage image, Vector2 at)> imagePlacements
    {
        get
        {
            EnsureLayout();
            return _images;
        }
    }

    /// <summary>Glyphs laid out now (for tests and drawing).</summary>
    public int glyphCount
    {
        get
        {
            EnsureLayout();
            return _glyphs.Count;
        }
    }

    private float _textWidth;
    private float _textHeight;

    public override float width
    {
        get => base.width;
        set
        {
            base.width = value;
            _dirty = true;
        }
    }

    public override void SetSize(float w, float h)
    {
        // Compared before the base call, while base.width and base.height still hold the old size;
        // an unchanged size keeps the layout.
        if (w != base.width || h != base.height)
        {
            _dirty = true;
        }

        base.SetSize(w, h);
    }

    public void SetChanged() => _dirty = true;

    /// <summary>The link under a point of this field's space, or null.</summary>
    public string? GetLinkAt(Vector2 local)
    {
        EnsureLayout();
        foreach (var (rect, href) in _links)
        {
            // Contains takes in the left and top edges but not the right and bottom ones, so a
            // point on the border of two adjoining words belongs to one of them. A link without an
            // href gives an empty string, not null.
            if (rect.Contains(local.X, local.Y))
            {
                return href;
            }
        }

        return null;
    }

    internal override int BatchStamp()
    {
        // A text changed since its last layout draws with glyphs that are not known yet.
        EnsureLayout();
        return drawStamp;
    }

    internal PositionedGlyph? FirstGlyph()
    {
        EnsureLayout();
        return _glyphs.Count > 0 ? _glyphs[0] : null;
    }

    public void EnsureLayout()
    {
        if (_dirty)
        {
            Layout();
        }
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        if (!visible || isDisposed)
        {
            return;
        }

        EnsureLayout();
        var world = localMatrix * parentWorld;
        var a = parentAlpha * alpha;
        var g = parentGrayed || grayed;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var gl = _glyphs[i];
            // A glyph without tint brings its own colours, so it is multiplied by white and only
            // the alpha of the field and its parents applies.
            var c = gl.tint ? _glyphColors[i] : Vector4.One;
            c = c with { W = c.W * a };
            if (gl.glyphPage >= 0)
            {
                list.AddGlyphQuad(gl.glyphPage, gl.rect, gl.uv, c, world, graphics, g);
            }
            else
            {
                list.AddQuad(gl.texture, gl.rect, gl.uv, c, world, graphics, g);
            }
        }
    }

    private void Layout()
    {
        // Cleared before the work starts: an EnsureLayout call made during the layout returns at
        // once instead of recursing, and a setter called meanwhile leaves the field stale for
        // another pass.
        _dirty = false;
        // BatchStamp returns this number, so each new layout shows up there as a changed stamp.
        drawStamp++;
        _elements.Clear();
        _glyphs.Clear();
        _glyphColors.Clear();
        _links.Clear();
        _images.Clear();
        if (_html)
        {
            HtmlParser.Parse(_text, _format, _elements);
        }
        else if (_text.Length > 0)
        {
            _elements.Add(new HtmlElement { type = HtmlElementType.Text, text = _text, format = _format });
        }

        // Wrapping needs a fixed positive width, so it is off for a single line, for
        // AutoSizeType.Both and for a width of 0. Otherwise wordWrap or AutoSizeType.Height turns
        // it on. An infinite limit makes each overflow test below false, so they need no separate
        // switch.
        var maxWidth = (wordWrap || autoSize is AutoSizeType.Height) && !singleLine && autoSize != AutoSizeType.Both && base.width > 0
            ? base.width
            : float.PositiveInfinity;
        // Starts with one line, so lines[^1] is valid throughout, even for empty text.
        var lines = new List<Line> { new() };
        float penX = 0;
        var rtlLine = false;

        void NewLine()
        {
            FinishLine(lines[^1], penX, rtlLine);
            lines.Add(new Line { firstGlyph = _glyphs.Count, firstImage = _images.Count, firstLink = _links.Count });
            penX = 0;
            rtlLine = false;
        }

        foreach (var el in _elements)
        {
            var f = el.format;
            var font = ResolveFont(f.font);
            var size = f.size;
            if (el.type == HtmlElementType.Image)
            {
                el.htmlObject ??= new HtmlImage(el.text, el.width, el.height);
                var iw = el.htmlObject.loader.width;
                var ih = el.htmlObject.loader.height;
                // Breaks only when something is already on the line. An image wider than the field
                // therefore stays at the start of its line instead of leaving an empty line before
                // it.
                if (penX > 0 && penX + iw > maxWidth)
                {
                    NewLine();
                }

                var line = lines[^1];
                line.ascent = Math.Max(line.ascent, ih);
                line.height = Math.Max(line.height, ih);
                // The bottom of the image rests on the baseline, so its top is at -ih until the
                // second pass adds the baseline. With a line ascent of 30, an image 20 high ends
                // up 10 below the top of the line.
                _images.Add((el.htmlObject, new Vector2(penX, -ih)));
                line.tokens.Add((penX, iw, _glyphs.Count, _glyphs.Count, _images.Count - 1, -1));
                penX += iw;
                continue;
            }

            var segments = el.text.Split('\n');
            for (var s = 0; s < segments.Length; s++)
            {
                if (s > 0)
                {
                    // A single line cannot break, so a newline only moves the pen on by the width
                    // of a space.
                    if (singleLine)
                    {
                        penX += font?.Measure(" ", size, false) ?? 0;
                    }
                    else
                    {
                        NewLine();
                    }
                }

                var line = lines[^1];
                // Done before any token is emitted, so an empty segment still gives its line a
                // height: "a\n\nb" makes three lines, the middle one blank. A missing font falls
                // back to sizes derived from the font size, which keeps the line structure though
                // nothing is drawn.
                line.ascent = Math.Max(line.ascent, font?.GetAscent(size) ?? size);
                line.height = Math.Max(line.height, font?.GetLineHeight(size) ?? size * 1.2f);
                if (font is null)
                {
                    continue;
                }

                // The paragraph's first strong letter sets the line direction; each word shapes in its own.
                var paragraphRtl = rtlSupport && FirstStrongIsRtl(segments[s]);
                // One segment that starts right to left is enough to turn the whole line, whatever
                // other elements share it.
                rtlLine |= paragraphRtl;
                foreach (var token in Tokens(segments[s]))
                {
                    var rtl = rtlSupport && ContainsRtl(token);
                    var tw = font.Measure(token, size, rtl) + (f.letterSpacing * token.Length);
                    // Width 100 and characters 30 wide: "abcde" measures 150, so "abc" (90) is
                    // emitted, "abcd" (120) does not fit, and "de" goes to the next line. A token
                    // of spaces alone is never split.
                    if (tw > maxWidth && token.Trim().Length > 0)
                    {
                        // A word longer than the line (Thai has no spaces between words): broken between
                        // characters, never inside one (a base with its marks stays together).
                        var piece = new System.Text.StringBuilder();
                        var e = System.Globalization.StringInfo.GetTextElementEnumerator(token);
                        while (e.MoveNext())
                        {
                            var element = e.GetTextElement();
                            var candidate = piece + element;
                            // The whole candidate is measured again at each step, since the width
                            // of shaped text need not be the sum of its characters' widths.
                            var cw = font.Measure(candidate, size, rtl) + (f.letterSpacing * candidate.Length);
                            // The test for a non-empty piece puts at least one character on each
                            // line, so the loop moves on even when the field is narrower than a
                            // single character.
                            if (piece.Length > 0 && penX + cw > maxWidth)
                            {
                                Emit(piece.ToString(), rtl);
                                NewLine();
                                piece.Clear();
                            }

                            piece.Append(element);
                        }

                        if (piece.Length > 0)
                        {
                            Emit(piece.ToString(), rtl);
                        }

                        continue;
                    }

                    // With a limit of 100 and the pen at 70, a word 40 wide would end at 110 and
                    // moves down. Spaces alone may run past the edge, so they never open a new
                    // line.
                    if (penX > 0 && penX + tw > maxWidth && token.Trim().Length > 0)
                    {
                        NewLine();
                    }

                    Emit(token, rtl);
                }

                // Appends a piece at the pen to whichever line is last now, which after a NewLine
                // is not the one the segment started on. That is why the ascent, height and
                // direction, all reset by NewLine, are applied again here.
                void Emit(string piece, bool rtl)
                {
                    var current = lines[^1];
                    current.ascent = Math.Max(current.ascent, font!.GetAscent(size));
                    current.height = Math.Max(current.height, font.GetLineHeight(size));
                    var tw = font.Measure(piece, size, rtl) + (f.letterSpacing * piece.Length);
                    rtlLine |= paragraphRtl;
                    var start = _glyphs.Count;
                    _scratch.Clear();
                    font.AppendRun(piece, size, rtl, penX, _scratch);
                    foreach (var g in _scratch)
                    {
                        _glyphs.Add(g);
                        _glyphColors.Add(f.color);
                    }

                    if (el.type == HtmlElementType.Link)
                    {
                        // Only x and width are known yet; the second pass fills in y and height
                        // when the line is complete.
                        _links.Add((new RectangleF(penX, 0, tw, 0), el.href ?? string.Empty));
                    }

                    current.tokens.Add((penX, tw, start, _glyphs.Count, -1, el.type == HtmlElementType.Link ? _links.Count - 1 : -1));
                    penX += tw;
                }
            }
        }

        FinishLine(lines[^1], penX, rtlLine);

        // Vertical placement, then alignment inside the field's width.
        float y = 0;
        float maxLine = 0;
        foreach (var line in lines)
        {
            maxLine = Math.Max(maxLine, line.width);
        }

        // A field that sizes itself to its text aligns its lines within the widest one; otherwise
        // they align within the set width.
        var areaWidth = autoSize == AutoSizeType.Both ? maxLine : base.width;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var align = _format.align;
            if (line.rtl && !ignoreRtlAlignFix)
            {
                align = align switch { AlignType.Left => AlignType.Right, AlignType.Right => AlignType.Left, _ => align };
            }

            // For an area of 200 and a line of 120, centring shifts by 40 and right alignment by
            // 80. A line wider than the area gets a negative shift and sticks out on the left.
            var dx = align switch { AlignType.Center => (areaWidth - line.width) / 2, AlignType.Right => areaWidth - line.width, _ => 0 };
            var baseline = y + line.ascent;
            // Positions already include tx, and the mirrored place is width - tx - tw, so the
            // shift takes tx off twice. In a line of 100 with tokens (0, 60) and (60, 40), the
            // first shifts by 40 to x 40 and the second by -60 to x 0.
            foreach (var (tx, tw, gStart, gEnd, img, link) in line.tokens)
            {
                // Right-to-left lines keep each token's shaped order and place the tokens from the right.
                var shift = line.rtl ? line.width - (2 * tx) - tw : 0;
                for (var gi = gStart; gi < gEnd; gi++)
                {
                    var g = _glyphs[gi];
                    g.rect = new RectangleF(g.rect.X + shift + dx, g.rect.Y + baseline, g.rect.Width, g.rect.Height);
                    _glyphs[gi] = g;
                }

                if (img >= 0)
                {
                    var (image, at) = _images[img];
                    _images[img] = (image, new Vector2(at.X + shift + dx, baseline + at.Y));
                }

                if (link >= 0)
                {
                    var (rect, href) = _links[link];
                    _links[link] = (new RectangleF(rect.X + shift + dx, y, rect.Width, line.height), href);
                }
            }

            // Line spacing goes between lines only, so the last line adds none to the text height.
            y += line.height + (li < lines.Count - 1 ? _format.lineSpacing : 0);
        }

        _textWidth = maxLine;
        _textHeight = _elements.Count == 0 ? 0 : y;
        // Fields that take their height from the text have no spare room to distribute. Middle is
        // floored to a whole number: text 33 high in a field of 50 moves down 8, not 8.5. Text
        // taller than the field gives a negative offset and rises above the top.
        var dy = autoSize is AutoSizeType.Both or AutoSizeType.Height ? 0 : verticalAlign switch
        {
            VertAlignType.Middle => MathF.Floor((base.height - _textHeight) / 2),
            VertAlignType.Bottom => base.height - _textHeight,
            _ => 0,
        };
        // Glyphs, images and links must all move by the same amount, or link areas and images
        // would no longer match the drawn text.
        if (dy != 0)
        {
            for (var gi = 0; gi < _glyphs.Count; gi++)
            {
                var g = _glyphs[gi];
                g.rect = new RectangleF(g.rect.X, g.rect.Y + dy, g.rect.Width, g.rect.Height);
                _glyphs[gi] = g;
            }

            for (var ii = 0; ii < _images.Count; ii++)
            {
                _images[ii] = (_images[ii].image, _images[ii].at + new Vector2(0, dy));
            }

            for (var li = 0; li < _links.Count; li++)
            {
                var (rect, href) = _links[li];
                _links[li] = (new RectangleF(rect.X, rect.Y + dy, rect.Width, rect.Height), href);
            }
        }
    }

    private static void FinishLine(Line line, float penX, bool rtl)
    {
        line.width = penX;
        line.rtl = rtl;
    }

    private static BaseFont? ResolveFont(string name)
    {
        var font = FontManager.GetFont(name);
        // Add returns true only for a name not yet in the set, which limits the warning to the
        // first time.
        if (font is null && s_missingFonts.Add(name))
        {
            Log.Warning($"Text font \"{(string.IsNullOrEmpty(name) ? UIConfig.defaultFont : name)}\" is not registered; its text is not drawn.");
        }

        return font;
    }

    /// <summary>Words with their trailing spaces, so a line breaks only between words.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // Cuts after the last space of a run: "ab  cd e" gives "ab  ", "cd " and "e". Joined,
            // the tokens give back the input, and an empty string gives none. Only the plain space
            // counts, so a tab or a no-break space does not allow a break.
            if (s[i] == ' ' && (i + 1 == s.Length || s[i + 1] != ' '))
            {
                yield return s[start..(i + 1)];
                start = i + 1;
            }
        }

        if (start < s.Length)
        {
            yield return s[start..];
        }
    }

    private static bool FirstStrongIsRtl(string s)
    {
        foreach (var c in s)
        {
            // Must come before the IsLetter test, because right-to-left letters are letters too
            // and would end the search with false. Other digits, spaces and punctuation decide
            // nothing and are passed over.
            if (IsRtl(c))
            {
                return true;
            }

            if (char.IsLetter(c))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>
    /// Covers the Hebrew and Arabic blocks with their neighbours, and the presentation forms of
    /// both. Blocks are taken whole, so Arabic-Indic digits and vowel marks count too. Characters
    /// above U+FFFF arrive as surrogate pairs, which lie outside the ranges.
    /// </summary>
    private static bool IsRtl(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>
    /// One such character anywhere is enough, unlike FirstStrongIsRtl. Layout asks this per token,
    /// so a Latin word inside a right-to-left line is still shaped left to right.
    /// </summary>
    internal static bool ContainsRtl(string s)
    {
        foreach (var c in s)
        {
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
            {
                return true;
            }
        }

        return false;
    }

    private sealed class Line
    {
        public float width;
        public float height;
        /// <summary>
        /// Distance from the top of the line to its baseline: the largest ascent or image height on
        /// it, so that mixed sizes share one baseline.
        /// </summary>
        public float ascent;
        public bool rtl;
        public int firstGlyph;
        public int firstImage;
        public int firstLink;
        /// <summary>
        /// x is the pen position before mirroring and alignment. Glyphs run from glyphStart up to
        /// but not including glyphEnd, so an image has an empty range; image and link are indexes
        /// into _images and _links, or -1.
        /// </summary>
        public readonly List<(float x, float w, int glyphStart, int glyphEnd, int image, int link)> tokens = [];
    }
}
