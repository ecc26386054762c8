using System.Numerics;

namespace Engine.Text.Tests;

public sealed class ShapingTest : IClassFixture<FontsFixture>
{
    private readonly TextEngine _engine;

    public ShapingTest(FontsFixture fixture)
    {
        _engine = fixture.Engine;
    }

    [Fact]
    public void Thai_vowel_and_tone_marks_join_their_consonant_cluster_with_no_advance()
    {
        // ส ว ั ส ด ี : the marks above (U+0E31, U+0E35) belong to the consonant before them.
        var layout = _engine.Layout("สวัสดี", null, 32, Vector4.One);

        Assert.All(layout.Runs, r => Assert.Equal(FontLibrary.ThaiFontName, r.Font.Name));
        Assert.Equal([0, 1, 1, 3, 4, 4], layout.Glyphs.Select(g => g.Cluster));
        var marks = layout.Glyphs.Where((_, i) => i is 2 or 5).ToList();
        Assert.All(marks, m => Assert.Equal(0f, m.Advance));
        // A mark sits above its base, not beside it: it starts left of where the pen has got to.
        Assert.All(marks, m => Assert.True(m.Destination.Left < m.PenX, $"mark at {m.Destination.Left} not over its base (pen {m.PenX})"));
        Assert.All(marks, m => Assert.True(m.Destination.Bottom <= layout.Glyphs[0].Destination.Top + 8, "mark should be drawn above the consonants"));
        Assert.All(layout.Glyphs.Where((_, i) => i is not 2 and not 5), g => Assert.True(g.Advance > 10));
    }

    [Fact]
    public void Arabic_word_runs_right_to_left_with_joined_letter_forms()
    {
        const string word = "مرحبا";
        var layout = _engine.Layout(word, null, 32, Vector4.One);

        var run = Assert.Single(layout.Runs);
        Assert.True(run.IsRightToLeft);
        Assert.Equal(FontLibrary.ArabicFontName, run.Font.Name);
        // Visual order, left to right: the last letter first, the first letter (cluster 0) rightmost.
        Assert.Equal([4, 3, 2, 1, 0], layout.Glyphs.Select(g => g.Cluster));
        var xs = layout.Glyphs.Select(g => g.PenX).ToList();
        Assert.Equal(xs.Order(), xs);

        // Meem starts the word, hah and beh sit inside it: each takes a joining form, not the isolated one.
        foreach (var (letter, index) in new[] { ("م", 0), ("ح", 2), ("ب", 3) })
        {
            var isolated = Assert.Single(_engine.Layout(letter, null, 32, Vector4.One).Glyphs).GlyphId;
            var inWord = layout.Glyphs.Single(g => g.Cluster == index).GlyphId;
            Assert.NotEqual(isolated, inWord);
        }
    }

    [Theory]
    [InlineData("Hello مرحبا", false, new[] { "Hello ", "مرحبا" })]
    [InlineData("مرحبا Hello", true, new[] { "Hello", " ", "مرحبا" })]
    [InlineData("Hello สวัสดี مرحبا", false, new[] { "Hello ", "สวัสดี", " ", "مرحبا" })]
    public void Runs_of_mixed_text_are_ordered_for_display(string text, bool rightToLeftParagraph, string[] visualRuns)
    {
        var layout = _engine.Layout(text, null, 32, Vector4.One);

        var runs = layout.Runs.OrderBy(r => r.X).Select(r => text.Substring(r.Start, r.Length)).ToArray();
        Assert.Equal(visualRuns.Select(v => v.Trim()).Where(v => v.Length > 0), runs.Select(v => v.Trim()).Where(v => v.Length > 0));
        var arabic = layout.Runs.Single(r => text.Substring(r.Start, r.Length).Contains('م'));
        Assert.True(arabic.IsRightToLeft);
        // The paragraph's first character is at its reading start: the right end for a right-to-left paragraph.
        var first = layout.Glyphs.Single(g => g.Cluster == 0).PenX;
        Assert.Equal(rightToLeftParagraph ? layout.Glyphs.Max(g => g.PenX) : 0f, first);
        // Runs do not overlap and leave no gap.
        var ordered = layout.Runs.OrderBy(r => r.X).ToList();
        for (var i = 1; i < ordered.Count; i++)
        {
            Assert.Equal(ordered[i - 1].X + ordered[i - 1].Width, ordered[i].X, 0.01f);
        }
    }

    [Fact]
    public void Digits_in_Arabic_text_keep_their_reading_order()
    {
        const string text = "عدد 123";
        var layout = _engine.Layout(text, null, 32, Vector4.One);

        var digits = layout.Glyphs.Where(g => char.IsAsciiDigit(text[g.Cluster])).ToList();
        Assert.Equal([4, 5, 6], digits.Select(g => g.Cluster));
        Assert.Equal(digits.Select(g => g.PenX).Order(), digits.Select(g => g.PenX));
        // The paragraph reads right to left, so the number (which comes last) is at the left end.
        Assert.True(digits[^1].PenX < layout.Glyphs.Single(g => g.Cluster == 0).PenX);
    }

    [Fact]
    public void Named_font_is_used_where_it_has_the_glyphs_and_scripts_it_lacks_fall_back()
    {
        var layout = _engine.Layout("Hi สวัสดี مرحبا", FontLibrary.ThaiFontName, 24, Vector4.One);

        Assert.Equal(FontLibrary.ThaiFontName, layout.Runs.Single(r => r.Script == TextScript.Latin).Font.Name);
        Assert.Equal(FontLibrary.ThaiFontName, layout.Runs.Single(r => r.Script == TextScript.Thai).Font.Name);
        Assert.Equal(FontLibrary.ArabicFontName, layout.Runs.Single(r => r.Script == TextScript.Arabic).Font.Name);
    }

    [Fact]
    public void Advances_scale_with_size()
    {
        var small = _engine.Layout("Hello", null, 16, Vector4.One);
        var large = _engine.Layout("Hello", null, 32, Vector4.One);

        Assert.Equal(small.Width * 2, large.Width, 0.01f);
        Assert.Equal(small.LineHeight * 2, large.LineHeight, 0.01f);
    }
}
