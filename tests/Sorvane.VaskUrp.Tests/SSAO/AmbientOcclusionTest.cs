/*
 * Checks the ambient occlusion feature by drawing small scenes and reading back pixels, enqueued
 * passes, texture formats and sizes, and what is released. Most tests follow one path:
 * UseExtensionAsset builds a pipeline asset and hands back the feature, a camera that requires the
 * depth texture is added, Scenes.Draw runs the frame, and the pass objects are inspected
 * afterwards. The size test prepares the camera and calls the pass setup by hand, and the pass
 * order test needs no scene. CustomMRTSSAO.enableMRTSSAO is static and outlives a test, so tests
 * that depend on it set it before drawing.
 */
using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Textures;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.SSAO;

namespace Sorvane.VaskUrp.Tests.SSAO;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they share the GL fixture and change static state.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class AmbientOcclusionTest : PipelineTest
{
    public AmbientOcclusionTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Fact]
    public void Occlusion_darkens_the_inside_corner_of_two_walls_and_leaves_the_open_floor()
    {
        // The wide radius of 0.6 reaches both walls from the sampled corner point, and the
        // intensity of 2 makes the darkening large enough for the 30 level margin below.
        VaskScenes.UseExtensionAsset(ambientOcclusion: true, ssao: s => { s.Intensity = 2f; s.Radius = 0.6f; });
        var camera = Scenes.Camera(new Vector3(3, 3, -3), new Vector3(-1, 0, 1), new Vector4(0, 0, 0, 1));
        camera.GetPipelineData().RequiresDepthTexture = true;
        var white = VaskScenes.Tagged("VaskTest/Tagged", Vector4.One);
        Scenes.Renderer(Primitives.Plane(12), white, Vector3.Zero);
        // Two walls meeting the floor in a corner at (-2, 0, 2).
        Scenes.Renderer(Primitives.Cube(new Vector3(0.2f, 3, 8)), white, new Vector3(-2.1f, 1.5f, 0));
        // The walls are 0.2 thick and centred at -2.1 and 2.1, so their inner faces lie exactly at
        // x = -2 and z = 2.
        Scenes.Renderer(Primitives.Cube(new Vector3(8, 3, 0.2f)), white, new Vector3(0, 1.5f, 2.1f));

        // Only the switch changes between the two draws, so a pixel difference can come from
        // nothing but the occlusion.
        CustomMRTSSAO.enableMRTSSAO = true;
        var on = Scenes.Draw(Device, 96, 96);
        on.SavePng(Artifacts.PathFor("ssao-corner-on.png"));
        CustomMRTSSAO.enableMRTSSAO = false;
        var off = Scenes.Draw(Device, 96, 96);
        off.SavePng(Artifacts.PathFor("ssao-corner-off.png"));

        var corner = Corner(camera);
        var floor = Project(camera, new Vector3(1.5f, 0, -1.5f));
        // The corner must lose more than 30 of 255 levels, while the open floor may differ by up
        // to 8 either way.
        Assert.True(on.GetPixel(corner.X, corner.Y).R + 30 < off.GetPixel(corner.X, corner.Y).R,
            $"corner ({corner}) with occlusion {on.GetPixel(corner.X, corner.Y)}, without {off.GetPixel(corner.X, corner.Y)}");
        Assert.InRange(on.GetPixel(floor.X, floor.Y).R - off.GetPixel(floor.X, floor.Y).R, -8, 8);
    }

    [Fact]
    public void In_play_with_no_intensity_only_the_fallback_normal_pass_is_enqueued()
    {
        // Zero intensity drops the occlusion pass even though the switch is on; the fallback
        // normal pass must still be there.
        var (_, _, ssao) = VaskScenes.UseExtensionAsset(ambientOcclusion: true, ssao: s => s.Intensity = 0);
        CustomMRTSSAO.enableMRTSSAO = true;
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        camera.GetPipelineData().RequiresDepthTexture = true;
        Scenes.Draw(Device, 8, 8);
        var passes = ForwardPipelineAsset.Active!.GetRenderer(-1)!.ActivePasses;
        Assert.Contains(ssao!.FallbackNormalPass!, passes);
        Assert.DoesNotContain(ssao.SSAOPass, passes);
    }

    [Theory]
    [InlineData(true, BlurQualityOptions.High, RenderTextureFormat.Default, RenderTextureFormat.R8)]
    [InlineData(true, BlurQualityOptions.Low, RenderTextureFormat.R8, RenderTextureFormat.R8)]
    [InlineData(false, BlurQualityOptions.Low, RenderTextureFormat.Default, RenderTextureFormat.Default)]
    [InlineData(false, BlurQualityOptions.High, RenderTextureFormat.Default, RenderTextureFormat.Default)]
    public void Without_one_channel_render_textures_every_occlusion_texture_is_RGBA(bool r8, BlurQualityOptions blur, RenderTextureFormat work, RenderTextureFormat final)
    {
        // The capability is overridden before the asset is built and drawn, so whichever step
        // picks the formats sees it.
        SystemInfo.Override(SystemInfo.Current with { SupportsR8RenderTextures = r8 });
        var (_, _, ssao) = VaskScenes.UseExtensionAsset(ambientOcclusion: true, ssao: s => s.BlurQuality = blur);
        CustomMRTSSAO.enableMRTSSAO = true;
        Scenes.Camera(Vector3.Zero, Vector3.UnitZ).GetPipelineData().RequiresDepthTexture = true;
        Scenes.Draw(Device, 16, 16);
        var textures = ssao!.SSAOPass.Textures;
        // Texture 0 stands for the work textures and texture 3 is the final one. High blur keeps
        // the work texture in the default format even when R8 is supported; only Low uses R8 for
        // both.
        Assert.Equal(work, textures[0]!.RenderTexture!.Format);
        Assert.Equal(final, textures[3]!.RenderTexture!.Format);
    }

    [Theory]
    [InlineData(true, 640, 360, 1280, 720)]
    [InlineData(false, 1281, 721, 1281, 721)]
    public void Downsampling_halves_the_work_textures_and_the_final_one_loses_the_odd_pixel(bool downsample, int w, int h, int fw, int fh)
    {
        // With downsampling, 1281 x 721 halves by integer division to 640 x 360, and the final
        // texture is twice that, 1280 x 720. Without it both keep 1281 x 721.
        var (_, _, ssao) = VaskScenes.UseExtensionAsset(ambientOcclusion: true, ssao: s => s.Downsample = downsample);
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        var data = new RenderingData();
        var renderer = ForwardPipelineAsset.Active!.GetRenderer(-1)!;
        ForwardPipeline.PrepareCamera(ForwardPipelineAsset.Active!, renderer, camera, camera.GetPipelineData(), data, 1281, 721);
        renderer.SetupPasses(data);
        // The setup is called directly, after SetupPasses has run on the prepared data, so the
        // sizes can be read without drawing at this resolution.
        ssao!.SSAOPass.OnCameraSetup(CommandBufferPool.Get(), data);
        Assert.Equal((w, h), (ssao.SSAOPass.Textures[0]!.Width, ssao.SSAOPass.Textures[0]!.Height));
        Assert.Equal((fw, fh), (ssao.SSAOPass.Textures[3]!.Width, ssao.SSAOPass.Textures[3]!.Height));
    }

    [Fact]
    public void Creating_again_and_disposing_release_the_material_and_the_normals_texture()
    {
        var (data, _, ssao) = VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        CustomMRTSSAO.enableMRTSSAO = true;
        Scenes.Camera(Vector3.Zero, Vector3.UnitZ).GetPipelineData().RequiresDepthTexture = true;
        Scenes.Draw(Device, 16, 16);
        var firstMaterial = ssao!.Material!;
        var normals = ssao.MRTNormalPass.NormalHandle!;
        Assert.NotNull(normals.RenderTexture);

        // The old material and handle were kept in locals above because Create replaces what the
        // feature holds. The zero-length step lets a destruction that waits for the frame to run
        // take effect.
        ssao.Create();
        Engine.Player.Step(0);
        Assert.True(firstMaterial.IsDestroyed);
        Assert.Null(normals.RenderTexture);

        // This draw gives the recreated pass a texture again; without it the null check after
        // Dispose would prove nothing.
        Scenes.Draw(Device, 16, 16);
        data.Dispose();
        Engine.Player.Step(0);
        Assert.Null(ssao.MRTNormalPass.NormalHandle!.RenderTexture);
        Assert.False(Engine.Pipeline.Shading.Shader.IsKeywordEnabled(CustomMRTSSAO.PROCESS_MRT_NORMAL));
    }

    [Fact]
    public void Low_blur_composites_straight_from_the_first_texture()
    {
        // Kawase needs one pass and goes from texture 0 to 3, leaving out the slots between;
        // Bilateral takes three passes.
        SSAOPass.GetPassOrder(BlurTypes.Kawase, true, out var indices, out var passes);
        Assert.Equal([0, 3], indices);
        Assert.Equal([ShaderPasses.KawaseAfterOpaque], passes);
        SSAOPass.GetPassOrder(BlurTypes.Bilateral, true, out _, out var bilateral);
        Assert.Equal([ShaderPasses.BilateralBlurHorizontal, ShaderPasses.BilateralBlurVertical, ShaderPasses.BilateralAfterOpaque], bilateral);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SSAOPass().ReInitialize(new SSAOSettings { BlurQuality = (BlurQualityOptions)3 }, null));
    }

    /// <summary>
    /// The point sits 0.15 off the floor and off both walls, so the pixel does not fall on the seam
    /// itself.
    /// </summary>
    private static (int X, int Y) Corner(Engine.Rendering.Camera camera) => Project(camera, new Vector3(-1.85f, 0.15f, 1.85f));

    /// <summary>
    /// Gives the image pixel of a world point. The target size must match the 96 x 96 draw during
    /// the projection and is cleared afterwards. Screen y counts upwards and image rows downwards,
    /// hence 95 - y.
    /// </summary>
    private static (int X, int Y) Project(Engine.Rendering.Camera camera, Vector3 world)
    {
        camera.TargetSize = (96, 96);
        var p = camera.WorldToScreenPoint(world);
        camera.TargetSize = null;
        return ((int)p.X, 95 - (int)p.Y);
    }
}
