/*
 * Checks how the graphics device keeps a GPU copy of an engine texture. The single test takes one
 * asset through its life in order: first upload, changed pixels, changed size, destruction, so
 * each step depends on the state the last one left. Its local Draw function paints the asset over
 * a 16x16 target and returns one pixel from each half.
 */
using System.Drawing;
using System.Numerics;
using Engine.Core;
using AssetTexture = Engine.Assets.Texture;

namespace Engine.Graphics.Tests;

[Collection(GlCollection.Name)]
public sealed class AssetTexturesTest(GlFixture gl)
{
    [Fact]
    public void An_engine_texture_is_uploaded_once_and_again_only_when_its_pixels_change()
    {
        var device = gl.Device;
        var asset = new AssetTexture(2, 1, [255, 0, 0, 255, 0, 0, 255, 255], "two-pixels");
        using var target = new RenderTarget(device, 16, 16, [TextureFormat.Rgba8]);
        using var batch = new SpriteBatch(device);

        var first = device.GetTexture(asset);
        Assert.Same(first, device.GetTexture(asset));
        // With nearest filtering each texel fills a hard 8-pixel half of the target, so x = 2
        // reads the first texel and x = 12 the second.
        first.Filter = TextureFilter.Nearest;
        Assert.Equal(new[] { (255, 0, 0, 255), (0, 0, 255, 255) }, Draw());

        asset.SetPixel(0, 0, 0, 255, 0, 255);
        asset.Apply();
        Assert.Equal(new[] { (0, 255, 0, 255), (0, 0, 255, 255) }, Draw());
        // The size is still 2x1, so the new pixels went into the existing GPU texture and the
        // caller's reference stays good.
        Assert.Same(first, device.GetTexture(asset));

        // A new size needs new storage; the old copy is let go.
        asset.LoadImage(new Image(1, 1, [9, 9, 9, 255]).EncodePng());
        var resized = device.GetTexture(asset);
        Assert.NotSame(first, resized);
        Assert.True(first.IsDisposed);

        EngineObject.DestroyImmediate(asset);
        Assert.True(resized.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => device.GetTexture(asset));

        (int, int, int, int)[] Draw()
        {
            device.SetRenderTarget(target);
            device.Clear(new Vector4(0, 0, 0, 1));
            batch.Begin();
            batch.Draw(asset, new RectangleF(0, 0, 16, 16), null, Vector4.One);
            batch.End();
            var shot = device.ReadPixels();
            device.SetRenderTarget(null);
            var (r0, g0, b0, a0) = shot.GetPixel(2, 8);
            var (r1, g1, b1, a1) = shot.GetPixel(12, 8);
            return [(r0, g0, b0, a0), (r1, g1, b1, a1)];
        }
    }
}
