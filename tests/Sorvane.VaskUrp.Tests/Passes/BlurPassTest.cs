/*
 * Checks the mask blur from its settings down to the pixels. MaskBlur and CameraData let a pass be
 * executed directly on a prepared camera, to inspect target sizes and skips, while DotRadius draws
 * a full frame through the post-effect processor and measures how far one bright pixel spreads.
 * UpSample runs a single shader pass, to compare its two sampling variants. BlurUtility's
 * temporary targets and the pass's force switch are static, so the helpers set the switch before
 * they use it.
 */
using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Passes;
using Sorvane.VaskUrp.Pipeline;

namespace Sorvane.VaskUrp.Tests.Passes;

[Collection(GlCollection.Name)]
public sealed class BlurPassTest : PipelineTest
{
    public BlurPassTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    // The chain's reach in full-size pixels: the half-size down and up steps of LOW reach about 6, and each further
    // half-size step roughly doubles it (13 for MEDIUM, 25 for HIGH).
    [Theory]
    [InlineData(QUALITY.LOW, 3, 8)]
    [InlineData(QUALITY.MEDIUM, 9, 16)]
    [InlineData(QUALITY.HIGH, 20, 31)]
    public void The_blur_of_a_one_pixel_dot_reaches_further_with_each_half_size_step(QUALITY quality, int least, int most)
    {
        var radius = DotRadius(quality, out var image);
        image.SavePng(Artifacts.PathFor($"blur-dot-{quality}.png"));
        Assert.InRange(radius, least, most);
    }

    [Fact]
    public void Each_quality_spreads_the_dot_further_than_the_one_below()
    {
        var low = DotRadius(QUALITY.LOW, out _);
        var medium = DotRadius(QUALITY.MEDIUM, out _);
        var high = DotRadius(QUALITY.HIGH, out _);
        Assert.True(low < medium && medium < high, $"radii {low}, {medium}, {high}");
    }

    /// <summary>
    /// Sizes are listed as width, height pairs, one for each step. Halving drops the remainder:
    /// 1001 gives 500, 250, 125 and 601 gives 300, 150, 75.
    /// </summary>
    [Theory]
    [InlineData(QUALITY.HIGH, new[] { 500, 300, 250, 150, 125, 75 })]
    [InlineData(QUALITY.LOW, new[] { 500, 300 })]
    public void The_temporary_targets_halve_the_camera_target_per_step(QUALITY quality, int[] sizes)
    {
        VaskScenes.UseExtensionAsset();
        var pass = MaskBlur(quality);
        var data = CameraData(1001, 601);
        pass.Execute(new RenderContext(), data);
        for (var i = 0; i < sizes.Length / 2; i++)
        {
            Assert.Equal((sizes[i * 2], sizes[(i * 2) + 1]), (BlurUtility.ms_tempRTs[i]!.Width, BlurUtility.ms_tempRTs[i]!.Height));
        }

        // LOW takes a single step, so the other two shared slots must hold no texture.
        for (var i = sizes.Length / 2; i < 3; i++)
        {
            Assert.True(BlurUtility.ms_tempRTs[i]?.RenderTexture is null);
        }
    }

    [Fact]
    public void A_weight_of_zero_or_a_skip_allocates_and_draws_nothing()
    {
        VaskScenes.UseExtensionAsset();
        var pass = MaskBlur(QUALITY.HIGH);
        // Two separate reasons to skip: first a weight of zero with the switch on, then a full
        // weight with the switch off. BlurRT staying null shows that no target was allocated.
        pass.SetBlurWeight(0);
        pass.Execute(new RenderContext(), CameraData(64, 64));
        Assert.Null(pass.BlurRT);
        MaskBlurPass.forceEnableMaskBlurPass = false;
        pass.SetBlurWeight(1);
        pass.Execute(new RenderContext(), CameraData(64, 64));
        Assert.Null(pass.BlurRT);
    }

    [Theory]
    [InlineData(BlurMode.Mask, true, false)]
    [InlineData(BlurMode.Depth, false, true)]
    [InlineData((BlurMode)7, false, false)]
    public void The_blur_mode_switches_its_filter_keyword(BlurMode mode, bool mask, bool depth)
    {
        var pass = new MaskBlurPass();
        pass.ReInitialize(499, VaskShaders.Get(VaskShaders.FullScreenBlur), new MaskBlurParams { m_emode = mode });
        Assert.Equal(mask, pass.BlurMaterial!.IsKeywordEnabled("_FILTER_MASK"));
        Assert.Equal(depth, pass.BlurMaterial.IsKeywordEnabled("_FILTER_DEPTH"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, false)]
    public void Only_a_blur_radius_of_zero_takes_the_four_read_up_sample(float radius, bool oneTexel)
    {
        var pass = new MaskBlurPass();
        pass.ReInitialize(499, VaskShaders.Get(VaskShaders.FullScreenBlur), new MaskBlurParams { m_blurRadius = radius });
        Assert.Equal(oneTexel, pass.BlurMaterial!.IsKeywordEnabled(BlurUtility.OneTexelKeyword));
    }

    [Fact]
    public unsafe void The_four_read_up_sample_gives_the_nine_point_tent()
    {
        // Odd sizes and random values, so every position between texels and the clamped edges are compared.
        const int w = 9, h = 7;
        // Float texels keep 8-bit rounding out of the comparison, and linear filtering lets one
        // read blend neighbouring texels, so that four reads can stand in for nine.
        var source = new RenderTexture(new RenderTextureDescriptor(w, h, RenderTextureFormat.ARGBFloat)) { Filter = Engine.Graphics.TextureFilter.Linear, Wrap = Engine.Graphics.TextureWrap.Clamp };
        // The fixed seed gives the same texels on each run, so a failure can be repeated.
        var random = new Random(16);
        var texels = new float[w * h * 4];
        for (var i = 0; i < texels.Length; i++)
        {
            texels[i] = (float)random.NextDouble() * 4f;
        }

        fixed (float* p = texels)
        {
            Device.Gl.TextureSubImage2D(source.ColorTexture!.Handle, 0, 0, 0, w, h, Silk.NET.OpenGL.PixelFormat.Rgba, Silk.NET.OpenGL.PixelType.Float, p);
        }

        var nine = UpSample(source, oneTexel: false);
        var four = UpSample(source, oneTexel: true);
        for (var i = 0; i < nine.Length; i++)
        {
            Assert.True(Math.Abs(nine[i] - four[i]) < 1e-3f, $"value {i}: {four[i]} from four reads, {nine[i]} from nine");
        }
    }

    /// <summary>
    /// Draws the source into a target of twice its size with one variant of the shader and returns
    /// four floats per pixel. The blur offset is zero, the case in which the four-read variant is
    /// used. The command buffer goes back to the pool only after it has been executed.
    /// </summary>
    private float[] UpSample(RenderTexture source, bool oneTexel)
    {
        var material = new Material(VaskShaders.Get(VaskShaders.FullScreenBlur));
        material.SetFloat(BlurUtility.msr_blurOffsetID, 0f);
        material.SetKeyword(BlurUtility.OneTexelKeyword, oneTexel);
        var target = new RenderTexture(new RenderTextureDescriptor(source.Width * 2, source.Height * 2, RenderTextureFormat.ARGBFloat));
        var cmd = CommandBufferPool.Get("up-sample");
        cmd.Blit(source, target, material, (int)SHADER_PASS.UP_SAMPLE);
        new RenderContext().ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        return Scenes.ReadFloats(Device, target, 4);
    }

    [Fact]
    public void Initialising_the_blur_utility_twice_leaves_one_end_of_camera_subscription()
    {
        BlurUtility.ReInitialize(VaskShaders.Get(VaskShaders.FullScreenBlur), new MaskBlurParams());
        // The second call must replace the first one's end-of-camera handler; with two handlers
        // the count below would be 2.
        BlurUtility.ReInitialize(VaskShaders.Get(VaskShaders.FullScreenBlur), new MaskBlurParams());
        Assert.Equal(1, RenderPipelineManager.SubscriberCounts.EndCamera);
        Assert.Equal(["BLUR_TEMP0", "BLUR_TEMP1", "BLUR_TEMP2"], BlurUtility.ms_tempRTNames);
        Assert.Null(BlurUtility.GetBlurRT());
        BlurUtility.Release();
        Assert.Equal(0, RenderPipelineManager.SubscriberCounts.EndCamera);
    }

    /// <summary>
    /// Returns how many pixels the blur carries a single bright dot, measured as the larger of the
    /// horizontal and vertical distances. Fog and projection effects are switched off so that the
    /// spread comes from the blur alone.
    /// </summary>
    private int DotRadius(QUALITY quality, out Engine.Graphics.Image image)
    {
        VaskScenes.UseExtensionAsset();
        MaskBlurPass.forceEnableMaskBlurPass = true;
        var data = new EnvironmentPostEffectData();
        data.m_maskBlurParams.m_quality = quality;
        data.m_internalResource.m_maskBlurShader = VaskShaders.Get(VaskShaders.FullScreenBlur);
        data.m_internalResource.m_environmentEffectShader = VaskShaders.Get(VaskShaders.EnvironmentEffect);
        data.m_worldFogParams.m_enable = false;
        data.m_projectionEffectParams.m_enable = false;
        var processor = new EnvironmentPostEffectProcessor();
        processor.ReInitialize(data, null, null);
        var camera = Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero, new Vector4(0, 0, 0, 1));
        camera.Orthographic = true;
        // An orthographic size of 32 is half the view height, so 64 units cover 64 pixels. The
        // unit quad centred on (0.5, 0.5) then fills exactly one pixel.
        camera.OrthographicSize = 32;
        camera.GetPipelineData().RequiresDepthTexture = true;
        // One very bright pixel in the middle of a black 64x64 frame, in HDR so the thin spread keeps its precision:
        // wherever the blur reaches at all shows in the 8-bit frame.
        Scenes.Renderer(Primitives.Quad(), Scenes.Colour(new Vector4(500, 500, 500, 1)), new Vector3(0.5f, 0.5f, 0));

        image = Scenes.Draw(Device);
        processor.Release();
        var radius = 0;
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                if (image.GetPixel(x, y).R > 2)
                {
                    // Distance from pixel (32, 32) along the longer axis: a lit pixel at (40, 29)
                    // gives max(8, 3) = 8.
                    radius = Math.Max(radius, Math.Max(Math.Abs(x - 32), Math.Abs(y - 32)));
                }
            }
        }

        return radius;
    }

    /// <summary>
    /// Turns the static switch on and sets up a pass of the given quality. A test that wants the
    /// switch off has to clear it after this call.
    /// </summary>
    private static MaskBlurPass MaskBlur(QUALITY quality)
    {
        MaskBlurPass.forceEnableMaskBlurPass = true;
        var pass = new MaskBlurPass();
        pass.ReInitialize(499, VaskShaders.Get(VaskShaders.FullScreenBlur), new MaskBlurParams { m_quality = quality });
        return pass;
    }

    /// <summary>
    /// Prepares camera data for a target of the given size without drawing a frame, which allows
    /// odd sizes such as 1001x601. An extension asset must already be active.
    /// </summary>
    private static RenderingData CameraData(int width, int height)
    {
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        var asset = ForwardPipelineAsset.Active!;
        var renderer = asset.GetRenderer(-1)!;
        var data = new RenderingData();
        ForwardPipeline.PrepareCamera(asset, renderer, camera, camera.GetPipelineData(), data, width, height);
        renderer.SetupPasses(data);
        return data;
    }
}
