/*
 * Records a copy of the camera's colour target into a handle the pass owns and publishes it as a
 * global texture. ReInitialize sets the material and the place in the frame, OnCameraSetup fits
 * the handle to the camera, and Execute records and submits the blit.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;

namespace Sorvane.VaskUrp.Effects;

/// <summary>Copies the camera colour into "_CustomCopyColorTexture" (sized like the opaque copy), for far refraction to read.</summary>
public sealed class CustomCopyColorPass : RenderPass
{
    private static readonly int msr_customCopyColorTextureID = Shader.PropertyToID("_CustomCopyColorTexture");
    private readonly ProfilingSampler m_profilingSampler = new("CustomCopyColorPass");
    private RTHandle? m_customCoppyColorHandle;
    private Material? m_targetBlitMaterial;

    public CustomCopyColorPass()
    {
        ProfilingSampler = m_profilingSampler;
    }

    public RTHandle? CopyHandle => m_customCoppyColorHandle;

    public bool ReInitialize(int renderEvent, Material? blitMaterial)
    {
        m_customCoppyColorHandle?.Release();
        m_targetBlitMaterial = blitMaterial;
        // The cast checks nothing, so the caller must pass a number that is a valid
        // RenderPassEvent.
        RenderPassEvent = (RenderPassEvent)renderEvent;
        return true;
    }

    public bool Release()
    {
        m_customCoppyColorHandle?.Release();
        return true;
    }

    public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
    {
        var d = renderingData.CameraData.CameraTargetDescriptor;
        // Adjusts the descriptor and picks the filter for the asset's opaque downsampling; without
        // an asset no downsampling is asked for.
        CopyColorPass.ConfigureDescriptor(renderingData.Asset?.OpaqueDownsampling ?? Downsampling.None, ref d, out var filter);
        RTHandles.ReAllocateIfNeeded(ref m_customCoppyColorHandle, d, filter, TextureWrap.Clamp, "_CustomCopyColorTexture");
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        // The handle is first made in OnCameraSetup; before that there is no target to copy into.
        if (m_customCoppyColorHandle is null)
        {
            return;
        }

        var cmd = CommandBufferPool.Get("CustomCopyColorPass");
        try
        {
            using (new ProfilingScope(cmd, m_profilingSampler))
            {
                // The blit covers the whole target, so its old contents need not be loaded; Store
                // keeps the copy for later reads.
                cmd.SetRenderTarget(m_customCoppyColorHandle, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
                Blitter.BlitTexture(cmd, renderingData.CameraData.Renderer.CameraColorTargetHandle, new Vector4(1, 1, 0, 0), m_targetBlitMaterial, 0);
                cmd.SetGlobalTexture(msr_customCopyColorTextureID, m_customCoppyColorHandle);
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            // Runs even when recording throws, so the pooled buffer is still returned.
            CommandBufferPool.Release(cmd);
        }
    }
}
