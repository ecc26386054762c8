/*
 * Lays text out by cutting it at line feeds and handing each paragraph to LayoutParagraph, which
 * resolves direction levels, wraps if a width is set, and calls PlaceLine for each line. PlaceLine
 * splits its range into runs, orders them for display, shapes each and appends glyphs and runs to
 * the layout; Align then shifts the finished lines. The steps pass data through reused fields:
 * _levels must be filled before Itemize runs, _runs holds only the latest Itemize result and
 * _buffer only the latest Shape result. One instance can therefore do one layout at a time.
 */
using System.Drawing;
using System.Numerics;
using HB = HarfBuzzSharp;

namespace Engine.Text;

/// <summary>
/// Turns strings into positioned glyph quads: splits each paragraph into runs by direction, script and font,
/// shapes every run with HarfBuzz (with its neighbours as context, so Arabic letters join across a font change),
/// orders the runs for display and rasterises the glyphs into the atlas. Main thread only.
/// </summary>
public sealed class TextEngine : IDisposable
{
    private static TextEngine? s_shared;

    private readonly HB.Buffer _buffer = new();
    private readonly List<Run> _runs = [];
    private readonly List<byte> _runLevels = [];
    /// <summary>
    /// Indexed by line number across the whole text; Align relies on one entry per line, in order.
    /// </summary>
    private readonly List<float> _lineWidths = [];
    /// <summary>
    /// Direction level per UTF-16 unit of the current paragraph, indexed from the paragraph's
    /// start; entries past its length are stale.
    /// </summary>
    private byte[] _levels = new byte[256];
    /// <summary>
    /// Advance in pixels per UTF-16 unit of the current paragraph, stored on the unit that starts a
    /// cluster. Filled only when wrapping.
    /// </summary>
    private float[] _advances = new float[256];
    private int[] _order = new int[64];
    private readonly bool _ownsFonts;
    /// <summary>
    /// Set by each Layout call and read by Itemize when it picks a font.
    /// </summary>
    private bool _preferScriptFonts;

    public TextEngine(FontLibrary fonts, GlyphAtlas? atlas = null, bool ownsFonts = false)
    {
        Fonts = fonts;
        Atlas = atlas ?? new GlyphAtlas();
        Glyphs = new GlyphCache(Atlas);
        _ownsFonts = ownsFonts;
    }

    /// <summary>The process-wide engine with the built-in fonts; created on first use.</summary>
    public static TextEngine Shared => s_shared ??= new TextEngine(FontLibrary.CreateWithBuiltInFonts(), ownsFonts: true);

    public FontLibrary Fonts { get; }

    public GlyphAtlas Atlas { get; }

    public GlyphCache Glyphs { get; }

    public TextLayout Layout(string text, string? fontName, float size, Vector4 colour, TextLayoutOptions options = default)
    {
        var layout = new TextLayout();
        Layout(layout, text, fontName, size, colour, options);
        return layout;
    }

    /// <summary>Lays <paramref name="text"/> out into <paramref name="layout"/>, replacing what it held.</summary>
    public void Layout(TextLayout layout, string text, string? fontName, float size, Vector4 colour, TextLayoutOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(layout);
        // Assigned first so that the comparison in the span overload can match and keep this
        // string instead of making a copy.
        layout.Text = text;
        Layout(layout, text.AsSpan(), fontName, size, colour, options);
    }

    /// <summary>
    /// Lays a slice of text out into <paramref name="layout"/>. <see cref="TextLayout.Text"/> becomes a copy of it only
    /// when it differs from what the layout held, so laying out the same slice again allocates nothing.
    /// </summary>
    public void Layout(TextLayout layout, ReadOnlySpan<char> text, string? fontName, float size, Vector4 colour, TextLayoutOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(layout);
        // Written as a negated test so that NaN is rejected too.
        if (!(size > 0) || float.IsInfinity(size))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A font size is a positive number of pixels.");
        }

        layout.Clear();
        if (!text.SequenceEqual(layout.Text))
        {
            layout.Text = text.ToString();
        }

        layout.Size = size;
        layout.Atlas = Atlas;
        var primary = Fonts.Get(fontName);
        // An unknown name counts as no name: Get has then returned the default font, and the
        // script's own font is the better choice.
        _preferScriptFonts = string.IsNullOrEmpty(fontName) || !Fonts.TryGet(fontName, out _);
        var scale = primary.Scale(size);
        // A spacing of zero, as in default options, or below means normal spacing. The height
        // comes from the requested font alone; PlaceLine adds more where a fallback font needs it.
        var lineHeight = (primary.Ascender + primary.Descender + primary.LineGap) * scale * (options.LineSpacing > 0 ? options.LineSpacing : 1f);
        layout.LineHeight = lineHeight;

        var lineTop = 0f;
        var line = 0;
        var lineWidths = _lineWidths;
        lineWidths.Clear();
        var paragraphStart = 0;
        while (true)
        {
            // Text with n line feeds gives n + 1 paragraphs, so empty text still has one line and
            // "a\n" has two. A carriage return just before the end of a paragraph is dropped with
            // it.
            var found = text[paragraphStart..].IndexOf('\n');
            var newline = found < 0 ? -1 : paragraphStart + found;
            var paragraphEnd = newline < 0 ? text.Length : newline;
            var contentEnd = paragraphEnd > paragraphStart && text[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            LayoutParagraph(layout, text, paragraphStart, contentEnd, primary, size, colour, options, ref lineTop, ref line, lineHeight, lineWidths);
            if (newline < 0)
            {
                break;
            }

            paragraphStart = newline + 1;
        }

        layout.LineCount = line;
        var width = 0f;
        foreach (var w in lineWidths)
        {
            width = Math.Max(width, w);
        }

        layout.Width = width;
        layout.Height = lineTop;
        if (options.Alignment != TextAlignment.Left)
        {
            // Without a maximum width the box is the widest line, which is known only now that
            // every line is placed.
            Align(layout, lineWidths, options.MaxWidth > 0 ? options.MaxWidth : width, options.Alignment);
        }
    }

    private void LayoutParagraph(TextLayout layout, ReadOnlySpan<char> text, int start, int end, Font primary, float size, Vector4 colour,
        TextLayoutOptions options, ref float lineTop, ref int line, float lineHeight, List<float> lineWidths)
    {
        var paragraph = text.Slice(start, end - start);
        var rtl = options.Direction switch
        {
            TextDirection.LeftToRight => false,
            TextDirection.RightToLeft => true,
            _ => Bidi.DetectRightToLeft(paragraph),
        };

        EnsureCapacity(ref _levels, paragraph.Length);
        Bidi.ResolveLevels(paragraph, rtl, _levels.AsSpan(0, paragraph.Length));

        // An empty paragraph skips wrapping, because the loop below would place no line for it and
        // a blank line must still take up height.
        if (options.MaxWidth > 0 && paragraph.Length > 0)
        {
            // Measure in logical order, then break; each line is shaped again on its own so its runs reorder alone.
            EnsureCapacity(ref _advances, paragraph.Length);
            Array.Clear(_advances, 0, paragraph.Length);
            Itemize(paragraph, 0, paragraph.Length, primary);
            foreach (var run in _runs)
            {
                Shape(paragraph, run);
                var infos = _buffer.GetGlyphInfoSpan();
                var positions = _buffer.GetGlyphPositionSpan();
                var s = run.Font.Scale(size);
                for (var g = 0; g < infos.Length; g++)
                {
                    // Clusters are indices into the paragraph, so right-to-left runs also land in
                    // logical order. Several glyphs can share a cluster, hence the sum.
                    _advances[(int)infos[g].Cluster] += positions[g].XAdvance * s;
                }
            }

            var lineStart = 0;
            while (lineStart < paragraph.Length)
            {
                var lineEnd = FindLineEnd(paragraph, lineStart, options.MaxWidth);
                var visibleEnd = lineEnd;
                // Spaces at the break are neither drawn nor counted in the width, which keeps
                // centred and right-aligned lines even.
                while (visibleEnd > lineStart && char.IsWhiteSpace(paragraph[visibleEnd - 1]))
                {
                    visibleEnd--;
                }

                lineWidths.Add(PlaceLine(layout, paragraph, start, lineStart, visibleEnd, primary, size, colour, ref lineTop, line, lineHeight));
                line++;
                // FindLineEnd returns a position after its start, so each round moves forward and
                // the loop ends.
                lineStart = lineEnd;
            }

            return;
        }

        lineWidths.Add(PlaceLine(layout, paragraph, start, 0, paragraph.Length, primary, size, colour, ref lineTop, line, lineHeight));
        line++;
    }

    /// <summary>
    /// Returns where the next line starts, adding up advances until a unit other than a space no
    /// longer fits. With 10 px per unit and a limit of 50, "hello world" reaches 60 after the
    /// space, "w" does not fit and the result is 6; the caller trims the space and draws 0 to 5.
    /// Spaces never trigger a break themselves, so they may hang over the limit.
    /// </summary>
    private int FindLineEnd(ReadOnlySpan<char> paragraph, int start, float maxWidth)
    {
        var width = 0f;
        var lastBreak = -1;
        for (var i = start; i < paragraph.Length; i++)
        {
            var isSpace = char.IsWhiteSpace(paragraph[i]);
            // The first unit is accepted whatever its width, or a narrow box would yield an empty
            // line and no progress.
            if (!isSpace && width + _advances[i] > maxWidth && i > start)
            {
                if (lastBreak > start)
                {
                    return lastBreak;
                }

                // No space to break at: break before the cluster that does not fit (a cluster's later units carry no
                // advance, so they are never split from their first one).
                var j = i;
                while (j > start + 1 && _advances[j] == 0 && !char.IsWhiteSpace(paragraph[j]))
                {
                    j--;
                }

                return j;
            }

            width += _advances[i];
            if (isSpace)
            {
                lastBreak = i + 1;
            }
        }

        return paragraph.Length;
    }

    private float PlaceLine(TextLayout layout, ReadOnlySpan<char> paragraph, int paragraphOffset, int lineStart, int lineEnd,
        Font primary, float size, Vector4 colour, ref float lineTop, int line, float lineHeight)
    {
        // Replaces the runs left by measuring, so runs start and end with this line.
        Itemize(paragraph, lineStart, lineEnd, primary);
        // A line is as tall as the tallest face on it: Thai and Arabic faces reach higher and lower than Latin ones.
        var ascent = primary.Ascender * primary.Scale(size);
        var descent = primary.Descender * primary.Scale(size);
        foreach (var run in _runs)
        {
            ascent = Math.Max(ascent, run.Font.Ascender * run.Font.Scale(size));
            descent = Math.Max(descent, run.Font.Descender * run.Font.Scale(size));
        }

        var extra = Math.Max(0, ascent + descent - (primary.Ascender + primary.Descender) * primary.Scale(size));

        var baseline = lineTop + ascent;
        var count = _runs.Count;
        EnsureCapacity(ref _order, count);
        _runLevels.Clear();
        foreach (var run in _runs)
        {
            _runLevels.Add(run.Level);
        }

        // Fills _order with run indices from left to right. Levels 1, 2, 1 give 2, 1, 0: the whole
        // line is reversed, while the number in the middle keeps its own left-to-right level. The
        // list must not change while the span is in use.
        Bidi.ReorderRuns(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_runLevels), _order.AsSpan(0, count));
        var pen = 0f;
        var pageSize = (float)Atlas.PageSize;
        for (var v = 0; v < count; v++)
        {
            var run = _runs[_order[v]];
            // HarfBuzz returns glyphs in visual order even for right-to-left runs, so the pen only
            // has to move right. The two spans below are valid until the buffer is shaped again.
            Shape(paragraph, run);
            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            var scale = run.Font.Scale(size);
            var runX = pen;
            for (var g = 0; g < infos.Length; g++)
            {
                var glyphId = infos[g].Codepoint;
                var x = pen + (positions[g].XOffset * scale);
                // HarfBuzz offsets point up while layout y grows downwards.
                var y = baseline - (positions[g].YOffset * scale);
                var advance = positions[g].XAdvance * scale;
                var cached = Glyphs.Get(run.Font, glyphId, size);
                RectangleF destination = default;
                RectangleF uv = default;
                if (!cached.IsEmpty)
                {
                    // Only the drawn position is rounded, which puts atlas pixels on whole screen
                    // pixels; the pen keeps its fraction so rounding errors do not add up along
                    // the line.
                    destination = new RectangleF(MathF.Round(x) + cached.OffsetX, MathF.Round(y) + cached.OffsetY, cached.Area.Width, cached.Area.Height);
                    uv = new RectangleF(cached.Area.X / pageSize, cached.Area.Y / pageSize, cached.Area.Width / pageSize, cached.Area.Height / pageSize);
                }

                // Glyphs without an image are added too, with an empty destination, so the layout
                // still has their advance and text position.
                layout.GlyphList.Add(new LaidOutGlyph(run.Font, glyphId, paragraphOffset + (int)infos[g].Cluster, line, pen, baseline,
                    advance, cached.Page, destination, uv, colour));
                pen += advance;
            }

            layout.RunList.Add(new TextRunInfo(paragraphOffset + run.Start, run.Length, (run.Level & 1) == 1, run.Script, run.Font, line, runX, pen - runX));
        }

        // Moves the next line down; the returned pen position is this line's width before
        // alignment.
        lineTop += lineHeight + extra;
        return pen;
    }

    /// <summary>Splits [start, end) into runs of one level, one font and one script.</summary>
    private void Itemize(ReadOnlySpan<char> paragraph, int start, int end, Font primary)
    {
        _runs.Clear();
        if (start >= end)
        {
            return;
        }

        // Spaces and punctuation take the script before them, or after them at the start of a line.
        var pendingScript = TextScript.Common;
        for (var i = start; i < end;)
        {
            var s = UnicodeData.GetScript(UnicodeData.CodePointAt(paragraph, i, out var len));
            if (s != TextScript.Common)
            {
                pendingScript = s;
                break;
            }

            i += len;
        }

        Run current = default;
        var hasCurrent = false;
        var script = pendingScript;
        for (var i = start; i < end;)
        {
            var cp = UnicodeData.CodePointAt(paragraph, i, out var len);
            var charScript = UnicodeData.GetScript(cp);
            var isMark = UnicodeData.GetBidiClass(cp) == BidiClass.NonSpacingMark;
            // Marks and common characters leave the script alone, so a comma after a Latin word
            // stays Latin.
            if (charScript != TextScript.Common && !isMark)
            {
                script = charScript;
            }

            // Reading the first unit is enough, since ResolveLevels gives both halves of a
            // surrogate pair the same level.
            var level = _levels[i];
            Font font;
            if (hasCurrent && (charScript == TextScript.Common || isMark) && current.Font!.HasGlyph(cp))
            {
                // Keep neutral characters and marks with the run they belong to, so clusters are not split.
                font = current.Font;
            }
            else
            {
                font = Fonts.Resolve(primary, cp, script, _preferScriptFonts);
            }

            // A change of level or font ends the run, and so does a new script even when one font
            // covers both, because each run is shaped as a single script.
            if (hasCurrent && current.Level == level && ReferenceEquals(current.Font, font) && (current.Script == script || charScript == TextScript.Common || isMark))
            {
                current.Length += len;
            }
            else
            {
                if (hasCurrent)
                {
                    _runs.Add(current);
                }

                current = new Run { Start = i, Length = len, Level = level, Font = font, Script = script };
                hasCurrent = true;
            }

            i += len;
        }

        if (hasCurrent)
        {
            _runs.Add(current);
        }
    }

    /// <summary>
    /// Leaves the shaped run in _buffer, in font units, which callers multiply by Font.Scale.
    /// Passing the whole paragraph with a range gives HarfBuzz the surrounding letters as context
    /// and makes cluster values paragraph indices rather than run indices.
    /// </summary>
    private void Shape(ReadOnlySpan<char> paragraph, Run run)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(paragraph, run.Start, run.Length);
        _buffer.GuessSegmentProperties();
        // Must follow the guess, which would otherwise choose the direction from the script; the
        // level decides, and odd means right to left.
        _buffer.Direction = (run.Level & 1) == 1 ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        run.Font.HbFont.Shape(_buffer);
    }

    /// <summary>
    /// Moves each glyph and run by its line's free space. In a box of 200, a line of 150 moves 25
    /// when centred and 50 when right-aligned. A line wider than the box gets a negative shift.
    /// </summary>
    private static void Align(TextLayout layout, List<float> lineWidths, float boxWidth, TextAlignment alignment)
    {
        var glyphs = layout.GlyphList;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var shift = Shift(lineWidths[g.Line]);
            glyphs[i] = g with
            {
                PenX = g.PenX + shift,
                Destination = g.HasImage ? new RectangleF(g.Destination.X + shift, g.Destination.Y, g.Destination.Width, g.Destination.Height) : g.Destination,
            };
        }

        var runs = layout.RunList;
        for (var i = 0; i < runs.Count; i++)
        {
            runs[i] = runs[i] with { X = runs[i].X + Shift(lineWidths[runs[i].Line]) };
        }

        float Shift(float lineWidth)
        {
            var free = boxWidth - lineWidth;
            // A whole-pixel shift keeps glyph images on the pixel grid PlaceLine put them on.
            return MathF.Round(alignment == TextAlignment.Center ? free / 2 : free);
        }
    }

    /// <summary>
    /// Does not keep the old contents, so callers must fill the array afterwards. Growing to at
    /// least double makes repeated growth rare: from 256, a request for 300 gives 512 and one for
    /// 600 gives 600.
    /// </summary>
    private static void EnsureCapacity<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[Math.Max(length, array.Length * 2)];
        }
    }

    /// <summary>
    /// The glyph cache goes before the fonts because its Skia fonts are built on their typefaces.
    /// Fonts passed in without ownership stay open for the caller.
    /// </summary>
    public void Dispose()
    {
        _buffer.Dispose();
        Glyphs.Dispose();
        if (_ownsFonts)
        {
            Fonts.Dispose();
        }

        // Lets the next use of Shared create a new engine instead of returning this disposed one.
        if (ReferenceEquals(s_shared, this))
        {
            s_shared = null;
        }
    }

    /// <summary>
    /// A stretch of the paragraph with one level, font and script. Start is relative to the
    /// paragraph, not the whole text, so PlaceLine adds the paragraph offset when it reports runs.
    /// </summary>
    private struct Run
    {
        public int Start;
        public int Length;
        public byte Level;
        public Font Font;
        public TextScript Script;
    }
}
