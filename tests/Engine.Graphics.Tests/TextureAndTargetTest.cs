/*
 * Checks textures and render targets at their limits: several colour outputs, float formats,
 * refused formats and uploads, broken image data, and a screenshot saved and loaded again. Each
 * test makes its own small resources on the shared device. Those that bind a target unbind it at
 * the end, because the device outlives them.
 */
using System.Drawing;
using System.Numerics;

namespace Engine.Graphics.Tests;

[Collection(GlCollection.Name)]
public sealed class TextureAndTargetTest(GlFixture gl)
{
    /// <summary>
    /// Writes the vertex colour to the first output and its inverse to the second, so the two
    /// attachments cannot be mistaken for each other. It is paired with the sprite vertex shader,
    /// which supplies the inputs.
    /// </summary>
    private const string TwoOutputs = """
        #version 450 core
        in vec2 v_uv;
        in vec4 v_colour;
        layout(location = 0) out vec4 o_first;
        layout(location = 1) out vec4 o_second;
        void main()
        {
            o_first = v_colour;
            o_second = vec4(1.0 - v_colour.rgb, 1.0);
        }
        """;

    [Fact]
    public void Several_colour_targets_are_written_at_once()
    {
        var device = gl.Device;
        using var target = new RenderTarget(device, 32, 32, [TextureFormat.Rgba8, TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "mrt");
        using var shader = ShaderProgram.FromSource(device, "sprite.vert",
            ShaderProgram.ReadResource(typeof(SpriteBatch).Assembly, "sprite.vert"), "two-outputs.frag", TwoOutputs);
        using var batch = new SpriteBatch(device);
        device.SetRenderTarget(target);
        device.Clear(new Vector4(0, 0, 0, 1));
        // A custom shader goes in with its own projection, here one that maps coordinates to the
        // target's 32x32 pixels. Opaque blending stores both outputs as written.
        batch.Begin(SpriteBatch.PixelProjection(32, 32), BlendMode.Opaque, shader);
        batch.FillRectangle(new RectangleF(0, 0, 32, 32), new Vector4(1, 0, 0, 1));
        batch.End();

        Pixels.AssertColour(device.ReadPixels(0), 16, 16, (255, 0, 0, 255));
        // Red (1, 0, 0) inverted is (0, 1, 1).
        Pixels.AssertColour(device.ReadPixels(1), 16, 16, (0, 255, 255, 255));
        // Two attachments have the indices 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => device.ReadPixels(2));
        Assert.NotNull(target.Depth);
        device.SetRenderTarget(null);
    }

    [Fact]
    public void Float_colour_formats_make_complete_targets()
    {
        using var target = new RenderTarget(gl.Device, 16, 16, [TextureFormat.Rgba16F, TextureFormat.R32F], TextureFormat.Depth32F, "float");
        Assert.Equal(TextureFormat.Rgba16F, target.GetColorTexture(0).Format);
        Assert.Equal(2, target.ColorAttachmentCount);
    }

    /// <summary>
    /// The rows are a depth format used as colour, a colour format used as depth, and no colour
    /// attachment at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { TextureFormat.Depth24Stencil8 }, null)]
    [InlineData(new[] { TextureFormat.Rgba8 }, TextureFormat.Rgba8)]
    [InlineData(new TextureFormat[0], null)]
    public void Wrong_attachment_formats_are_refused(TextureFormat[] colours, TextureFormat? depth) =>
        Assert.Throws<ArgumentException>(() => new RenderTarget(gl.Device, 8, 8, colours, depth, "bad"));

    [Fact]
    public void A_corrupt_png_names_itself()
    {
        // The name passed in is only a label for the bytes, and it has to come back in the error
        // so that the bad asset can be found.
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(gl.Device, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3], "broken.png"));
        Assert.Contains("broken.png", e.Message);
    }

    [Fact]
    public void Uploads_outside_the_texture_are_refused()
    {
        using var texture = Texture2D.Create(gl.Device, 4, 4);
        // From (2, 2) a 4x4 region would reach 6 in a texture 4 wide. The 64 bytes are enough for
        // 16 pixels of four bytes, so only the region is wrong.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels(2, 2, 4, 4, new byte[64]));
        // Here the region fits, but 10 bytes are too few for 16 pixels.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(0, 0, 4, 4, new byte[10]));
    }

    [Fact]
    public void A_screenshot_round_trips_through_png()
    {
        var device = gl.Device;
        using var target = new RenderTarget(device, 8, 8, [TextureFormat.Rgba8]);
        device.SetRenderTarget(target);
        device.Clear(new Vector4(0.2f, 0.4f, 0.6f, 1f));
        var path = Artifacts.PathFor("round-trip.png");
        // Saves the target that is bound, so this has to come before the unbinding below.
        device.SaveScreenshot(path);
        device.SetRenderTarget(null);

        var loaded = Image.Load(path);
        Assert.Equal(8, loaded.Width);
        // 0.2, 0.4 and 0.6 of 255 are 51, 102 and 153. PNG loses nothing, so a tolerance of 1
        // covers only rounding in the clear.
        Pixels.AssertColour(loaded, 3, 3, (51, 102, 153, 255), tolerance: 1);
    }
}
