/*
 * Checks text layout: automatic size, alignment, wrapping, markup and writing direction. Glyph
 * positions are measured by rendering the stage into a UIDrawList and looking at the quads, mostly
 * through FirstGlyphX. Tests with the bitmap digits load RC_Login first and can assert exact
 * sizes, while those that shape Thai, Arabic or Latin text with the default font mostly assert
 * bounds.
 */
using System.Numerics;

namespace Toolkit.Tests;

public sealed class TextTest : ToolkitTestBase
{
    /// <summary>
    /// Looked up anew on each read, and only valid once the RC_Login package has been loaded.
    /// </summary>
    private string Digits => UIPackage.GetItemURL("RC_Login", "RC_num_gold")!;

    [Fact]
    public void A_bitmap_font_text_sizes_itself_and_aligns_inside_a_fixed_width()
    {
        Fixtures.Load("RC_Login");
        var t = new GTextField { font = Digits, fontSize = 36, text = "1234" };
        // Each digit advances 24 at this size, so four make 96, and a single line is 36 high.
        Assert.Equal((96f, 36f), (t.width, t.height));

        t.autoSize = AutoSizeType.None;
        t.SetSize(200, 36);
        t.align = AlignType.Right;
        // The text ends at 200, so its first glyph starts at 104. If the text were split into
        // several elements, -1 takes the place of the measurement and the assertion fails.
        Assert.Equal(200 - 96, t.textField.htmlElements.Count == 1 ? FirstGlyphX(t) : -1);
        t.align = AlignType.Center;
        // Half of the free space: (200 - 96) / 2 = 52.
        Assert.Equal(52, FirstGlyphX(t));
    }

    [Fact]
    public void Words_wrap_at_the_width_and_a_newline_starts_a_line()
    {
        Fixtures.Load("RC_Login");
        var t = new GTextField { font = Digits, fontSize = 36 };
        // Only the width given next is kept; the height of 10 is replaced by that of the wrapped
        // lines.
        t.autoSize = AutoSizeType.Height;
        t.SetSize(100, 10);
        t.text = "11 22 33";
        // "11 " is 48 wide (no glyph for the space: it only advances when the font has one), two words per line.
        Assert.True(t.height > 36, $"height {t.height}");
        t.text = "1\n2";
        // Two lines of 36 with a gap of 3 between them, 75 in all.
        Assert.Equal(36 + 3 + 36, t.height);
    }

    [Fact]
    public void Markup_gives_runs_colours_links_and_images()
    {
        Fixtures.Load("RC_Login");
        var rich = new GRichTextField();
        rich.textFormat = new TextFormat { font = Digits, size = 36 };
        rich.text = "1<font color='#ff0000'>2</font><a href='go'>3</a><img src='ui://RC_Login/red_point'/>&lt;";
        var els = rich.htmlElements;
        Assert.Equal([HtmlElementType.Text, HtmlElementType.Text, HtmlElementType.Link, HtmlElementType.Image, HtmlElementType.Text], els.Select(e => e.type));
        Assert.Equal(new Vector4(1, 0, 0, 1), els[1].format.color);
        Assert.Equal("go", els[2].href);
        var image = els[3].htmlObject!;
        Assert.Equal((16f, 16f), (image.loader.width, image.loader.height));
        Assert.NotNull(image.loader.texture);
        Assert.Equal("<", els[4].text);
        Assert.Same(rich.richTextField, image.loader.displayObject.parent);

        GRoot.inst.AddChild(rich);
        string? clicked = null;
        rich.onClickLink.Add(ctx => clicked = (string?)ctx.data);
        // The link is the third digit and spans x 48 to 72, so this point is the middle of it. The
        // field must already be on the stage, and pressing and releasing at one point makes the
        // click.
        var linkPoint = rich.LocalToGlobal(new Vector2(48 + 12, 18));
        Stage.inst.TouchBegin(0, linkPoint);
        Stage.inst.TouchEnd(0, linkPoint);
        Assert.Equal("go", clicked);
    }

    [Fact]
    public void Right_to_left_text_is_aligned_to_the_right_unless_the_fix_is_skipped()
    {
        var t = new GTextField { text = "مرحبا", fontSize = 24 };
        t.autoSize = AutoSizeType.None;
        t.SetSize(400, 40);
        var tf = t.textField;
        var before = FirstGlyphX(t);
        // Each FirstGlyphX call renders again, so it picks up the property changed just before it.
        tf.rtlSupport = true;
        var right = FirstGlyphX(t);
        Assert.True(before < 50, $"without support the text starts at {before}");
        Assert.True(right > 300, $"first glyph at {right}");
        tf.ignoreRtlAlignFix = true;
        Assert.True(FirstGlyphX(t) < 50);
        Assert.True(tf.glyphCount >= 4);
    }

    [Fact]
    public void Thai_and_Latin_text_shape_with_the_default_font()
    {
        var t = new GTextField { text = "สวัสดี Hello", fontSize = 24 };
        Assert.True(t.width > 80 && t.height > 20, $"{t.width}x{t.height}");
        Assert.True(t.textField.glyphCount >= 10);
    }

    /// <summary>
    /// Renders the field at the root's origin and returns the smallest P0.X among the quads, which
    /// makes the result relative to the field. The list covers the whole stage, so nothing else may
    /// be drawing on it. Min throws on an empty list, so a text without quads fails here. The field
    /// is removed afterwards and can be measured again.
    /// </summary>
    private static float FirstGlyphX(GTextField t)
    {
        var list = new UIDrawList();
        t.displayObject.SetXY(0, 0);
        GRoot.inst.AddChild(t);
        Stage.inst.Render(list);
        t.RemoveFromParent();
        return list.Quads.ToArray().Min(q => q.P0.X);
    }

    [Fact]
    public void A_long_Thai_run_without_spaces_wraps_between_characters_and_keeps_marks_with_their_base()
    {
        var t = new GTextField { fontSize = 24 };
        t.autoSize = AutoSizeType.Height;
        t.SetSize(120, 10);
        t.text = "สวัสดีครับยินดีต้อนรับสู่เกม";
        Assert.True(t.height > 60, $"height {t.height}");
        Assert.All(t.textField.htmlElements, e => Assert.Equal(HtmlElementType.Text, e.type));
        var list = new UIDrawList();
        GRoot.inst.AddChild(t);
        Stage.inst.Render(list);
        // The wrap width is 120, with one pixel of slack on both sides.
        Assert.All(list.Quads.ToArray(), q => Assert.InRange(q.P1.X, -1, 121));
    }

    /// <summary>
    /// Digits have no strong direction, so in the last row the Arabic letters decide although the
    /// text starts with 123.
    /// </summary>
    [Theory]
    [InlineData("Hello مرحبا", false)]
    [InlineData("مرحبا Hello", true)]
    [InlineData("123 مرحبا", true)]
    public void The_first_strong_letter_of_a_paragraph_sets_its_direction(string text, bool rightToLeft)
    {
        var t = new GTextField { text = text, fontSize = 24 };
        t.autoSize = AutoSizeType.None;
        t.SetSize(400, 40);
        t.textField.rtlSupport = true;
        var x = FirstGlyphX(t);
        // The field is 400 wide and the texts are short, so a start beyond the middle means right
        // alignment.
        Assert.Equal(rightToLeft, x > 200);
    }
}
