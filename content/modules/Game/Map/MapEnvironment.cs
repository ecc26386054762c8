using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Textures;
using Sorvane.VaskUrp;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Fog;
using Sorvane.VaskUrp.Particles;
using Sorvane.VaskUrp.Pipeline;
using AssetTexture = Engine.Assets.Texture;

namespace Game.Map;

/// <summary>
/// The map's look beyond its objects, as the environment component's settings: the fog areas the flying camera
/// passes through, a light snowfall with a dusting of snow on what faces up, the wind, the sky as reflection; and
/// the post-processing volume (bloom and tone mapping).
/// </summary>
public static class MapEnvironment
{
    /// <summary>The map's environment settings, reflecting <paramref name="sky"/>.</summary>
    public static EnvironmentData CreateData(Cubemap? sky)
    {
        var data = DataAsset.CreateInstance<EnvironmentData>();
        data.Name = "Map environment";
        data.m_reflectionMap = sky;
        data.m_environmentPostEffectData = CreatePostEffects();
        data.m_theURPinternalResource.m_coreBlitPS = VaskShaders.Get(VaskShaders.Blit);
        data.m_maskSetting.m_rect = new Rect(-45, -45, 90, 90);
        data.m_windParameters.m_yawAngle = 250;

        var cover = data.m_weatherData.m_coverTextureParams;
        cover.m_enable = true;
        cover.m_converWeight = 1;
        cover.m_scaleSize = 14;
        cover.m_minDot = 0.5f;
        cover.m_maxDot = 0.72f;
        cover.m_tintColor = new Vector4(0.96f, 0.97f, 1, 1);
        cover.m_edgeShadowColor = new Vector4(0.55f, 0.6f, 0.7f, 1);
        cover.m_edgeShadowDissolveWeight = 0.6f;
        cover.m_converTexture = SnowTexture();
        data.m_weatherData.m_theGPUParticlesData = CreateSnow();
        return data;
    }

    /// <summary>The fog areas of the map: a misty lake, a bright hill top, and the village under the tower.</summary>
    public static EnvironmentPostEffectData CreatePostEffects()
    {
        var data = new EnvironmentPostEffectData();
        var fog = data.m_worldFogParams;
        fog.m_blendTime = 1.5f;
        fog.m_defaultFogParams = Fog(new Vector4(0.74f, 0.81f, 0.9f, 1), 30, 170, 0.85f, 0, 30, 0.25f);
        fog.m_areaFogParamsList.Add(Area(new Vector2(14, -8), 16, Fog(new Vector4(0.55f, 0.72f, 0.7f, 1), 2, 40, 0.9f, -2, 9, 0.55f)));
        fog.m_areaFogParamsList.Add(Area(new Vector2(-22, 22), 14, Fog(new Vector4(0.95f, 0.9f, 0.78f, 1), 8, 70, 0.8f, 0, 22, 0.3f)));
        data.m_projectionEffectParams.m_enable = false;
        data.m_refractWarpParams.m_enable = false;
        data.m_maskBlurParams.m_enable = false;
        data.m_maskBlurParams.m_quality = QUALITY.MEDIUM;
        data.m_internalResource.m_environmentEffectShader = VaskShaders.Get(VaskShaders.EnvironmentEffect);
        data.m_internalResource.m_maskBlurShader = VaskShaders.Get(VaskShaders.FullScreenBlur);
        return data;
    }

    /// <summary>Soft flakes drifting down and sideways round the camera.</summary>
    public static GPUParticlesData CreateSnow()
    {
        var snow = new GPUParticlesData { m_enable = true };
        snow.m_baseParameters.m_gridBoundSize = 40;
        snow.m_baseParameters.m_minViewDistanceWeight = 0.03f;
        snow.m_baseParameters.m_maxViewDistanceWeight = 0.6f;
        snow.m_baseParameters.m_distanceFadeWeight = 0.2f;
        snow.m_smallWind = new Sorvane.VaskUrp.Particles.WindParameters(1.2f, 2.2f, 255, 70);
        snow.m_noiseParameters.m_amplitude = 0.8f;
        snow.m_noiseParameters.m_spread = 0.25f;
        snow.m_particleParams.m_instanceCount = new Vector3Int(20, 20, 20);
        snow.m_particleParams.m_instanceSize = new InstanceSize(0.16f, 0.16f);
        snow.m_particleParams.m_baseMap = FlakeTexture();
        snow.m_particleParams.m_tintColor = new Vector4(1, 1, 1, 0.9f);
        snow.m_particleParams.m_particleFadeParams = new ParticleFadeParams(0, 2);
        snow.m_particleParams.m_randomRotateParams.m_isEnable = true;
        snow.m_internalResource = new GPUParticlesData.InternalResource
        {
            m_GPUParticlesSimulationCS = VaskShaders.GetCompute(VaskShaders.GPUParticlesSimulation),
            m_GPUParticleShader = VaskShaders.Get(VaskShaders.GPUParticles),
        };
        return snow;
    }

    /// <summary>A volume with bloom and an ACES tone mapper, kept as the one the advanced-effect switch turns.</summary>
    public static Volume CreateVolume(Transform parent)
    {
        var go = new GameObject("PostProcessVolume");
        go.Transform.SetParent(parent, false);
        var volume = go.AddComponent<Volume>();
        var profile = new VolumeProfile();
        var bloom = profile.Add<Bloom>();
        bloom.Intensity.Override(0.55f);
        bloom.Threshold.Override(0.85f);
        bloom.Scatter.Override(0.7f);
        profile.Add<Tonemapping>().Mode.Override(TonemappingMode.ACES);
        volume.Profile = profile;
        return volume;
    }

    private static FogParams Fog(Vector4 colour, float start, float end, float density, float heightStart, float heightEnd, float noise)
    {
        var p = new FogParams();
        p.m_heightFogParams.m_color = colour;
        p.m_heightFogParams.m_noiseWeight = noise;
        p.m_heightFogParams.m_linearParams = new LinearParams(start, end, density);
        p.m_heightFogParams.m_heightParams.m_heightStart = heightStart;
        p.m_heightFogParams.m_heightParams.m_heightEnd = heightEnd;
        p.m_heightFogParams.m_heightParams.m_heightPow = 0.6f;
        return p;
    }

    private static AreaFogParams Area(Vector2 centre, float radius, FogParams fog) =>
        new() { m_scopeParams = new ScopeParams { m_center2D = centre, m_radius = radius }, m_fogParams = fog };

    /// <summary>A round flake, bright in the middle and soft at the rim.</summary>
    private static AssetTexture FlakeTexture()
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f - (size / 2f), y + 0.5f - (size / 2f)).Length() / (size / 2f);
                var a = Math.Clamp(1 - d, 0, 1);
                var o = ((y * size) + x) * 4;
                pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(255 * a * a * (3 - (2 * a)));
            }
        }

        return new AssetTexture(size, size, pixels, "snow flake");
    }

    /// <summary>
    /// Snow in patches: white with a little grain, its alpha a tiling value noise that says where snow lies, so the
    /// ground shows between drifts.
    /// </summary>
    private static AssetTexture SnowTexture()
    {
        const int size = 64;
        const int lattice = 8;
        var random = new Random(5);
        var corners = new float[lattice * lattice];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = (float)random.NextDouble();
        }

        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Bilinear between lattice points with a smooth step, wrapping so the texture tiles.
                var fx = x * lattice / (float)size;
                var fy = y * lattice / (float)size;
                int x0 = (int)fx, y0 = (int)fy;
                float u = Smooth(fx - x0), v = Smooth(fy - y0);
                float At(int i, int j) => corners[((j % lattice) * lattice) + (i % lattice)];
                var n = float.Lerp(float.Lerp(At(x0, y0), At(x0 + 1, y0), u), float.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), u), v);
                var cover = Smooth(Math.Clamp((n - 0.25f) / 0.3f, 0, 1));
                var grain = 0.9f + (0.1f * (float)random.NextDouble());
                var o = ((y * size) + x) * 4;
                pixels[o] = (byte)(255 * grain * 0.97f);
                pixels[o + 1] = (byte)(255 * grain * 0.98f);
                pixels[o + 2] = (byte)(255 * grain);
                pixels[o + 3] = (byte)(255 * cover);
            }
        }

        return new AssetTexture(size, size, pixels, "snow cover");

        static float Smooth(float t) => t * t * (3 - (2 * t));
    }
}
