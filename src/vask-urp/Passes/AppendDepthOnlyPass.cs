using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;

namespace Sorvane.VaskUrp.Passes;

/// <summary>
/// Draws the objects whose shaders carry an "AppendDepthOnly" pass into the renderer's depth texture, for the
/// cameras whose depth the pipeline does not copy (every camera that is not a game camera). Those passes write
/// their depth with a minimum blend, so the nearest surface stays, as a depth test would keep it.
/// </summary>
public sealed class AppendDepthOnlyPass : RenderPass
{
    private readonly ProfilingSampler m_profilingSampler = new("AppendDepthOnlyPass");
    private FilteringSettings m_filteringSettings;
    private ShaderTagId m_shaderTagId;
    private RTHandle? m_targetDepthRTHandle;

    public AppendDepthOnlyPass()
    {
        ProfilingSampler = m_profilingSampler;
    }

    internal bool IsInitialized => m_shaderTagId != ShaderTagId.None;

    public RTHandle? TargetDepthRTHandle => m_targetDepthRTHandle;

    public void ReInitialize(int renderEvent)
    {
        RenderPassEvent = (RenderPassEvent)renderEvent;
        m_filteringSettings = new FilteringSettings(RenderQueueRange.All, -1, uint.MaxValue) { ExcludeMotionVectorObjects = false };
        m_shaderTagId = new ShaderTagId("AppendDepthOnly");
    }

    public void Setup(RTHandle? targetDepthRTHandle) => m_targetDepthRTHandle = targetDepthRTHandle;

    public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
    {
        if (m_targetDepthRTHandle?.RenderTexture is not null)
        {
            ConfigureTarget(m_targetDepthRTHandle);
        }
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (!IsInitialized)
        {
            return;
        }

        var cmd = CommandBufferPool.Get("AppendDepthOnlyPass");
        try
        {
            using (new ProfilingScope(cmd, m_profilingSampler))
            {
                // The scope's start goes to the GPU before the draws it measures.
                context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
                var drawing = new DrawingSettings(m_shaderTagId, SortingCriteria.CommonOpaque);
                context.DrawRenderers(renderingData.CullResults, drawing, m_filteringSettings);
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    public void Release()
    {
    }
}
