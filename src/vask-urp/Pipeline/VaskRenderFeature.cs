using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp.Pipeline;

/// <summary>Shader of the depth copy.</summary>
[Serializable]
public sealed class TheURPInternalResource
{
    public Shader? m_copyDepthPS;
}

/// <summary>Full-screen blur shader handed to the blur utility.</summary>
[Serializable]
public sealed class InternalResource
{
    public Shader? m_maskBlurPS;
}

/// <summary>
/// The renderer feature the project adds to its forward renderer: it owns the pipeline extension and forwards the
/// renderer's callbacks to it.
/// </summary>
public sealed class VaskRenderFeature : RendererFeature
{
    public float m_vertexLightIntensity = 1f;
    public MaskBlurParams m_maskBlurParams = new();
    public TheURPInternalResource m_theURPInternalResource = new();
    public InternalResource m_internalResource = new();

    private readonly VaskURPPipeline m_vaskURPPipeline = new();

    public VaskURPPipeline Pipeline => m_vaskURPPipeline;

    public override void Create()
    {
        if (IsActive)
        {
            m_vaskURPPipeline.ReInitialize(m_theURPInternalResource.m_copyDepthPS, m_internalResource.m_maskBlurPS, m_maskBlurParams, m_vertexLightIntensity);
        }
        else
        {
            m_vaskURPPipeline.Release();
        }
    }

    public override void AddRenderPasses(ForwardRenderer renderer, RenderingData renderingData) =>
        m_vaskURPPipeline.ProcessAddRenderPasses(renderer, renderingData);

    public override void SetupRenderPasses(ForwardRenderer renderer, RenderingData renderingData) =>
        m_vaskURPPipeline.ProcessSetupRenderPasses(renderer, renderingData);

    protected override void Dispose(bool disposing) => m_vaskURPPipeline.Release();
}
