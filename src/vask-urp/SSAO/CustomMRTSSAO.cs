using Engine.Logging;
using Engine.Loop;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.SSAO;

/// <summary>
/// The ambient-occlusion renderer feature: the opaque objects draw their "MRTNormal" pass into the camera colour and
/// a normals texture at once, then the occlusion is computed from depth and those normals, blurred, and composited
/// before the sky. While playing it runs only when <see cref="enableMRTSSAO"/> is set.
/// </summary>
public sealed class CustomMRTSSAO : RendererFeature
{
    public const string PROCESS_MRT_NORMAL = "PROCESS_MRT_NORMAL";

    private static readonly int s_directLightingStrength = Shader.PropertyToID("_DirectLightingStrength");
    private static readonly int s_aoColor = Shader.PropertyToID("_AOColor");

    public SSAOSettings m_settings = new();
    public Shader? m_shader;

    private readonly DrawMRTNormalPass m_drawMRTNormalPass = new();
    private readonly RenderObjectsCameraSettings m_customCameraSettings = new();
    private readonly EmptyPass m_emptyBeforeOpaquePass = new();
    private readonly SSAOPass m_theSSAOPass = new();
    private RenderObjectsPass? m_drawNormalPass;
    private Material? m_material;

    /// <summary>Ambient occlusion while playing; the advanced-effect switch and the debug panel set it.</summary>
    public static bool enableMRTSSAO { get; set; }

    public DrawMRTNormalPass MRTNormalPass => m_drawMRTNormalPass;

    public SSAOPass SSAOPass => m_theSSAOPass;

    public RenderObjectsPass? FallbackNormalPass => m_drawNormalPass;

    public Material? Material => m_material;

    internal RenderPass EmptyBeforeOpaquePass => m_emptyBeforeOpaquePass;

    public static bool IsEnableMRTSSAO() => !Time.IsPlaying || enableMRTSSAO;

    public override void Create()
    {
        // A second creation without a disposal in between must not leave the first one's material and textures behind.
        ReleaseResources();
        m_drawMRTNormalPass.ReInitialize();
        Shader.EnableKeyword(PROCESS_MRT_NORMAL);
        m_material = m_shader is null ? null : new Material(m_shader);
        if (m_material is not null)
        {
            m_material.SetFloat(s_directLightingStrength, m_settings.DirectLightingStrength);
            m_material.SetColor(s_aoColor, m_settings.m_AOColor);
        }

        m_theSSAOPass.ReInitialize(m_settings, m_material);
        m_drawNormalPass = null;
        var list = ForwardPipelineAsset.Active?.RendererDataList;
        if (list is null || list.Count == 0)
        {
            Log.Info("rendererDataList[] is null or length is 0");
            return;
        }

        if (list[0] is not { } data)
        {
            Log.Info("theUniversalRendererData is null");
            return;
        }

        m_drawNormalPass = new RenderObjectsPass("DrawMRTNormalPass", RenderPassEvent.BeforeRenderingOpaques, ["MRTNormal"], RenderQueueType.Opaque, data.OpaqueLayerMask, m_customCameraSettings);
    }

    public override void AddRenderPasses(ForwardRenderer renderer, RenderingData renderingData)
    {
        var s = m_settings;
        if (IsEnableMRTSSAO() && s.Intensity > 0 && s.Radius > 0 && s.Falloff > 0)
        {
            if (renderingData.CameraData.RequiresDepthTexture)
            {
                renderer.EnqueuePass(m_drawMRTNormalPass);
                renderer.EnqueuePass(m_emptyBeforeOpaquePass);
                renderer.EnqueuePass(m_theSSAOPass);
            }

            return;
        }

        if (m_drawNormalPass is not null)
        {
            renderer.EnqueuePass(m_drawNormalPass);
        }
    }

    protected override void Dispose(bool disposing)
    {
        Shader.DisableKeyword(PROCESS_MRT_NORMAL);
        ReleaseResources();
    }

    private void ReleaseResources()
    {
        m_theSSAOPass.Release();
        // The normals texture goes with the feature too: nothing else would ever free it.
        m_drawMRTNormalPass.Release();
        if (m_material is not null)
        {
            CoreUtility.SafeDestroy(m_material);
            m_material = null;
        }
    }

    /// <summary>Holds the place at the start of the opaque stage; draws nothing.</summary>
    private sealed class EmptyPass : RenderPass
    {
        public EmptyPass()
        {
            ProfilingSampler = new ProfilingSampler("EmptyBeforeOpaquePass");
            RenderPassEvent = RenderPassEvent.BeforeRenderingOpaques;
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
        }
    }
}
