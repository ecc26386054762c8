/*
 * Checks whole layouts: wrapping, alignment, line breaks, reuse of a layout object, refused sizes
 * and the fallback for unknown fonts. The tests share one engine through the class fixture, so its
 * atlas and glyph cache carry over between them. Expected values are therefore compared with
 * another layout or a count taken in the same test, not with fixed totals.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Text.Tests;

public sealed class LayoutTest : IClassFixture<FontsFixture>
{
    private readonly TextEngine _engine;

    public LayoutTest(FontsFixture fixture)
    {
        _engine = fixture.Engine;
    }

    [Fact]
    public void Glyphs_are_rasterised_once_and_have_ink_in_the_atlas()
    {
        var first = _engine.Layout("ทดสอบ اختبار", null, 40, Vector4.One);
        // Taken after the first layout because earlier tests may have rasterised glyphs already;
        // only growth from here on would show a cache miss.
        var drawn = _engine.Glyphs.RasterisedCount;
        var again = _engine.Layout("ทดสอบ اختبار", null, 40, Vector4.One);

        Assert.Equal(drawn, _engine.Glyphs.RasterisedCount);
        Assert.Equal(first.Glyphs.Select(g => g.Uv), again.Glyphs.Select(g => g.Uv));
        foreach (var g in first.Glyphs.Where(g => g.HasImage))
        {
            var page = _engine.Atlas.Pages[g.Page];
            // Uv is a fraction of the page, so multiplying by the page size gives the glyph's
            // first pixel.
            var x0 = (int)(g.Uv.X * page.Width);
            var y0 = (int)(g.Uv.Y * page.Height);
            var ink = 0;
            for (var y = y0; y < y0 + (int)g.Destination.Height; y++)
            {
                for (var x = x0; x < x0 + (int)g.Destination.Width; x++)
                {
                    ink += page.Pixels[(y * page.Width) + x] > 128 ? 1 : 0;
                }
            }

            Assert.True(ink > 3, $"glyph {g.GlyphId} of '{g.Font.Name}' has no ink in the atlas");
        }
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_every_letter()
    {
        const string text = "the quick brown fox jumps over the lazy dog";
        var layout = _engine.Layout(text, null, 20, Vector4.One, new TextLayoutOptions(MaxWidth: 120));

        Assert.True(layout.LineCount >= 3);
        Assert.True(layout.Width <= 120, $"widest line {layout.Width} exceeds 120");
        Assert.Equal(layout.LineCount * layout.LineHeight, layout.Height, 0.01f);
        var clusters = layout.Glyphs.Select(g => g.Cluster).ToHashSet();
        // Cluster is the index of a glyph's character in the text. Spaces are left out of the
        // check, so wrapping may drop them, but a missing letter fails.
        Assert.All(Enumerable.Range(0, text.Length).Where(i => text[i] != ' '), i => Assert.Contains(i, clusters));
        // Every line starts at a word: the letter before its first glyph is a space.
        foreach (var line in layout.Glyphs.GroupBy(g => g.Line).Skip(1))
        {
            Assert.Equal(' ', text[line.Min(g => g.Cluster) - 1]);
        }
    }

    [Fact]
    public void A_word_longer_than_the_width_is_broken_between_clusters()
    {
        var layout = _engine.Layout("สวัสดีสวัสดีสวัสดี", null, 20, Vector4.One, new TextLayoutOptions(MaxWidth: 60));

        Assert.True(layout.LineCount > 1);
        // A Thai mark never starts a line: it stays with its consonant.
        foreach (var line in layout.Glyphs.GroupBy(g => g.Line))
        {
            // Thai marks have zero advance, so a positive one shows that the line starts with a
            // base letter.
            Assert.True(line.First().Advance > 0, $"line {line.Key} starts with a mark");
        }
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void Lines_align_in_the_box(TextAlignment alignment, float share)
    {
        var plain = _engine.Layout("abc", null, 20, Vector4.One);
        var aligned = _engine.Layout("abc", null, 20, Vector4.One, new TextLayoutOptions(MaxWidth: 200, Alignment: alignment));

        // The free width is shared out and rounded to a whole pixel: a text 30.6 wide leaves
        // 169.4, so centred it starts at 84.7, rounded to 85.
        Assert.Equal(MathF.Round((200 - plain.Width) * share), aligned.Glyphs[0].PenX, 0.01f);
    }

    [Fact]
    public void Newlines_start_new_lines_and_empty_text_has_one_line()
    {
        var layout = _engine.Layout("ab\ncd\r\n", null, 20, Vector4.One);
        // The lines are "ab", "cd" and the empty one after the last break. "\r\n" counts as one
        // break, and break characters give no glyphs, which leaves four.
        Assert.Equal(3, layout.LineCount);
        Assert.Equal([0, 0, 1, 1], layout.Glyphs.Select(g => g.Line));
        Assert.True(layout.Glyphs[2].BaselineY > layout.Glyphs[0].BaselineY);

        var empty = _engine.Layout(string.Empty, null, 20, Vector4.One);
        Assert.Equal(1, empty.LineCount);
        Assert.Empty(empty.Glyphs);
        // Empty text still has a line's height, so a caller can place something beside it.
        Assert.True(empty.Height > 0);
    }

    [Fact]
    public void A_slice_lays_out_like_the_same_string_and_keeps_its_text()
    {
        const string whole = ">>สวัสดี مرحبا<<";
        var fromString = _engine.Layout("สวัสดี مرحبا", null, 24, Vector4.One);
        var slice = new TextLayout();
        // The 12 characters from index 2 are the text between the angle brackets. Clusters must
        // count from the start of the slice, not of the whole string, to match the other layout.
        _engine.Layout(slice, whole.AsSpan(2, 12), null, 24, Vector4.One);

        Assert.Equal("สวัสดี مرحبا", slice.Text);
        Assert.Equal(fromString.Glyphs.Select(g => (g.GlyphId, g.Cluster, g.PenX)), slice.Glyphs.Select(g => (g.GlyphId, g.Cluster, g.PenX)));
        var text = slice.Text;
        _engine.Layout(slice, whole.AsSpan(2, 12), null, 24, Vector4.One);
        // Laying out equal text again must keep the same string instance rather than build a new
        // one.
        Assert.Same(text, slice.Text);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_size_that_is_not_positive_is_refused(float size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Layout("a", null, size, Vector4.One));

    [Fact]
    public void An_unknown_font_falls_back_to_the_default_with_one_warning()
    {
        // The host is created before the layouts so that its log capture can receive the warning.
        // The name must be unused by other tests on the shared engine, since a repeated request
        // logs nothing more.
        using var host = new HeadlessHost();
        var layout = _engine.Layout("abc", "NoSuchFont-Regular", 20, Vector4.One);
        _engine.Layout("abc", "NoSuchFont-Regular", 20, Vector4.One);

        Assert.Equal(FontLibrary.LatinFontName, Assert.Single(layout.Runs).Font.Name);
        var warning = Assert.Single(host.LogCapture.Entries, e => e.Message.Contains("NoSuchFont-Regular"));
        Assert.Contains(FontLibrary.LatinFontName, warning.Message);
    }
}
