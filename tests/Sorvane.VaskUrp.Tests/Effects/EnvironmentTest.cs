/*
 * Checks what the Environment component sets up when it is enabled and gives back when it is
 * disabled: shader globals, the reflection, bloom and tone mapping, instanced copies, weather and
 * the notice to its manager. Data makes settings with the shaders filled in and the projection
 * effect, fog and particles off; Build puts them on an inactive object in a small hierarchy with a
 * camera and then activates it. Activation is what triggers the set-up, so data, suppliers and
 * camera must be in place first. Results are mostly read back from static state such as Shader,
 * RenderSettings and InstanceProcessor.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Tests;
using Engine.Pipeline.Textures;
using Engine.Rendering;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Instancing;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.Tests.Instancing;
using Sorvane.VaskUrp.Tests.Particles;
using Sorvane.VaskUrp.Weather;
using AssetTexture = Engine.Assets.Texture;
using Environment = Sorvane.VaskUrp.Effects.Environment;

namespace Sorvane.VaskUrp.Tests.Effects;

[Collection(GlCollection.Name)]
public sealed class EnvironmentTest : PipelineTest
{
    public EnvironmentTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Fact]
    public void Enabling_writes_the_wind_mask_and_wave_globals_and_the_reflection()
    {
        var data = Data();
        data.m_maskSetting.m_rect = new Rect(-100, -50, 200, 100);
        data.m_maskSetting.m_maskColumnRowCount = new Vector2Int(4, 2);
        var mask = new AssetTexture(2, 2, "mask");
        data.m_maskSetting.m_maskTexture = mask;
        data.m_textureWindParameters.m_windWaveBrightness = 0.5f;
        data.m_textureWindParameters.m_windYawAngle = 180;
        data.m_reflectionMap = new Cubemap(4, "reflection");

        var (environment, _) = Build(data);

        AssertVector(new Vector4(1, 0, 0, 0), Shader.GetGlobalVector("_WindDirection"), "a yaw of 270 blows along +x");
        AssertVector(new Vector4(0.25f, 4, 0, 0), Shader.GetGlobalVector("_WindBParameters"));
        AssertVector(new Vector4(0.77f, 3, 0.5f, 0.5f), Shader.GetGlobalVector("_WindCTilingWrap"));
        // The rectangle is passed on as its two corners: -100 + 200 = 100 and -50 + 100 = 50.
        AssertVector(new Vector4(-100, -50, 100, 50), Shader.GetGlobalVector("_EnvironmentMinMax"));
        // The first two values are the size of one mask cell, 200 / 4 columns and 100 / 2 rows,
        // and the third is the column count.
        AssertVector(new Vector4(50, 50, 4, 0), Shader.GetGlobalVector("_MaskMapInfo"));
        Assert.Same(mask, Shader.GetGlobalTexture("_EnvironmentMaskTexture"));
        // Yaw 180 turns the backward direction to +z: the waves run along z at the wind speed.
        AssertVector(new Vector4(0.01f, 0.003f, 0, 0.05f), Shader.GetGlobalVector("_TextureWindParams"));
        AssertVector(new Vector4(0.5f, 0.4869764f, 0.4457547f, 0.5f), Shader.GetGlobalVector("_TextureWindWaveColor"));
        AssertVector(new Vector4(1.5f, 5, 3, 2), Shader.GetGlobalVector("_TextureWindTile"));
        Assert.Equal(DefaultReflectionMode.Custom, RenderSettings.DefaultReflectionMode);
        Assert.Same(data.m_reflectionMap, RenderSettings.CustomReflection);
        Assert.True(environment.IsInitialised);
        Assert.NotNull(environment.BlitMaterial);
    }

    [Fact]
    public void A_mask_supplier_wins_over_the_data_assets_textures()
    {
        var data = Data();
        // The data asset gets a mask of its own, so finding the supplier's texture in the global
        // proves precedence and not just a filled gap.
        data.m_maskSetting.m_maskTexture = new AssetTexture(2, 2, "asset mask");
        var supplier = new Supplier();
        var go = new GameObject("Environment");
        // The object stays inactive until data and supplier are assigned, because enabling it
        // reads both.
        go.SetActive(false);
        var environment = go.AddComponent<Environment>();
        environment.m_environmentData = data;
        environment.theInterface = supplier;
        // Without a camera the environment would set nothing up, and neither texture would be
        // written.
        Scenes.Camera(Vector3.Zero, Vector3.UnitZ);

        go.SetActive(true);

        Assert.Same(supplier.Mask, Shader.GetGlobalTexture("_EnvironmentMaskTexture"));
        Assert.Same(supplier.Maps, Shader.GetGlobalTexture("_EnvironmentMaskMaps"));
    }

    [Fact]
    public void The_cover_follows_its_parameters_every_frame()
    {
        var data = Data();
        var cover = data.m_weatherData.m_coverTextureParams;
        // The lower dot is deliberately set above the upper one to exercise the correction.
        cover.m_minDot = 0.2f;
        cover.m_maxDot = 0.1f;
        cover.m_scaleSize = 4;
        cover.m_edgeShadowColor = new Vector4(0.1f, 0.2f, 0.3f, 1);
        cover.m_edgeShadowDissolveWeight = 0.6f;
        Build(data);

        Assert.True(Shader.IsKeywordEnabled(WeatherProcessor.CoverKeyword));
        // The scale size 4 arrives as its inverse, 0.25. The upper dot keeps its 0.1, and the
        // lower one is pulled from 0.2 to 0.001 beneath it, 0.099.
        AssertVector(new Vector4(0.25f, 0.099f, 0.1f, 0), Shader.GetGlobalVector("_ConverParams"), "the lower dot stays below the upper");
        // The dissolve weight 0.6 takes the place of the colour's own alpha of 1.
        AssertVector(new Vector4(0.1f, 0.2f, 0.3f, 0.6f), Shader.GetGlobalVector("_ConverEdgeShadowColor"));

        // Only the field changes and one frame passes; ReInitialize is not called, so the keyword
        // must be refreshed by the frame update.
        cover.m_enable = false;
        Engine.Player.Step(1 / 30.0);
        Assert.False(Shader.IsKeywordEnabled(WeatherProcessor.CoverKeyword));
    }

    [Fact]
    public void The_volume_beside_its_grandparent_is_found_and_disabling_gives_back_the_tone_mapping()
    {
        var (environment, volume) = Build(Data());
        var tonemapping = volume.Profile!.Components.OfType<Tonemapping>().Single();
        var bloom = volume.Profile!.Components.OfType<Bloom>().Single();
        // Build hangs the volume under root, two levels above the environment, so this also shows
        // that the search climbs that far.
        Assert.Same(bloom, Environment.TargetBloom);

        Environment.SetBloomState(false);
        Assert.False(bloom.Active);
        Assert.False(tonemapping.Active);
        Environment.SetTonemappingState(false);
        // The mode now differs from the ACES that Build put in the profile, which makes the ACES
        // read after disabling evidence of a restore.
        Assert.Equal(TonemappingMode.Neutral, tonemapping.Mode.Value);

        environment.Enabled = false;

        Assert.Equal(TonemappingMode.ACES, tonemapping.Mode.Value);
        Assert.False(environment.IsInitialised);
        Environment.SetBloomState(true);
        Assert.True(bloom.Active);
    }

    [Fact]
    public void Without_a_camera_nothing_is_set_up_and_the_manager_is_not_told()
    {
        var told = new Management();
        // The manager is static and must be set before activation, since the notice is sent while
        // enabling.
        Environment.managementInterface = told;
        var go = new GameObject("Environment");
        go.SetActive(false);
        var environment = go.AddComponent<Environment>();
        environment.m_environmentData = Data();

        go.SetActive(true);

        Assert.False(environment.IsInitialised);
        Assert.Empty(told.Enabled);
        // This component was active from the start and has neither data nor camera; ReInitialize
        // reports that by returning false rather than throwing.
        Assert.False(new GameObject("bare").AddComponent<Environment>().ReInitialize(), "no data asset");
    }

    [Fact]
    public void The_manager_hears_of_each_enable_with_a_camera()
    {
        var told = new Management();
        Environment.managementInterface = told;
        var (environment, _) = Build(Data());
        // Build enabled the environment once already. Disabling adds no entry and enabling again
        // adds the second, hence exactly two in the list.
        environment.Enabled = false;
        environment.Enabled = true;

        Assert.Equal([environment, environment], told.Enabled);
    }

    [Fact]
    public void In_play_the_environment_builds_the_instanced_copies_and_draws_them_each_frame()
    {
        VaskScenes.UseExtensionAsset();
        var material = InstancingTest.Instanced(new Vector4(0, 1, 0, 1));
        var mesh = Primitives.Cube();
        for (var i = 0; i < 5; i++)
        {
            // The copies stand at x = -4, -2, 0, 2 and 4, so the third is straight ahead of the
            // camera at z = -8 and covers the centre pixel. Sharing one mesh and one material lets
            // them end up in a single instance renderer.
            var copy = Scenes.Renderer(mesh, material, new Vector3((i * 2) - 4, 0, 0), "prop");
            copy.GameObject.AddComponent<Instancer>();
        }

        var (environment, _) = Build(Data(), new Vector3(0, 0, -8));
        // This frame turns the marked copies into instances. It has to run before the draw.
        Engine.Player.Step(1 / 30.0);
        var image = Scenes.Draw(Device, 64, 64);

        // No ordinary mesh renderer is left, so the green pixel below can come only from the
        // instanced draw.
        Assert.Empty(MeshRenderer.LiveMeshRenderers);
        Pixels.AssertColour(image, 32, 32, (0, 255, 0), because: "the middle copy is drawn instanced");
        // Single checks that the five copies were grouped together, and the count of 5 that none
        // of them was culled.
        Assert.Equal(5u, Assert.Single(InstanceProcessor.InstanceRenderers.Values).VisibleCount);

        // InstanceRenderers is static, so instances left behind by a destroyed environment would
        // still be there for later tests. One more frame passes before the check.
        EngineObject.Destroy(environment.GameObject);
        Engine.Player.Step(1 / 30.0);
        Assert.Empty(InstanceProcessor.InstanceRenderers);
    }

    [Fact]
    public void The_weather_drives_its_particles_and_a_broken_particle_asset_leaves_the_rest_working()
    {
        var data = Data();
        // Replaces the particle data that Data() switched off, so the particle processor really is
        // set up here.
        data.m_weatherData.m_theGPUParticlesData = GPUParticlesProcessorTest.Data(new Vector3Int(4, 4, 4));
        var (environment, _) = Build(data);
        // Being listed among the pipeline's pass interfaces is how the particle processor gets its
        // passes drawn.
        Assert.Contains(environment.WeatherProcessor.ParticlesProcessor, VaskURPPipeline.AddPassInterfaces);

        // Taking away the resources makes the particle set-up fail on the next ReInitialize of the
        // same environment, which must also withdraw the registration made above.
        data.m_weatherData.m_theGPUParticlesData.m_internalResource = null;
        environment.ReInitialize();

        Assert.True(environment.IsInitialised);
        Assert.DoesNotContain(environment.WeatherProcessor.ParticlesProcessor, VaskURPPipeline.AddPassInterfaces);
        // The cover belongs to the same weather processor as the particles, so its keyword shows
        // that the failure did not stop the rest of the weather.
        Assert.True(Shader.IsKeywordEnabled(WeatherProcessor.CoverKeyword));
    }

    /// <summary>Data with the extensions' shaders and no particles.</summary>
    internal static EnvironmentData Data()
    {
        var data = EnvironmentData.CreateInstance<EnvironmentData>();
        data.m_theURPinternalResource.m_coreBlitPS = VaskShaders.Get(VaskShaders.Blit);
        data.m_environmentPostEffectData.m_internalResource.m_environmentEffectShader = VaskShaders.Get(VaskShaders.EnvironmentEffect);
        data.m_environmentPostEffectData.m_internalResource.m_maskBlurShader = VaskShaders.Get(VaskShaders.FullScreenBlur);
        // Projection and world fog are off so that tests of globals and instancing are not tinted
        // by full-screen effects.
        data.m_environmentPostEffectData.m_projectionEffectParams.m_enable = false;
        data.m_environmentPostEffectData.m_worldFogParams.m_enable = false;
        data.m_weatherData.m_theGPUParticlesData = GPUParticlesProcessorTest.Data(new Vector3Int(2, 2, 2));
        // The particle data is complete but disabled; a test that wants particles assigns its own.
        data.m_weatherData.m_theGPUParticlesData.m_enable = false;
        return data;
    }

    /// <summary>root / holder / Environment, with a volume (bloom, ACES) under root and a main camera.</summary>
    internal static (Environment Environment, Volume Volume) Build(EnvironmentData data, Vector3? cameraAt = null)
    {
        var root = new GameObject("root");
        var volumeObject = new GameObject("volume");
        volumeObject.Transform.SetParent(root.Transform, false);
        var volume = volumeObject.AddComponent<Volume>();
        var profile = new VolumeProfile();
        profile.Add<Bloom>();
        // ACES gives the environment a mode to take over and later restore, which the tone mapping
        // test relies on.
        profile.Add<Tonemapping>().Mode.Override(TonemappingMode.ACES);
        volume.Profile = profile;
        // The empty level between root and the environment makes root the grandparent, beside
        // whose child the volume has to be found.
        var holder = new GameObject("holder");
        holder.Transform.SetParent(root.Transform, false);
        // The camera must exist before the activation below, or the environment stays
        // uninitialised.
        var camera = Scenes.Camera(cameraAt ?? Vector3.Zero, Vector3.UnitZ * 10);
        camera.GetPipelineData().RequiresDepthTexture = true;
        var go = new GameObject("Environment");
        // Adding the component to an active object would enable it before its data and parent were
        // set.
        go.SetActive(false);
        go.Transform.SetParent(holder.Transform, false);
        var environment = go.AddComponent<Environment>();
        environment.m_environmentData = data;
        go.SetActive(true);
        return (environment, volume);
    }

    /// <summary>
    /// Compares by the length of the whole difference rather than by component, with enough slack
    /// for float rounding in values such as 0.1 - 0.001.
    /// </summary>
    private static void AssertVector(Vector4 expected, Vector4 actual, string? why = null) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}{(why is null ? "" : ": " + why)}");

    /// <summary>
    /// Hands out the same two textures on each call, so that Assert.Same can recognise them in the
    /// shader globals.
    /// </summary>
    private sealed class Supplier : IEnvironment
    {
        public AssetTexture Mask { get; } = new(2, 2, "painted mask");

        public RenderTexture Maps { get; } = new(4, 4, 0);

        public AssetTexture? GetMaskTexture() => Mask;

        public RenderTexture? GetEditMaskMap() => Maps;
    }

    /// <summary>
    /// Records the notices in order and keeps repeats, so a test can tell one enable from two.
    /// </summary>
    private sealed class Management : IEnvironmentManagement
    {
        public List<Environment> Enabled { get; } = [];

        public void OnAfterEnable(Environment environment) => Enabled.Add(environment);
    }
}
