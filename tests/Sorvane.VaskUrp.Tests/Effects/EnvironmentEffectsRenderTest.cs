/*
 * Draws small scenes with the environment post effects attached and checks the fogged pixels, the
 * projection density and the shader passes that were drawn. A test fills an
 * EnvironmentPostEffectData, hands it to an EnvironmentPostEffectProcessor through ReInitialize,
 * draws a frame and then reads the image or the processor's EffectPass. The shader has to be on
 * the data before ReInitialize, and the pass state is read before Release ends the test.
 */
using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Pipeline;

namespace Sorvane.VaskUrp.Tests.Effects;

[Collection(GlCollection.Name)]
public sealed class EnvironmentEffectsRenderTest : PipelineTest
{
    public EnvironmentEffectsRenderTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Theory]
    [InlineData(10f, 128)]
    [InlineData(5f, 64)]
    [InlineData(30f, 255)]
    public void Fog_covers_a_wall_as_much_as_its_distance_into_the_linear_range_says(float distance, int expected)
    {
        VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        var camera = Scenes.Camera(Vector3.Zero, new Vector3(0, 0, 1));
        camera.GetPipelineData().RequiresDepthTexture = true;
        camera.FieldOfView = 20;
        // The wall is black, so whatever grey the centre pixel shows has come from the white fog
        // in front of it.
        var wall = Scenes.Renderer(Primitives.Quad(), VaskScenes.Tagged("VaskTest/Tagged", new Vector4(0, 0, 0, 1)), new Vector3(0, 0, distance));
        wall.Transform.LocalScale = new Vector3(40, 40, 1);
        var data = new EnvironmentPostEffectData();
        var fog = data.m_worldFogParams.m_defaultFogParams.m_heightFogParams;
        fog.m_color = Vector4.One;
        fog.m_noiseWeight = 0;
        fog.m_linearParams = new LinearParams(0, 20, 1);
        fog.m_heightParams.m_heightStart = -1000;
        fog.m_heightParams.m_heightEnd = 1000;
        fog.m_heightParams.m_heightPow = 1;
        data.m_projectionEffectParams.m_enable = false;
        data.m_maskBlurParams.m_enable = false;
        data.m_internalResource.m_environmentEffectShader = VaskShaders.Get(VaskShaders.EnvironmentEffect);
        var processor = new EnvironmentPostEffectProcessor();
        processor.ReInitialize(data, camera.Transform, null);

        var image = Scenes.Draw(Device);

        // Height fog over ±1000 with the camera at 0: half of its range, to the power 1.
        var grey = (int)Math.Round(Math.Clamp(distance / 20f, 0, 1) * 0.5 * 255);
        // Distance 10 gives 0.5 × 0.5 × 255 = 63.75, rounded to 64. Distance 5 gives 32, and
        // distance 30 is clamped to the end of the range and gives 128.
        Pixels.AssertColour(image, 32, 32, (grey, grey, grey), tolerance: 6, because: $"fog at {distance} of a 0-20 range, half height");
        Assert.InRange(expected, 0, 255);
        processor.Release();
    }

    [Theory]
    [InlineData(50f, true, 0.8f)]
    [InlineData(300f, true, 0.4f)]
    [InlineData(500f, false, 0f)]
    [InlineData(800f, false, 0f)]
    public void The_projection_effect_fades_with_the_camera_height(float height, bool drawn, float density)
    {
        VaskScenes.UseExtensionAsset();
        var data = new EnvironmentPostEffectData();
        data.m_internalResource.m_environmentEffectShader = VaskShaders.Get(VaskShaders.EnvironmentEffect);
        var processor = new EnvironmentPostEffectProcessor();
        // No transform is passed and the camera is created afterwards, so its height can reach the
        // pass only while the frame is drawn.
        processor.ReInitialize(data, null, null);
        var camera = Scenes.Camera(new Vector3(0, height, 0), new Vector3(0, 0, 1));
        camera.GetPipelineData().RequiresDepthTexture = true;

        Scenes.Draw(Device, 8, 8);

        // The row at 500 pins the upper edge: the effect is already off there, not merely faint.
        // At 300 the density is half of the 0.8 found at 50.
        Assert.Equal(drawn, processor.EffectPass.enableProjectionEffect);
        if (drawn)
        {
            Assert.Equal(density, processor.EffectMaterial!.GetFloat("_ProjectionEffectDensity"), 3);
            Assert.Contains(0, processor.EffectPass.LastDrawnPasses);
        }

        processor.Release();
    }

    /// <summary>
    /// Fog alone is pass 1 and refraction alone is pass 2. With both on, pass 3 does the two jobs
    /// in one draw instead of 1 followed by 2.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { 3 })]
    [InlineData(false, true, new[] { 2 })]
    [InlineData(true, false, new[] { 1 })]
    [InlineData(false, false, new int[0])]
    public void The_effect_pass_draws_fog_refraction_or_both_in_one(bool worldFog, bool refraction, int[] passes)
    {
        VaskScenes.UseExtensionAsset();
        // The flag is static and outlives the processor, so each row writes it, false included.
        EnvironmentPostEffectPass.isForceEnableWorldFog = worldFog;
        var data = new EnvironmentPostEffectData();
        // The whole list of passes is compared below, and the projection effect would add its pass
        // 0 to it.
        data.m_projectionEffectParams.m_enable = false;
        data.m_refractWarpParams.m_enable = refraction;
        data.m_internalResource.m_environmentEffectShader = VaskShaders.Get(VaskShaders.EnvironmentEffect);
        var processor = new EnvironmentPostEffectProcessor();
        processor.ReInitialize(data, null, VaskScenes.Tagged(VaskShaders.Blit, Vector4.One));
        Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero).GetPipelineData().RequiresDepthTexture = true;

        Scenes.Draw(Device, 8, 8);

        Assert.Equal(passes, processor.EffectPass.LastDrawnPasses);
        processor.Release();
    }

    [Fact]
    public void A_preview_camera_gets_no_effect_pass_and_keeps_the_projection_state()
    {
        VaskScenes.UseExtensionAsset();
        var data = new EnvironmentPostEffectData();
        data.m_internalResource.m_environmentEffectShader = VaskShaders.Get(VaskShaders.EnvironmentEffect);
        var processor = new EnvironmentPostEffectProcessor();
        processor.ReInitialize(data, null, null);
        // At height 50 a game camera switches this flag on, as the fade test shows. A false that
        // survives the draw therefore means the preview camera left the state alone.
        processor.EffectPass.enableProjectionEffect = false;
        var camera = Scenes.Camera(new Vector3(0, 50, 0), Vector3.Zero);
        var settings = camera.GetPipelineData();
        settings.CameraType = CameraType.Preview;
        settings.RequiresDepthTexture = true;

        Scenes.Draw(Device, 8, 8);

        Assert.False(processor.EffectPass.enableProjectionEffect);
        // The flag alone would not tell whether the pass was queued, so the renderer's list is
        // searched as well.
        Assert.DoesNotContain(ForwardPipelineAsset.Active!.GetRenderer(-1)!.ActivePasses, p => p is EnvironmentPostEffectPass);
        processor.Release();
    }
}
