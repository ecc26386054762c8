/*
 * Checks the sprite batch by the pixels it leaves and by its counts of draws and quads. Every test
 * runs between the same constructor and Dispose: a 64x64 target is bound and cleared to black,
 * quads go in between Begin and End, and the target is read back. Quads are grouped into runs that
 * go out as one draw, and several tests pin down what ends a run: another texture, another shader
 * or a full batch. The rest cover placement, blending, texture sampling, transforms, clipping and
 * wrong use.
 */
using System.Drawing;
using System.Numerics;

namespace Engine.Graphics.Tests;

[Collection(GlCollection.Name)]
public sealed class SpriteBatchTest : IDisposable
{
    private static readonly Vector4 Black = new(0, 0, 0, 1);
    private static readonly Vector4 Red = new(1, 0, 0, 1);
    private static readonly Vector4 Blue = new(0, 0, 1, 1);

    private readonly GraphicsDevice _device;
    private readonly RenderTarget _target;
    private readonly SpriteBatch _batch;

    /// <summary>
    /// xunit makes a new instance for each test case, so each starts with this target bound and
    /// black. ReadPixels takes no target and relies on that binding.
    /// </summary>
    public SpriteBatchTest(GlFixture gl)
    {
        _device = gl.Device;
        _target = new RenderTarget(_device, 64, 64, [TextureFormat.Rgba8], name: "batch-test");
        _batch = new SpriteBatch(_device);
        _device.SetRenderTarget(_target);
        _device.Clear(Black);
    }

    /// <summary>
    /// Puts the shared device back to its default target before the bound one is destroyed.
    /// </summary>
    public void Dispose()
    {
        _device.SetRenderTarget(null);
        _batch.Dispose();
        _target.Dispose();
    }

    [Fact]
    public void Quads_land_on_the_pixels_they_cover_with_the_top_left_origin()
    {
        _batch.Begin();
        _batch.FillRectangle(new RectangleF(0, 0, 32, 16), Red);
        _batch.FillRectangle(new RectangleF(32, 48, 32, 16), Blue);
        _batch.End();

        var image = _device.ReadPixels();
        // The probes sit on both sides of each edge: (31, 15) is the last red pixel, while (32, 0)
        // and (0, 16) are the first ones outside it.
        Pixels.AssertColour(image, 0, 0, (255, 0, 0, 255));
        Pixels.AssertColour(image, 31, 15, (255, 0, 0, 255));
        Pixels.AssertColour(image, 32, 0, (0, 0, 0, 255));
        Pixels.AssertColour(image, 0, 16, (0, 0, 0, 255));
        Pixels.AssertColour(image, 63, 63, (0, 0, 255, 255));
        Pixels.AssertColour(image, 31, 63, (0, 0, 0, 255));
    }

    [Fact]
    public void One_draw_per_run_of_one_texture_and_later_quads_cover_earlier_ones()
    {
        using var other = Texture2D.FromPixels(_device, 1, 1, [0, 255, 0, 255], "green");
        _batch.Begin();
        _batch.FillRectangle(new RectangleF(0, 0, 64, 64), Red);
        _batch.FillRectangle(new RectangleF(0, 0, 8, 8), Blue);
        _batch.Draw(other, new RectangleF(0, 0, 32, 32), null, Vector4.One);
        _batch.Draw(other, new RectangleF(40, 40, 8, 8), null, Vector4.One);
        _batch.FillRectangle(new RectangleF(4, 4, 8, 8), Blue);
        _batch.End();

        // The runs are two fills, two green quads and one fill, so five quads take three draws.
        // The last fill cannot join the first two, as it has to cover the green.
        Assert.Equal(3, _batch.DrawCalls);
        Assert.Equal(5, _batch.QuadsDrawn);
        var image = _device.ReadPixels();
        Pixels.AssertColour(image, 1, 1, (0, 255, 0, 255)); // green was drawn over the first blue
        Pixels.AssertColour(image, 8, 8, (0, 0, 255, 255)); // the last blue over green
        Pixels.AssertColour(image, 50, 10, (255, 0, 0, 255));
        Pixels.AssertColour(image, 44, 44, (0, 255, 0, 255));
    }

    [Fact]
    public void More_quads_than_the_capacity_take_several_draws_and_all_show()
    {
        using var small = new SpriteBatch(_device, capacity: 4);
        small.Begin();
        for (var i = 0; i < 10; i++)
        {
            small.FillRectangle(new RectangleF(i * 6, 0, 6, 6), Red);
        }

        small.End();

        // With room for four quads, ten are split 4 + 4 + 2.
        Assert.Equal(3, small.DrawCalls);
        var image = _device.ReadPixels();
        for (var i = 0; i < 10; i++)
        {
            Pixels.AssertColour(image, (i * 6) + 3, 3, (255, 0, 0, 255));
        }
    }

    [Fact]
    public void Many_short_runs_wrap_round_the_vertex_ring_and_each_keeps_its_own_quads()
    {
        using var green = Texture2D.FromPixels(_device, 1, 1, [0, 255, 0, 255], "green");
        using var small = new SpriteBatch(_device, capacity: 4);
        small.Begin();
        for (var i = 0; i < 30; i++)
        {
            // Alternate textures so every quad is a run of its own.
            var texture = i % 2 == 0 ? green : _device.WhiteTexture;
            // Lays the quads out in three rows of ten: i = 13 lands at x = 18, y = 20 and is red,
            // since odd ones use the white texture with a red tint.
            small.Draw(texture, new RectangleF((i % 10) * 6, (i / 10) * 20, 6, 6), null, i % 2 == 0 ? Vector4.One : Red);
        }

        small.End();

        // Thirty single-quad runs pass through a batch with room for four, so its vertex space is
        // reused many times. A run drawn with another's vertices would leave a wrong colour in
        // some cell below.
        Assert.Equal(30, small.DrawCalls);
        var image = _device.ReadPixels();
        for (var i = 0; i < 30; i++)
        {
            Pixels.AssertColour(image, ((i % 10) * 6) + 3, ((i / 10) * 20) + 3, i % 2 == 0 ? (0, 255, 0, 255) : (255, 0, 0, 255));
        }
    }

    /// <summary>
    /// White at alpha 0.5 over black gives 0.5 x 255, about 128, for both alpha and additive
    /// blending, because black adds nothing. Opaque writes the source as it is, so the colour stays
    /// 255 and the target's alpha drops to 128.
    /// </summary>
    [Theory]
    [InlineData(BlendMode.Alpha, 128)]
    [InlineData(BlendMode.Additive, 128)]
    [InlineData(BlendMode.Opaque, 255)]
    public void Blend_modes_mix_half_transparent_white_with_black(BlendMode mode, int expected)
    {
        _batch.Begin(mode);
        _batch.FillRectangle(new RectangleF(0, 0, 64, 64), new Vector4(1, 1, 1, 0.5f));
        _batch.End();

        Pixels.AssertColour(_device.ReadPixels(), 10, 10, (expected, expected, expected, mode == BlendMode.Opaque ? 128 : 255), tolerance: 2);
    }

    [Fact]
    public void A_png_texture_draws_upright()
    {
        // Pixels run from the top row down: red and green, then blue and white. An upside-down
        // upload or decode would swap the pairs.
        var image = new Image(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        using var texture = Texture2D.FromPng(_device, image.EncodePng(), "quadrants.png");
        texture.Filter = TextureFilter.Nearest;
        _batch.Begin();
        _batch.Draw(texture, new RectangleF(0, 0, 64, 64), null, Vector4.One);
        _batch.End();

        var shot = _device.ReadPixels();
        Pixels.AssertColour(shot, 10, 10, (255, 0, 0, 255));
        Pixels.AssertColour(shot, 50, 10, (0, 255, 0, 255));
        Pixels.AssertColour(shot, 10, 50, (0, 0, 255, 255));
        Pixels.AssertColour(shot, 50, 50, (255, 255, 255, 255));
    }

    [Fact]
    public void Part_of_a_texture_is_drawn_from_its_uv_rectangle()
    {
        var image = new Image(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        using var texture = Texture2D.FromImage(_device, image);
        texture.Filter = TextureFilter.Nearest;
        _batch.Begin();
        // The source rectangle is in texture fractions, not pixels: starting at 0.5 with width 0.5
        // selects the right-hand, blue pixel.
        _batch.Draw(texture, new RectangleF(0, 0, 64, 64), new RectangleF(0.5f, 0, 0.5f, 1), Vector4.One);
        _batch.End();

        Pixels.AssertColour(_device.ReadPixels(), 5, 5, (0, 0, 255, 255));
    }

    [Fact]
    public void A_coverage_texture_draws_as_the_tint_with_its_alpha()
    {
        using var mask = Texture2D.Create(_device, 2, 1, TextureFormat.Alpha8, "mask");
        mask.Filter = TextureFilter.Nearest;
        // Alpha8 takes one byte per pixel, so two bytes fill the 2x1 mask: full coverage on the
        // left, none on the right.
        mask.SetPixels(0, 0, 2, 1, [255, 0]);
        _batch.Begin();
        _batch.Draw(mask, new RectangleF(0, 0, 64, 64), null, new Vector4(0, 1, 0, 1));
        _batch.End();

        var shot = _device.ReadPixels();
        Pixels.AssertColour(shot, 10, 10, (0, 255, 0, 255));
        // Zero coverage leaves the cleared black untouched.
        Pixels.AssertColour(shot, 50, 10, (0, 0, 0, 255));
    }

    [Fact]
    public void A_transformed_quad_is_rotated_about_its_origin()
    {
        // A 40px square turned 45 degrees around the target's centre reaches 28px out along the axes.
        var transform = Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(32, 32);
        _batch.Begin();
        // The rectangle is centred on (0, 0) because the matrix turns points about zero first and
        // moves them to (32, 32) after; the other order would swing the square away from the
        // centre. Its top corner reaches row 32 - 28 = 4, so row 6 is inside.
        _batch.Draw(_device.WhiteTexture, new RectangleF(-20, -20, 40, 40), null, Red, transform);
        _batch.End();

        var shot = _device.ReadPixels();
        Pixels.AssertColour(shot, 32, 32, (255, 0, 0, 255));
        Pixels.AssertColour(shot, 32, 6, (255, 0, 0, 255));
        Pixels.AssertColour(shot, 13, 13, (0, 0, 0, 255)); // the unrotated square's corner stays empty
    }

    [Fact]
    public void A_clip_keeps_quads_inside_it()
    {
        _batch.Begin();
        // Limits the quads that follow to columns and rows 16 to 31, though the fill asks for the
        // whole target. The clip belongs to the quads added under it: lifting it before End must
        // not free the red one.
        _batch.SetClip(new Rectangle(16, 16, 16, 16));
        _batch.FillRectangle(new RectangleF(0, 0, 64, 64), Red);
        _batch.SetClip(null);
        _batch.FillRectangle(new RectangleF(48, 48, 16, 16), Blue);
        _batch.End();

        var shot = _device.ReadPixels();
        Pixels.AssertColour(shot, 20, 20, (255, 0, 0, 255));
        Pixels.AssertColour(shot, 5, 5, (0, 0, 0, 255));
        Pixels.AssertColour(shot, 40, 40, (0, 0, 0, 255));
        Pixels.AssertColour(shot, 50, 50, (0, 0, 255, 255));
    }

    [Fact]
    public void The_grayed_shader_turns_following_quads_grey_and_the_default_one_comes_back()
    {
        _batch.Begin();
        _batch.SetShader(_batch.GrayedShader);
        _batch.FillRectangle(new RectangleF(0, 0, 32, 64), Red);
        _batch.SetShader(null);
        _batch.FillRectangle(new RectangleF(32, 0, 32, 64), Red);
        _batch.End();

        // Both fills use the same texture, so it is the change of shader that splits them into two
        // draws.
        Assert.Equal(2, _batch.DrawCalls);
        var shot = _device.ReadPixels();
        // Equal channels show that the red has lost its hue and become one grey level.
        Pixels.AssertColour(shot, 10, 10, (76, 76, 76, 255), tolerance: 2);
        Pixels.AssertColour(shot, 50, 10, (255, 0, 0, 255));
    }

    [Fact]
    public void Misuse_fails_loudly()
    {
        // Drawing and ending both need an open batch, and Begin refuses to open one that is
        // already open.
        Assert.Throws<InvalidOperationException>(() => _batch.FillRectangle(new RectangleF(0, 0, 1, 1), Red));
        Assert.Throws<InvalidOperationException>(() => _batch.End());
        _batch.Begin();
        Assert.Throws<InvalidOperationException>(() => _batch.Begin());
        var gone = Texture2D.FromPixels(_device, 1, 1, [1, 2, 3, 4]);
        gone.Dispose();
        // The disposed texture is refused by Draw itself, at the call that passed it, not later
        // when the batch is sent.
        Assert.Throws<ObjectDisposedException>(() => _batch.Draw(gone, new RectangleF(0, 0, 1, 1), null, Red));
        // Ending normally shows that the refused calls left the batch open and usable.
        _batch.End();
    }
}
