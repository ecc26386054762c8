/*
 * Pins down how the pipeline picks its passes, its quality level and its shader level of detail,
 * and how it copes with repeated or failed initialisation. The pass test sets the switches, asks
 * the renderer for its pass list without drawing, and compares it with a list built from the
 * rules. The other tests call the pipeline's methods directly and read the result from engine-wide
 * state such as the quality level, the global shader values and the subscriber counts. Much of
 * that state is static, so a test sets the values it relies on before it acts.
 */
using System.Numerics;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.SSAO;

namespace Sorvane.VaskUrp.Tests.Pipeline;

[Collection(GlCollection.Name)]
public sealed class VaskURPPipelineTest : PipelineTest
{
    public VaskURPPipelineTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    public static TheoryData<CameraType, bool, bool, bool, bool> Switches()
    {
        // Three camera types times four on/off switches give 3 x 16 = 48 rows, so a rule that
        // depends on two switches at once is met in all its combinations.
        var data = new TheoryData<CameraType, bool, bool, bool, bool>();
        foreach (var type in new[] { CameraType.Game, CameraType.SceneView, CameraType.Preview })
        {
            foreach (var depth in new[] { true, false })
            {
                foreach (var occlusion in new[] { true, false })
                {
                    foreach (var refraction in new[] { true, false })
                    {
                        foreach (var maskBlur in new[] { true, false })
                        {
                            data.Add(type, depth, occlusion, refraction, maskBlur);
                        }
                    }
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_camera_gets_the_passes_its_type_and_the_switches_call_for(CameraType type, bool depth, bool occlusion, bool refraction, bool maskBlur)
    {
        VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        CustomMRTSSAO.enableMRTSSAO = occlusion;
        EnvironmentPostEffectProcessor.isForceEnableMaskBlurEffect = maskBlur;
        // The refraction flag goes into the data before ReInitialize receives it, and the
        // processor is set up before the pass list is asked for.
        var data = new EnvironmentPostEffectData();
        data.m_refractWarpParams.m_enable = refraction;
        var processor = new EnvironmentPostEffectProcessor();
        processor.ReInitialize(data, null, null);
        var camera = Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero);
        var settings = camera.GetPipelineData();
        settings.CameraType = type;
        settings.RequiresDepthTexture = depth;

        var passes = PassNames(camera);

        // What the rules say, in the order the renderer runs them (features before the renderer at equal events).
        var expected = new List<string>();
        // Occlusion without a depth texture matches neither branch, so no normal pass is expected
        // at all. With occlusion off, the normal pass is expected whether or not there is depth.
        // For example, a Preview camera with occlusion on and depth off should give just
        // DrawOpaqueObjects, DrawTransparentObjects, DrawSprites and FinalBlit.
        if (occlusion && depth)
        {
            expected.AddRange(["DrawMRTNormalPass", "EmptyBeforeOpaquePass"]);
        }
        else if (!occlusion)
        {
            expected.Add("DrawMRTNormalPass");
        }

        expected.Add("DrawOpaqueObjects");
        if (occlusion && depth)
        {
            expected.Add("ScreenSpaceAmbientOcclusionPass");
        }

        if (depth)
        {
            expected.AddRange(["DrawXrayPass", "DrawBeforeTransparentPass"]);
            // Game cameras copy the depth already drawn; SceneView and Preview cameras draw it
            // again in a pass of its own.
            expected.Add(type == CameraType.Game ? "CopyDepth" : "AppendDepthOnlyPass");
        }

        expected.AddRange(["DrawTransparentObjects", "DrawSprites"]);
        // Here "or" joins the two patterns and binds tighter than &&, so depth is required for
        // both camera types and Preview never gets these effects.
        if (depth && type is CameraType.Game or CameraType.SceneView)
        {
            if (refraction)
            {
                expected.Add("CustomCopyColorPass");
            }

            expected.Add("EnvironmentPostEffectPass");
            if (maskBlur)
            {
                expected.Add("MaskBlurPass");
            }
        }

        if (depth)
        {
            expected.AddRange(["DrawBeforeRenderingPostProcessingOpaquePass", "DrawBeforeRenderingPostProcessingPass"]);
        }

        expected.Add("FinalBlit");
        Assert.Equal(expected, passes);
        processor.Release();
    }

    [Fact]
    public void The_pass_registry_refuses_null_and_a_second_registration()
    {
        // A new processor is not registered by its constructor, otherwise the first append would
        // fail. Assert.Single also needs the static registry to be empty at the start, and the
        // closing removal leaves it without this processor.
        var processor = new EnvironmentPostEffectProcessor();
        Assert.False(VaskURPPipeline.AppendAddPassInterfaces(null));
        Assert.True(VaskURPPipeline.AppendAddPassInterfaces(processor));
        Assert.False(VaskURPPipeline.AppendAddPassInterfaces(processor));
        Assert.Single(VaskURPPipeline.AddPassInterfaces);
        Assert.True(VaskURPPipeline.RemoveAddPassInterfaces(processor));
        Assert.False(VaskURPPipeline.RemoveAddPassInterfaces(processor));
    }

    /// <summary>
    /// The rows sit on both sides of each memory limit, which is exclusive: on Metal 2900 is still
    /// Low and 2901 is Medium, while on Vulkan the steps lie at 3900 and 6000. The PowerVR row has
    /// 8000, more than the High row needs, yet stays Low, so the device name outweighs memory.
    /// </summary>
    [Theory]
    [InlineData("PowerVR Rogue GE8320", GraphicsDeviceType.OpenGLES3, 8000, QUILITY_LEVEL.Low)]
    [InlineData("Mali-G78", GraphicsDeviceType.Metal, 2900, QUILITY_LEVEL.Low)]
    [InlineData("Apple A15", GraphicsDeviceType.Metal, 2901, QUILITY_LEVEL.Medium)]
    [InlineData("Adreno 650", GraphicsDeviceType.Vulkan, 3900, QUILITY_LEVEL.Low)]
    [InlineData("Adreno 650", GraphicsDeviceType.Vulkan, 3901, QUILITY_LEVEL.Medium)]
    [InlineData("Adreno 740", GraphicsDeviceType.Vulkan, 6000, QUILITY_LEVEL.Medium)]
    [InlineData("Adreno 740", GraphicsDeviceType.Vulkan, 6001, QUILITY_LEVEL.High)]
    public void The_quality_level_follows_the_device(string name, GraphicsDeviceType type, int memory, QUILITY_LEVEL expected)
    {
        SystemInfo.Override(new DeviceCapabilities { GraphicsDeviceName = name, GraphicsDeviceType = type, SystemMemorySize = memory });
        VaskURPPipeline.SetupQuilityLevel();
        Assert.Equal((int)expected, QualitySettings.GetQualityLevel());
        Assert.Equal(name.Contains("PowerVR", StringComparison.Ordinal), VaskURPPipeline.IsPowerVRDevice());
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 300)]
    [InlineData(2, 400)]
    [InlineData(3, 500)]
    [InlineData(5, 500)]
    [InlineData(6, 123)]
    public void The_shader_level_of_detail_follows_the_quality_level(int level, int expected)
    {
        // 123 is a marker that no quality level maps to. Level 6 expects it back, which shows that
        // a level outside the known ones leaves the global value untouched.
        Shader.GlobalMaximumLod = 123;
        QualitySettings.SetQualityLevel(level);
        VaskURPPipeline.SetupShaderLODLevel();
        Assert.Equal(expected, Shader.GlobalMaximumLod);
    }

    [Fact]
    public void Re_initialising_keeps_one_subscription_each_and_frees_the_earlier_copy_material()
    {
        var (_, feature, _) = VaskScenes.UseExtensionAsset();
        var pipeline = feature.Pipeline;
        // Asking for the renderer comes before reading CopyDepthMaterial, so that the first
        // initialisation has made one; the later null check confirms it.
        _ = ForwardPipelineAsset.Active!.GetRenderer(-1);
        var first = pipeline.CopyDepthMaterial;
        var copy = ShaderLibrary.Get(VaskShaders.CopyDepth);
        Assert.True(pipeline.ReInitialize(copy, null, new MaskBlurParams(), 0.5f));
        Assert.True(pipeline.ReInitialize(copy, null, new MaskBlurParams(), 0.5f));
        // A step of zero seconds lets destruction that waits for a frame take place before
        // IsDestroyed is read, without moving time on.
        Engine.Player.Step(0);

        Assert.Equal(1, QualitySettings.ActiveQualityLevelChangedSubscribers);
        Assert.Equal(1, RenderPipelineManager.SubscriberCounts.BeginContext);
        Assert.Equal(1, RenderPipelineManager.SubscriberCounts.EndCamera);
        Assert.NotNull(first);
        Assert.True(first!.IsDestroyed, "the copy material of the first initialisation is released with it");

        // The intensity given to ReInitialize is checked after a rendered frame, so the test
        // covers its way into the global shader value and not just its storage.
        Scenes.Draw(Device, 8, 8);
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_VertexLightIntensity"));
    }

    [Fact]
    public void Without_renderer_data_initialisation_fails_after_choosing_the_quality()
    {
        ForwardPipelineAsset.Active = new ForwardPipelineAsset();
        SystemInfo.Override(new DeviceCapabilities { GraphicsDeviceName = "PowerVR", SystemMemorySize = 9000 });
        var pipeline = new VaskURPPipeline();
        // The call returns false for want of renderer data, but the quality level has been set by
        // then. No passes exist afterwards, and Release still has to accept a pipeline in that
        // state.
        Assert.False(pipeline.ReInitialize(null, null, null, 1));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Null(pipeline.XrayPass);
        pipeline.Release();
    }

    [Fact]
    public void The_advanced_effect_switch_turns_bloom_tonemapping_occlusion_and_fog_together()
    {
        var go = new Engine.Core.GameObject("volume");
        var volume = go.AddComponent<Engine.Pipeline.PostProcessing.Volume>();
        volume.Profile = new Engine.Pipeline.PostProcessing.VolumeProfile();
        var bloom = volume.Profile.Add<Engine.Pipeline.PostProcessing.Bloom>();
        var tone = volume.Profile.Add<Engine.Pipeline.PostProcessing.Tonemapping>();
        // The volume must be handed over first, as the switch reaches bloom and tonemapping
        // through it. Going off and then on checks both directions, so the result does not rest on
        // the starting values.
        Sorvane.VaskUrp.Effects.Environment.UseVolume(volume);

        VaskURPPipeline.SetAdvancedEffectState(false);
        Assert.False(bloom.Active);
        Assert.False(tone.Active);
        Assert.False(CustomMRTSSAO.enableMRTSSAO);
        Assert.False(EnvironmentPostEffectPass.isForceEnableWorldFog);
        VaskURPPipeline.SetAdvancedEffectState(true);
        Assert.True(bloom.Active && tone.Active && CustomMRTSSAO.enableMRTSSAO && EnvironmentPostEffectPass.isForceEnableWorldFog);
    }

    /// <summary>
    /// Prepares the camera data for a 64 x 64 target and lets the renderer set up its passes
    /// without executing them. The names come from the profiling samplers, in the order the
    /// renderer returns the passes, so renaming a sampler breaks the comparison.
    /// </summary>
    private static List<string> PassNames(Camera camera)
    {
        var asset = ForwardPipelineAsset.Active!;
        var renderer = asset.GetRenderer(-1)!;
        var data = new RenderingData();
        ForwardPipeline.PrepareCamera(asset, renderer, camera, camera.GetPipelineData(), data, 64, 64);
        return [.. renderer.SetupPasses(data).Select(p => p.ProfilingSampler.Name)];
    }
}
