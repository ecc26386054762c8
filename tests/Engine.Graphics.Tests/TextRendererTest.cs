/*
 * Checks that text drawn through a sprite batch really reaches the target, by counting bright
 * pixels and not by matching exact glyph shapes. One test compares the ink with the size that
 * drawing returned, for three scripts. The other has two renderers share one text engine, and so
 * one glyph atlas, to check that each keeps its own GPU copy up to date.
 */
using System.Drawing;
using System.Numerics;
using Engine.Text;

namespace Engine.Graphics.Tests;

[Collection(GlCollection.Name)]
public sealed class TextRendererTest(GlFixture gl)
{
    /// <summary>
    /// Thai stacks marks above its letters and Arabic is joined and runs right to left, so the
    /// measured box is tried on more than plain Latin.
    /// </summary>
    [Theory]
    [InlineData("สวัสดี")]
    [InlineData("مرحبا")]
    [InlineData("Hello")]
    public void Text_leaves_ink_inside_its_box_and_none_outside(string text)
    {
        var device = gl.Device;
        using var target = new RenderTarget(device, 200, 80, [TextureFormat.Rgba8]);
        using var batch = new SpriteBatch(device);
        using var renderer = new TextRenderer(device);
        device.SetRenderTarget(target);
        device.Clear(new Vector4(0, 0, 0, 1));
        batch.Begin();
        var size = renderer.DrawString(batch, text, null, 32, new Vector4(1, 1, 1, 1), new Vector2(20, 20));
        batch.End();
        var shot = device.ReadPixels();
        device.SetRenderTarget(null);

        // The box starts where the text was drawn and uses the size DrawString returned. Rounding
        // up and growing it by 2 pixels leaves room for soft glyph edges.
        var box = Rectangle.Ceiling(new RectangleF(20, 20, size.Width, size.Height));
        box.Inflate(2, 2);
        int inside = 0, outside = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                // White on black makes red a measure of coverage: only pixels more than about half
                // covered count as ink.
                if (shot.GetPixel(x, y).R > 128)
                {
                    if (box.Contains(x, y))
                    {
                        inside++;
                    }
                    else
                    {
                        outside++;
                    }
                }
            }
        }

        Assert.True(inside > 60, $"only {inside} lit pixels for '{text}'");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void New_glyphs_reach_every_renderer_after_its_page_was_first_uploaded()
    {
        var device = gl.Device;
        // Both renderers draw from this engine's atlas, so a glyph added for one changes the page
        // the other has already uploaded.
        using var engine = new TextEngine(FontLibrary.CreateWithBuiltInFonts(), new GlyphAtlas(256), ownsFonts: true);
        using var other = new TextRenderer(device, engine);
        using var renderer = new TextRenderer(device, engine);
        using var target = new RenderTarget(device, 64, 64, [TextureFormat.Rgba8]);
        using var batch = new SpriteBatch(device);
        device.SetRenderTarget(target);
        device.Clear(new Vector4(0, 0, 0, 1));
        batch.Begin();
        renderer.DrawString(batch, "a", null, 20, Vector4.One, Vector2.Zero);
        // Sends the first glyph now, so this renderer already has a GPU copy of the page before
        // the W is added to it.
        batch.Flush();
        // Another renderer uploads the new glyph first; this one must still see that its own copy is behind.
        var layout = engine.Layout("W", null, 40, Vector4.One);
        // The position is outside the 64x64 target, so this draw leaves no ink; it matters only
        // for bringing the other renderer up to date first.
        other.Draw(batch, layout, new Vector2(100, 100));
        renderer.Draw(batch, layout, new Vector2(10, 10));
        batch.End();
        var shot = device.ReadPixels();
        device.SetRenderTarget(null);

        // Counts from (10, 10), where the W was placed. A stale copy of the page would have no W
        // in it and leave the area mostly dark.
        var lit = 0;
        for (var y = 10; y < 64; y++)
        {
            for (var x = 10; x < 64; x++)
            {
                lit += shot.GetPixel(x, y).G > 128 ? 1 : 0;
            }
        }

        Assert.True(lit > 50, $"the W drawn after the first upload shows only {lit} lit pixels");
    }
}
