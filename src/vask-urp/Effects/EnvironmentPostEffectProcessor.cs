/*
 * Connects one environment's settings to the render pipeline and owns the material its effects
 * share. ReInitialize registers this object with VaskURPPipeline and the begin-camera event,
 * builds the material and passes it to the effect pass and the settor; Release undoes the
 * registrations and destroys the material. Process is the per-frame step and moves the fog blend
 * on. For a camera, OnBeginCameraRendering settles the projection effect, while OnAddPass queues
 * the passes that will draw.
 */
using Engine.Core;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Rendering;
using Sorvane.VaskUrp.Fog;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Effects;

/// <summary>
/// Turns a scene's post-effect settings into passes for its game and scene-view cameras: a copy of the camera
/// colour (while far refraction is on), the environment post-effect pass and the mask blur, all at 499. Decides per
/// camera whether the projection effect is drawn and how dense; each frame lets the settor update the fog and hands
/// the blur weight on.
/// </summary>
public sealed class EnvironmentPostEffectProcessor : IAddPassInterface
{
    public const int PassEvent = 499;

    private static readonly int msr_projectionEffectDensityID = Shader.PropertyToID("_ProjectionEffectDensity");

    private readonly EnvironmentPostEffectPass m_environmentPostEffectPasss = new();
    private readonly CustomCopyColorPass m_customCopyColorPass = new();
    private readonly MaskBlurPass m_maskBlurPass = new();
    private readonly EnvironmentPostEffectSettor m_environmentPostEffectSettor = new();
    /// <summary>
    /// Held in a field so that subscribing and unsubscribing use the same delegate.
    /// </summary>
    private readonly Action<RenderContext, Camera> _onBeginCamera;
    private EnvironmentPostEffectData? m_targetEnvironmentPostEffectData;
    private FarRefractWarpParams? m_targetFarRefractWarpParams;
    private Material? m_environmentPostEffectMaterial;

    public EnvironmentPostEffectProcessor()
    {
        _onBeginCamera = OnBeginCameraRendering;
    }

    /// <summary>
    /// Overrides the settings: while true, the projection effect is off even where its own switch
    /// is on.
    /// </summary>
    public static bool isForceDisableProjectionEffect { get; set; }

    /// <summary>
    /// Can only hold the blur back: the blur's own m_enable must be on as well.
    /// </summary>
    public static bool isForceEnableMaskBlurEffect { get; set; } = true;

    public EnvironmentPostEffectPass EffectPass => m_environmentPostEffectPasss;

    public CustomCopyColorPass CopyColorPass => m_customCopyColorPass;

    public MaskBlurPass MaskBlurPass => m_maskBlurPass;

    public EnvironmentPostEffectSettor Settor => m_environmentPostEffectSettor;

    public Material? EffectMaterial => m_environmentPostEffectMaterial;

    public bool ReInitialize(EnvironmentPostEffectData? data, Transform? cameraTransform, Material? blitMaterial)
    {
        // Releasing first makes repeated calls safe to chain: the old material is destroyed before
        // its field is overwritten, and this object is not registered twice.
        Release();
        m_targetEnvironmentPostEffectData = data;
        m_targetFarRefractWarpParams = data?.m_refractWarpParams;
        VaskURPPipeline.AppendAddPassInterfaces(this);
        RenderPipelineManager.BeginCameraRendering -= _onBeginCamera;
        RenderPipelineManager.BeginCameraRendering += _onBeginCamera;
        var shader = data?.m_internalResource.m_environmentEffectShader;
        // Without a shader there is no material; the effect pass then returns before drawing and
        // the settor's ReInitialize returns false.
        m_environmentPostEffectMaterial = shader is null ? null : new Material(shader);
        m_customCopyColorPass.ReInitialize(PassEvent, blitMaterial);
        // The pass keeps the parameter objects themselves, so flipping their m_enable later takes
        // effect without another ReInitialize.
        m_environmentPostEffectPasss.ReInitialize(PassEvent, m_environmentPostEffectMaterial, data?.m_worldFogParams, data?.m_refractWarpParams);
        m_environmentPostEffectSettor.ReInitialize(data, m_environmentPostEffectMaterial, cameraTransform);
        m_maskBlurPass.ReInitialize(PassEvent, data?.m_internalResource.m_maskBlurShader, data?.m_maskBlurParams);
        return true;
    }

    public bool Release()
    {
        m_customCopyColorPass.Release();
        m_maskBlurPass.Release();
        m_environmentPostEffectSettor.Release();
        if (m_environmentPostEffectMaterial is not null)
        {
            CoreUtility.SafeDestroy(m_environmentPostEffectMaterial);
            m_environmentPostEffectMaterial = null;
        }

        RenderPipelineManager.BeginCameraRendering -= _onBeginCamera;
        VaskURPPipeline.RemoveAddPassInterfaces(this);
        return true;
    }

    /// <summary>
    /// Call once per frame: each call takes one frame's time off a running fog blend, so a second
    /// call would make it run faster.
    /// </summary>
    public void Process(float blurWeight)
    {
        m_environmentPostEffectSettor.ProcessFogParameters();
        m_maskBlurPass.SetBlurWeight(blurWeight);
    }

    public void OnAddPass(ForwardRenderer renderer, RenderingData renderingData)
    {
        var type = renderingData.CameraData.CameraType;
        if (type is not (CameraType.Game or CameraType.SceneView))
        {
            return;
        }

        // Queued ahead of the effect pass because both use the same event, 499, and only needed
        // when refraction is drawn.
        if (m_targetFarRefractWarpParams is { m_enable: true })
        {
            renderer.EnqueuePass(m_customCopyColorPass);
        }

        // Queued even with each effect switched off, since the pass chooses what to draw when it
        // executes.
        renderer.EnqueuePass(m_environmentPostEffectPasss);
        if (isForceEnableMaskBlurEffect && m_targetEnvironmentPostEffectData?.m_maskBlurParams is { m_enable: true })
        {
            renderer.EnqueuePass(m_maskBlurPass);
        }
    }

    public void OnSetupRenderPasses(ForwardRenderer renderer, RenderingData renderingData)
    {
    }

    /// <summary>
    /// The result goes into the one shared pass and material, so it is worked out again for each
    /// game or scene-view camera before that camera renders.
    /// </summary>
    private void OnBeginCameraRendering(RenderContext context, Camera camera)
    {
        var type = PipelineCamera.Of(camera).CameraType;
        if (type is not (CameraType.Game or CameraType.SceneView))
        {
            return;
        }

        var projection = m_targetEnvironmentPostEffectData?.m_projectionEffectParams;
        if (projection is { m_enable: true })
        {
            var s = projection.m_startFadeHeight;
            var m = projection.m_maxDisplayHeight;
            var h = camera.Transform.Position.Y;
            // Full strength up to the start height, falling linearly to 0 at the maximum. With 100
            // and 500, a camera at 200 gets 1 - 100/400 = 0.75, and a density of 0.8 then gives
            // 0.6. If the maximum is not above the start, the fade becomes a hard cut at the start
            // height, which avoids dividing by zero.
            var weight = m > s ? 1f - ((Math.Clamp(h, s, m) - s) / (m - s)) : (h <= s ? 1f : 0f);
            if (weight > 0f && !isForceDisableProjectionEffect)
            {
                m_environmentPostEffectPasss.enableProjectionEffect = true;
                m_environmentPostEffectMaterial?.SetFloat(msr_projectionEffectDensityID, weight * projection.m_density);
                return;
            }
        }

        // Reached when the effect is off, forced off or faded to 0; the density stays as it was
        // because pass 0 is not drawn.
        m_environmentPostEffectPasss.enableProjectionEffect = false;
    }
}
