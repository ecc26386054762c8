/*
 * Rebuilds the project's extra render passes in ReInitialize, then queues them camera by camera.
 * ReInitialize releases the earlier state, sets the quality level, builds the passes from the
 * active pipeline asset's first renderer data and subscribes two engine events. For each camera,
 * ProcessAddRenderPasses chooses and queues passes, while ProcessSetupRenderPasses gives the depth
 * passes their textures. Game cameras get a depth copy, and other cameras get the appended depth
 * draw. The list of registered hooks is static and so shared by all instances, whereas passes,
 * material and event handlers belong to one instance.
 */
using Engine.Logging;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Passes;
using Sorvane.VaskUrp.SSAO;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Pipeline;

/// <summary>
/// The pipeline extension: a fixed set of extra passes (x-ray, before-transparent, depth copy or appended depth,
/// two before-post-processing passes) added to every camera that asks for a depth texture, the passes of the
/// registered <see cref="IAddPassInterface"/>s, the device's quality level and shader level of detail, and the
/// global vertex-light intensity published before each frame.
/// </summary>
public sealed class VaskURPPipeline
{
    /// <summary>
    /// These numbers are cast to RenderPassEvent and place each pass in the frame, so their
    /// relative order matters: x-ray at 448 precedes 449, and appended depth at 450 follows both.
    /// Before-transparent and the depth copy share 449, so the number alone does not separate them;
    /// ProcessAddRenderPasses queues before-transparent first.
    /// </summary>
    public const int XrayEvent = 448;
    public const int BeforeTransparentEvent = 449;
    public const int CopyDepthEvent = 449;
    public const int AppendDepthEvent = 450;
    public const int BeforePostProcessingOpaqueEvent = 548;
    public const int BeforePostProcessingEvent = 549;

    private static readonly LinkedList<IAddPassInterface> ms_addPassInterfaces = new();
    private static readonly int msr_vertexLightIntensityID = Shader.PropertyToID("_VertexLightIntensity");
    private static bool ms_isPowerVRDevice;

    private readonly RenderObjectsCameraSettings m_customCameraSettings = new();
    private readonly AppendDepthOnlyPass m_appendDepthOnlyPass = new();
    /// <summary>
    /// Both handlers are kept in fields so that unsubscribing passes the same delegate that was
    /// subscribed.
    /// </summary>
    private readonly Action<int, int> _onQualityChanged;
    private readonly Action<RenderContext, IReadOnlyList<Engine.Rendering.Camera>> _onBeginContext;
    private RenderObjectsPass? m_drawXrayPass;
    private RenderObjectsPass? m_drawBeforeTransparentPass;
    private RenderObjectsPass? m_drawBeforeRenderingPostProcessingOpaquePass;
    private RenderObjectsPass? m_drawBeforeRenderingPostProcessingPass;
    private CopyDepthPass? m_copyDepthPass;
    private Material? m_copyDepthMaterial;
    private RTHandle? m_targetDepthRTHandle;
    private float m_vertexLightIntensity = 1f;

    public VaskURPPipeline()
    {
        _onQualityChanged = (_, _) => SetupShaderLODLevel();
        // The intensity is read from the field when the event fires, so a value stored by a later
        // ReInitialize is picked up without a new handler.
        _onBeginContext = (_, _) => Shader.SetGlobalFloat(msr_vertexLightIntensityID, m_vertexLightIntensity);
    }

    /// <summary>The registered pass hooks, in registration order.</summary>
    public static IReadOnlyCollection<IAddPassInterface> AddPassInterfaces => ms_addPassInterfaces;

    public float VertexLightIntensity => m_vertexLightIntensity;

    internal RenderObjectsPass? XrayPass => m_drawXrayPass;

    internal RenderObjectsPass? BeforeTransparentPass => m_drawBeforeTransparentPass;

    internal RenderObjectsPass? BeforePostProcessingOpaquePass => m_drawBeforeRenderingPostProcessingOpaquePass;

    internal RenderObjectsPass? BeforePostProcessingPass => m_drawBeforeRenderingPostProcessingPass;

    internal CopyDepthPass? DepthCopyPass => m_copyDepthPass;

    internal AppendDepthOnlyPass AppendDepthPass => m_appendDepthOnlyPass;

    internal Material? CopyDepthMaterial => m_copyDepthMaterial;

    /// <summary>
    /// Returns false when no renderer data is available. By then the blur utility, the intensity
    /// and the quality level have already been applied, but both event handlers are left
    /// unsubscribed and there is no copy material.
    /// </summary>
    public bool ReInitialize(Shader? copyDepthPS, Shader? fullBlurPS, MaskBlurParams? maskBlurParams, float vertexLightIntensity)
    {
        Release();
        BlurUtility.ReInitialize(fullBlurPS, maskBlurParams);
        m_vertexLightIntensity = vertexLightIntensity;
        // The level must be set before the shader detail, which is derived from the current level.
        // The direct call to SetupShaderLODLevel is needed because Release has just removed this
        // instance's quality-change handler.
        SetupQuilityLevel();
        SetupShaderLODLevel();

        var asset = ForwardPipelineAsset.Active;
        var list = asset?.RendererDataList;
        if (list is null || list.Count == 0)
        {
            Log.Info("rendererDataList[] is null or length is 0");
            return false;
        }

        var theUniversalRendererData = list[0];
        if (theUniversalRendererData is null)
        {
            Log.Info("theUniversalRendererData is null");
            return false;
        }

        // The layer masks come from the first renderer data only; other entries in the list are
        // not consulted.
        var opaque = theUniversalRendererData.OpaqueLayerMask;
        var transparent = theUniversalRendererData.TransparentLayerMask;
        m_drawXrayPass = new RenderObjectsPass("DrawXrayPass", (RenderPassEvent)XrayEvent, ["Xray"], RenderQueueType.Opaque, opaque, m_customCameraSettings);
        m_drawBeforeTransparentPass = new RenderObjectsPass("DrawBeforeTransparentPass", (RenderPassEvent)BeforeTransparentEvent,
            ["PreBeforeTransparent", "BeforeTransparent"], RenderQueueType.Opaque, opaque, m_customCameraSettings);
        m_drawBeforeRenderingPostProcessingOpaquePass = new RenderObjectsPass("DrawBeforeRenderingPostProcessingOpaquePass", (RenderPassEvent)BeforePostProcessingOpaqueEvent,
            ["BeforePostProcessingOpaque"], RenderQueueType.Opaque, opaque, m_customCameraSettings);
        // Of the four object passes, this one alone draws the transparent queue with the
        // transparent layer mask.
        m_drawBeforeRenderingPostProcessingPass = new RenderObjectsPass("DrawBeforeRenderingPostProcessingPass", (RenderPassEvent)BeforePostProcessingEvent,
            ["BeforePostProcessing"], RenderQueueType.Transparent, transparent, m_customCameraSettings);

        // Until this call the pass has no shader tag and reports itself uninitialised, which keeps
        // ProcessAddRenderPasses from queuing it.
        m_appendDepthOnlyPass.ReInitialize(AppendDepthEvent);

        m_copyDepthMaterial = copyDepthPS is null ? null : new Material(copyDepthPS);
        m_copyDepthPass = new CopyDepthPass((RenderPassEvent)CopyDepthEvent, m_copyDepthMaterial)
        {
            ClearOnCopy = true,
            CopyToDepth = false,
            CopyResolvedDepth = false,
        };

        // Removing a handler that is not subscribed does nothing, so removing before adding
        // guarantees one subscription each.
        QualitySettings.ActiveQualityLevelChanged -= _onQualityChanged;
        QualitySettings.ActiveQualityLevelChanged += _onQualityChanged;
        RenderPipelineManager.BeginContextRendering -= _onBeginContext;
        RenderPipelineManager.BeginContextRendering += _onBeginContext;
        return true;
    }

    /// <summary>
    /// Can be called repeatedly: unsubscribing is harmless when nothing is subscribed, and the
    /// material is cleared once destroyed. It also releases the static blur targets and material,
    /// which are not owned by this instance.
    /// </summary>
    public bool Release()
    {
        QualitySettings.ActiveQualityLevelChanged -= _onQualityChanged;
        RenderPipelineManager.BeginContextRendering -= _onBeginContext;
        m_appendDepthOnlyPass.Release();
        BlurUtility.Release();
        // Each initialisation makes its own copy material; the one made before goes with the release.
        if (m_copyDepthMaterial is not null)
        {
            CoreUtility.SafeDestroy(m_copyDepthMaterial);
            m_copyDepthMaterial = null;
        }

        return true;
    }

    public void ProcessAddRenderPasses(ForwardRenderer renderer, RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        // A camera that does not request depth gets none of these passes, and the registered hooks
        // do not receive OnAddPass for it. ProcessSetupRenderPasses makes no such test.
        if (!camera.RequiresDepthTexture)
        {
            return;
        }

        if (camera.CameraType == CameraType.Game)
        {
            Enqueue(renderer, m_drawXrayPass);
            Enqueue(renderer, m_drawBeforeTransparentPass);
            Enqueue(renderer, m_copyDepthPass);
            BlurUtility.targetCameraRenderTarget = camera.CameraTargetDescriptor;
        }
        else
        {
            // The keyword is global, so it stays off after this camera until something enables it
            // again.
            Shader.DisableKeyword("PROCESS_MRT_DEPTH");
            Enqueue(renderer, m_drawXrayPass);
            Enqueue(renderer, m_drawBeforeTransparentPass);
            if (m_appendDepthOnlyPass.IsInitialized)
            {
                renderer.EnqueuePass(m_appendDepthOnlyPass);
            }
        }

        Enqueue(renderer, m_drawBeforeRenderingPostProcessingOpaquePass);
        Enqueue(renderer, m_drawBeforeRenderingPostProcessingPass);
        // A hook must not register or remove hooks from inside its callback, because changing a
        // LinkedList during enumeration makes the loop throw.
        foreach (var add in ms_addPassInterfaces)
        {
            add.OnAddPass(renderer, renderingData);
        }
    }

    public void ProcessSetupRenderPasses(ForwardRenderer? renderer, RenderingData renderingData)
    {
        if (renderer is null)
        {
            return;
        }

        // The handle is kept across frames and cameras for as long as it has a render texture;
        // only without one is the renderer asked again.
        if (m_targetDepthRTHandle?.RenderTexture is null)
        {
            m_targetDepthRTHandle = renderer.DepthTextureHandle;
        }

        if (renderingData.CameraData.CameraType == CameraType.Game)
        {
            if (m_targetDepthRTHandle is not null)
            {
                m_copyDepthPass?.Setup(renderer.CameraDepthTargetHandle, m_targetDepthRTHandle);
            }
        }
        else
        {
            // The handle may be null here; the pass then leaves its target unconfigured.
            m_appendDepthOnlyPass.Setup(m_targetDepthRTHandle);
        }

        foreach (var add in ms_addPassInterfaces)
        {
            add.OnSetupRenderPasses(renderer, renderingData);
        }
    }

    /// <summary>
    /// Returns false for null or for a hook already in the list, so each hook is called once per
    /// camera, in registration order.
    /// </summary>
    public static bool AppendAddPassInterfaces(IAddPassInterface? addPassInterface)
    {
        if (addPassInterface is null || ms_addPassInterfaces.Contains(addPassInterface))
        {
            return false;
        }

        ms_addPassInterfaces.AddLast(addPassInterface);
        return true;
    }

    public static bool RemoveAddPassInterfaces(IAddPassInterface? addPassInterface) =>
        addPassInterface is not null && ms_addPassInterfaces.Remove(addPassInterface);

    public static bool IsPowerVRDevice() => ms_isPowerVRDevice;

    /// <summary>Switches the expensive effects together: bloom with tone mapping, ambient occlusion, world fog.</summary>
    public static void SetAdvancedEffectState(bool enable)
    {
        Effects.Environment.SetBloomState(enable);
        CustomMRTSSAO.enableMRTSSAO = enable;
        EnvironmentPostEffectPass.isForceEnableWorldFog = enable;
    }

    /// <summary>Chooses the quality level from the device: PowerVR gets Low, otherwise by system memory.</summary>
    internal static void SetupQuilityLevel()
    {
        // The answer is stored for IsPowerVRDevice, which returns false until this has run.
        ms_isPowerVRDevice = SystemInfo.GraphicsDeviceName.Contains("PowerVR", StringComparison.Ordinal);
        int level;
        if (ms_isPowerVRDevice)
        {
            level = (int)QUILITY_LEVEL.Low;
        }
        else
        {
            var memory = SystemInfo.SystemMemorySize;
            var threshold = SystemInfo.GraphicsDeviceType == GraphicsDeviceType.Metal ? 2900 : 3900;
            // Both limits are exclusive. A memory size of 3500 gives Medium on Metal (above 2900)
            // but Low elsewhere (not above 3900); 6000 gives Medium and 6001 gives High.
            // SetupShaderLODLevel then maps Low, Medium and High to 300, 400 and 500.
            level = memory > threshold ? (memory > 6000 ? (int)QUILITY_LEVEL.High : (int)QUILITY_LEVEL.Medium) : (int)QUILITY_LEVEL.Low;
        }

        QualitySettings.SetQualityLevel(level);
    }

    /// <summary>The global shader level of detail for the current quality level (levels 6 and up leave it).</summary>
    internal static void SetupShaderLODLevel()
    {
        var lod = QualitySettings.GetQualityLevel() switch
        {
            0 or 1 => 300,
            2 => 400,
            3 or 4 or 5 => 500,
            _ => -1,
        };
        if (lod >= 0)
        {
            Shader.GlobalMaximumLod = lod;
        }
    }

    private static void Enqueue(ForwardRenderer renderer, RenderPass? pass)
    {
        // Passes are null until a ReInitialize has found renderer data, so before that nothing is
        // queued.
        if (pass is not null)
        {
            renderer.EnqueuePass(pass);
        }
    }

    /// <summary>
    /// Clears static state only; event subscriptions belong to instances and end with Release.
    /// </summary>
    internal static void ResetStatics()
    {
        ms_addPassInterfaces.Clear();
        ms_isPowerVRDevice = false;
    }
}
