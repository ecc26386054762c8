using Engine.Core;
using Engine.Pipeline.Forward;
using Engine.Rendering;

namespace Sorvane.VaskUrp.Utils;

/// <summary>
/// Keeps its camera at full resolution while the pipeline's render scale applies to the other cameras: each frame's
/// rendering starts with the remembered scale, and the scale is 1 from the moment this camera begins rendering.
/// </summary>
public sealed class FitRenderScaleControler : MonoBehaviour
{
    private float m_originalScaleRatio = 1f;
    private Camera? m_targetCamera;
    private readonly Action<RenderContext, Camera> _onBeginCamera;
    private readonly Action<RenderContext, IReadOnlyList<Camera>> _onBeginContext;

    public FitRenderScaleControler()
    {
        _onBeginCamera = OnBeginCameraRendering;
        _onBeginContext = (_, _) => SetScale(m_originalScaleRatio);
    }

    public float OriginalScaleRatio => m_originalScaleRatio;

    protected override void OnEnable()
    {
        m_originalScaleRatio = ForwardPipelineAsset.Active?.RenderScale ?? 1f;
        m_targetCamera = GetComponent<Camera>();
        RenderPipelineManager.BeginCameraRendering -= _onBeginCamera;
        RenderPipelineManager.BeginContextRendering -= _onBeginContext;
        RenderPipelineManager.BeginCameraRendering += _onBeginCamera;
        RenderPipelineManager.BeginContextRendering += _onBeginContext;
    }

    protected override void OnDisable()
    {
        SetScale(m_originalScaleRatio);
        RenderPipelineManager.BeginCameraRendering -= _onBeginCamera;
        RenderPipelineManager.BeginContextRendering -= _onBeginContext;
    }

    private void OnBeginCameraRendering(RenderContext context, Camera camera)
    {
        if (ReferenceEquals(camera, m_targetCamera))
        {
            SetScale(1f);
        }
    }

    private static void SetScale(float scale)
    {
        if (ForwardPipelineAsset.Active is { } asset)
        {
            asset.RenderScale = scale;
        }
    }
}
