/*
 * Compiles UI source folders into packages, loads them through UIPackage and checks that the
 * result is what the runtime expects. Several tests load a package through Fixtures, while the
 * single-texture font test writes its own source folder, runs PackageCompiler and registers the
 * result itself. The font and movie clip tests read an item's rawData directly: Seek(0, n) moves
 * to block n, and the sequence of reads after it pins down the binary layout shared by compiler
 * and runtime. The last two tests cover repeatable output and the refusal of damaged bytes.
 */
using Toolkit.Utils;

namespace Toolkit.Tests;

public sealed class PackageRoundTripTest : ToolkitTestBase
{
    [Fact]
    public void A_child_from_another_package_is_made_from_that_package_item_by_its_name()
    {
        // Home refers to items of this package, so both are loaded before anything is created. The
        // reference is kept for the identity checks below.
        var global = Fixtures.Load("RC_Global");
        Fixtures.Load("Home");

        var frame = Assert.IsAssignableFrom<GComponent>(UIPackage.CreateObject("Home", "window_frame"));

        var bg = Assert.IsType<GImage>(frame.GetChild("bg"));
        // Same instance, not just the same name: the child points at the item in RC_Global, not at
        // a copy inside Home.
        Assert.Same(global.GetItemByName("dialog_bg"), bg.packageItem);
        Assert.NotNull(bg.texture);
        var close = Assert.IsAssignableFrom<GComponent>(frame.GetChild("close"));
        Assert.Same(global.GetItemByName("common_close"), close.packageItem);
        Assert.IsType<GButton>(close.GetChild("common_close"));
    }

    [Theory]
    [InlineData("RC_Login")]
    [InlineData("RC_Global")]
    public void The_confirm_dialog_is_built_with_every_child_the_dialog_binds(string package)
    {
        // Collects the items whose assets the package asks for while the dialog is built; the
        // atlas check further down reads it.
        var requested = new List<PackageItem>();
        Fixtures.Load(package, requested);

        var dialog = Assert.IsAssignableFrom<GComponent>(UIPackage.CreateObject(package, "popup_alerts_loader"));

        Assert.IsType<GGraph>(dialog.GetChild("mask"));
        var alerts = Assert.IsAssignableFrom<GComponent>(dialog.GetChildByPath("popup_alerts"));
        Assert.IsType<GRichTextField>(dialog.GetChildByPath("popup_alerts.text_notice"));
        Assert.IsType<GRichTextField>(dialog.GetChildByPath("popup_alerts.text_change"));
        Assert.IsType<GRichTextField>(dialog.GetChildByPath("popup_alerts.text_title"));
        Assert.IsType<GImage>(dialog.GetChildByPath("popup_alerts.img_title"));
        Assert.IsAssignableFrom<GComponent>(dialog.GetChildByPath("popup_alerts.img_items"));
        Assert.IsType<GButton>(dialog.GetChildByPath("popup_alerts.common_close.common_close"));
        // The label's name depends on the button: the two confirm buttons use text_confrim and the
        // cancel button uses text_cancel.
        foreach (var (button, label) in new[] { ("btn_confirm", "text_confrim"), ("btn_confirm1", "text_confrim"), ("btn_cancel", "text_cancel") })
        {
            var b = Assert.IsType<GButton>(alerts.GetChild(button));
            Assert.IsType<GRichTextField>(b.GetChild(label));
        }

        var pages = alerts.GetControllerAt(0)!;
        Assert.Equal(5, pages.pageCount);
        Assert.Equal(["open", "close"], dialog.Transitions.Select(t => t.name));
        Assert.Equal("Confirm", alerts.GetChild("btn_confirm")!.asCom!.GetChild("text_confrim")!.text);

        // The atlas was asked for once, under the package's prefix, and the images are regions of it.
        var atlas = Assert.Single(requested);
        Assert.Equal(package + "_atlas0.png", atlas.file);
        var bg = Assert.IsType<GImage>(alerts.GetChild("bg"));
        Assert.Same(atlas.texture, bg.texture!.root);
        // The centre cell starts 20 from the left and top edges and is 24 square. The strips
        // outside it keep their thickness when the panel is stretched.
        Assert.Equal(new System.Drawing.RectangleF(20, 20, 24, 24), bg.image.scale9Grid);
    }

    [Fact]
    public void Close_timer_tip_and_login_bar_components_have_the_children_their_classes_bind()
    {
        Fixtures.Load("RC_Login");
        var close = (GComponent)UIPackage.CreateObject("RC_Login", "common_close")!;
        Assert.IsType<GButton>(close.GetChild("common_close"));
        Assert.IsType<GButton>(close.GetChild("common_close_black"));
        Assert.NotNull(close.GetControllerAt(0));

        var timer = (GComponent)UIPackage.CreateObject("RC_Login", "bar_timer")!;
        Assert.IsType<GProgressBar>(timer.GetChild("frame_bar_timer"));

        var tip = (GComponent)UIPackage.CreateObject("RC_Login", "popup_tip")!;
        Assert.IsType<GLoader>(tip.GetChild("tip"));
        Assert.IsType<GButton>(tip.GetChild("btn_tips"));

        var download = (GComponent)UIPackage.CreateObject("RC_Login", "login_bar_downloading")!;
        var bar = Assert.IsType<GProgressBar>(download.GetChild("bar"));
        Assert.IsType<GRichTextField>(download.GetChildByPath("bar.login_percent"));
        foreach (var n in new[] { "text_mb", "text_quantity", "login_tips" })
        {
            Assert.IsType<GRichTextField>(download.GetChild(n));
        }

        Assert.IsType<GImage>(download.GetChild("img_box"));
        Assert.Equal(1, bar.max);
        bar.value = 0.5;
        // The full bar is 494 wide and max is 1, so 0.5 gives 247. A value of 2 is clamped to max
        // and gives 494, not 988.
        Assert.Equal(247, bar.GetChild("bar")!.width);
        bar.value = 2;
        Assert.Equal(494, bar.GetChild("bar")!.width);
    }

    [Fact]
    public void Font_item_data_has_the_one_texture_flag_and_glyph_records_in_their_blocks()
    {
        var pkg = Fixtures.Load("RC_Global");
        var font = pkg.GetItemByName("RC_num_gold")!;
        var b = font.rawData!;

        // Block 0 starts with the flag; block 1 has the glyph count followed by the records.
        Assert.True(b.Seek(0, 0));
        Assert.False(b.ReadBool()); // glyphs are separate images
        Assert.True(b.Seek(0, 1));
        var count = b.ReadInt();
        Assert.Equal(10, count);
        var chars = new List<char>();
        for (var i = 0; i < count; i++)
        {
            int length = b.ReadShort();
            // The length is a short in front of the record and does not count itself, so the end
            // is measured from the position after reading it.
            var next = b.Position + length;
            chars.Add((char)b.ReadUshort());
            var imageId = b.ReadS()!;
            Assert.Equal("RC_Global_atlas0.png", pkg.TryGetAtlasFile(imageId));
            // Only the character and the image id were read; the jump passes over the rest of the
            // record to the next length.
            b.Position = next;
        }

        // Sorted first, because the order of the records is not part of what is checked.
        Assert.Equal("0123456789", new string([.. chars.Order()]));
        var bitmap = Assert.IsType<BitmapFont>(FontManager.GetFont(font.url));
        Assert.Equal(10, bitmap.glyphCount);
        // Each digit advances 24 at size 36, so three of them measure 72.
        Assert.Equal(24 * 3, bitmap.Measure("123", 36, false));
    }

    [Fact]
    public void Movie_clip_item_data_has_frame_records_with_rect_delay_and_sprite()
    {
        var pkg = Fixtures.Load("RC_Login");
        var clip = pkg.GetItemByName("loading")!;
        var b = clip.rawData!;
        Assert.True(b.Seek(0, 0));
        Assert.Equal(0.15f, b.ReadFloat());
        Assert.True(b.Seek(0, 1));
        var frames = b.ReadShort();
        Assert.Equal(3, frames);
        for (var i = 0; i < frames; i++)
        {
            int length = b.ReadShort();
            var next = b.Position + length;
            // Tuple elements are evaluated from left to right, so these four reads follow the
            // order of the bytes.
            var rect = (b.ReadInt(), b.ReadInt(), b.ReadInt(), b.ReadInt());
            Assert.Equal((0, 0, 48, 48), rect);
            Assert.Equal(0, b.ReadInt());
            Assert.Equal("RC_Login_atlas0.png", pkg.TryGetAtlasFile(b.ReadS()!));
            // The whole record has been read by now, so landing on next shows that it holds no
            // further fields.
            Assert.Equal(next, b.Position);
        }
    }

    [Fact]
    public void A_font_cut_from_one_texture_sets_the_flag_and_its_own_id_names_its_atlas()
    {
        // A fresh GUID keeps runs that share the temp folder apart; the finally block removes the
        // folder even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "ui-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.Copy(Path.Combine(Fixtures.UiSource("RC_Login"), "images", "btn_green.png"), Path.Combine(dir, "digits.png"));
            // The last number of each glyph, 22 for "1" and 21 for "2", is the one the test
            // follows: through the compiled record first, then into the measured width.
            File.WriteAllText(Path.Combine(dir, "package.json"), """
                { "name": "P1", "fonts": { "digits": { "texture": "digits.png", "size": 20, "lineHeight": 24,
                  "glyphs": { "1": [0, 0, 0, 2, 20, 24, 22], "2": [20, 0, 0, 2, 20, 24, 21] } } } }
                """);
            var compiled = Toolkit.Authoring.PackageCompiler.Compile(dir);
            // Supplies a fake texture with the compiled atlas's dimensions, so no PNG has to be
            // decoded.
            var pkg = UIPackage.AddPackage(compiled.Description, "P1", (name, ext, type, item) =>
                item.owner.SetItemAsset(item, new Fixtures.FakeNative(compiled.Atlases[0].Width, compiled.Atlases[0].Height), DestroyMethod.Destroy));
            var font = pkg.GetItemByName("digits")!;
            var b = font.rawData!;
            Assert.True(b.Seek(0, 0));
            // True here because both glyphs are cut from digits.png, whereas RC_num_gold above has
            // false and an image for each glyph.
            Assert.True(b.ReadBool());
            // With no image per glyph, the font's own id is what leads to the atlas.
            Assert.Equal("P1_atlas0.png", pkg.TryGetAtlasFile(font.id));
            Assert.True(b.Seek(0, 1));
            Assert.Equal(2, b.ReadInt());
            var seen = new List<(char, string?, int)>();
            for (var i = 0; i < 2; i++)
            {
                int length = b.ReadShort();
                var next = b.Position + length;
                var c = (char)b.ReadUshort();
                var imageId = b.ReadS();
                // Skips six ints of four bytes each, 24 bytes, to reach the seventh, which holds
                // the glyph's last number.
                b.Skip(6 * 4);
                seen.Add((c, imageId, b.ReadInt()));
                Assert.Equal(next, b.Position);
            }

            Assert.Equal([('1', null, 22), ('2', null, 21)], seen);
            var bitmap = Assert.IsType<BitmapFont>(FontManager.GetFont(font.url));
            // Measured at the font's own size of 20, so nothing is scaled: 22 + 21 = 43.
            Assert.Equal(43, bitmap.Measure("12", 20, false));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Compiling_twice_gives_the_same_bytes()
    {
        // The compiler is called directly both times, so two separate runs are compared. Anything
        // that varies between runs, such as a time or an unordered listing written to the output,
        // would break this.
        var a = Toolkit.Authoring.PackageCompiler.Compile(Fixtures.UiSource("RC_Login"));
        var b = Toolkit.Authoring.PackageCompiler.Compile(Fixtures.UiSource("RC_Login"));
        Assert.Equal(a.Description, b.Description);
        Assert.Equal(a.Atlases[0].Png, b.Atlases[0].Png);
    }

    /// <summary>
    /// A damageAt of zero or more is the offset of a byte to alter: 0 falls in the magic and 4 in
    /// the format version. A negative value is the number of bytes to cut from the end.
    /// </summary>
    [Theory]
    [InlineData(0, "wrong magic")]
    [InlineData(4, "format version")]
    [InlineData(-40, "ends early")]
    public void A_damaged_description_is_refused_with_a_reason(int damageAt, string reason)
    {
        // Works on a clone so that the damage does not reach the array Fixtures returned.
        var bytes = (byte[])Fixtures.Compiled("RC_Login").Description.Clone();
        if (damageAt >= 0)
        {
            // XOR with a nonzero mask changes the byte whatever value it had.
            bytes[damageAt] ^= 0x5A;
        }
        else
        {
            Array.Resize(ref bytes, bytes.Length + damageAt);
        }

        // Loading each item belongs to the recorded action, because a shortened file may not be
        // noticed until an item's data is read.
        var e = Record.Exception(() =>
        {
            var pkg = UIPackage.AddPackage(bytes, "RC_Login", null);
            foreach (var pi in pkg.items)
            {
                pi.Load();
            }
        });
        // Also fails when nothing was thrown, since the recorded exception is then null.
        Assert.IsType<InvalidDataException>(e);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
