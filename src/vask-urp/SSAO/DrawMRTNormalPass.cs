/*
 * Supplies the normals that the occlusion pass later needs, taken from the same draw that fills
 * the camera colour. ReInitialize has to run first, because it sets the stage, the filter and the
 * shader tag. For each camera, OnCameraSetup then sizes and binds the targets, and Execute draws
 * into them.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;

namespace Sorvane.VaskUrp.SSAO;

/// <summary>
/// At the start of the opaque stage, binds the camera colour and a normals texture as two targets at once and draws
/// the opaque objects' "MRTNormal" pass, which writes colour and normal together.
/// </summary>
public sealed class DrawMRTNormalPass : RenderPass
{
    public const string NormalsTextureName = "_CustomCameraNormalsTexture";

    private static readonly int msr_normalsTextureID = Shader.PropertyToID(NormalsTextureName);
    private readonly ProfilingSampler m_profilingSampler = new("DrawMRTNormalPass");
    /// <summary>
    /// Slot 0 is the camera colour and slot 1 the normals; the order must match the shader pass's
    /// output order.
    /// </summary>
    private readonly RTHandle[] m_MRTHandles = new RTHandle[2];
    private FilteringSettings m_filteringSettings;
    private ShaderTagId m_shaderTagID;
    private RTHandle? m_normalHandle;

    public DrawMRTNormalPass()
    {
        ProfilingSampler = m_profilingSampler;
    }

    public RTHandle? NormalHandle => m_normalHandle;

    public void ReInitialize()
    {
        RenderPassEvent = RenderPassEvent.BeforeRenderingOpaques;
        m_filteringSettings = new FilteringSettings(RenderQueueRange.Opaque, -1, uint.MaxValue);
        m_shaderTagID = new ShaderTagId("MRTNormal");
    }

    public void Release() => m_normalHandle?.Release();

    public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
    {
        var d = renderingData.CameraData.CameraTargetDescriptor;
        d.DepthBufferBits = 0;
        // The copied descriptor keeps the camera's size and sample count, which targets bound
        // together must share. Depth bits are zero because depth goes to the camera's own depth
        // target.
        RTHandles.ReAllocateIfNeeded(ref m_normalHandle, d, TextureFilter.Linear, TextureWrap.Repeat, NormalsTextureName);
        var renderer = renderingData.CameraData.Renderer;
        m_MRTHandles[0] = renderer.CameraColorTargetHandle;
        m_MRTHandles[1] = m_normalHandle!;
        ConfigureTarget(m_MRTHandles, renderer.CameraDepthTargetHandle);
        // This clears the camera colour too, so anything drawn into it before this pass is lost.
        ConfigureClear(ClearFlag.All, Vector4.Zero);
        cmd.SetGlobalTexture(msr_normalsTextureID, m_normalHandle);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var cmd = CommandBufferPool.Get("DrawMRTNormalPass");
        try
        {
            using (new ProfilingScope(cmd, m_profilingSampler))
            {
                // DrawRenderers goes straight to the context, so the profiling start marker must
                // be sent first; clearing stops the last submission from replaying it.
                context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
                var drawing = new DrawingSettings(m_shaderTagID, SortingCriteria.CommonOpaque);
                context.DrawRenderers(renderingData.CullResults, drawing, m_filteringSettings);
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }
}
