using System.Numerics;
using Engine.Core;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Fog;
using Sorvane.VaskUrp.Pipeline;

namespace Game.Map;

/// <summary>
/// The map's look beyond its objects: the post-processing volume (bloom and tone mapping, switched with the
/// advanced effects), and the environment post effects with the world fog and its areas, driven every frame.
/// </summary>
public sealed class MapEnvironment : MonoBehaviour
{
    private readonly EnvironmentPostEffectProcessor _processor = new();
    private Material? _blit;

    public EnvironmentPostEffectProcessor Processor => _processor;

    public EnvironmentPostEffectData Data { get; } = CreateData();

    public Transform? CameraTransform { get; set; }

    public float BlurWeight { get; set; } = 1f;

    /// <summary>The fog areas of the map: a misty lake, a bright hill top, and the village under the tower.</summary>
    public static EnvironmentPostEffectData CreateData()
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

    protected override void OnEnable()
    {
        _blit = new Material(VaskShaders.Get(VaskShaders.Blit));
        _processor.ReInitialize(Data, CameraTransform, _blit);
    }

    protected override void LateUpdate() => _processor.Process(BlurWeight);

    protected override void OnDisable()
    {
        _processor.Release();
        if (_blit is not null)
        {
            Destroy(_blit);
            _blit = null;
        }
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
        Sorvane.VaskUrp.Effects.Environment.UseVolume(volume);
        return volume;
    }
}
