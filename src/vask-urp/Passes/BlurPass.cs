using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Passes;

/// <summary>
/// Base of full-screen blurs: the camera colour down a chain of up to three half-size targets and back up with the
/// blur material, into the pass's destination, filtered by a mask texture or by depth; optionally combined back
/// into the camera colour.
/// </summary>
public abstract class BlurPass : RenderPass
{
    private static readonly string[] s_filterKeywords = ["_FILTER_MASK", "_FILTER_DEPTH"];

    protected Material? m_blurMaterial;
    protected MaskBlurParams? m_targetMaskBlurParams;
    protected float m_blurWeight = 1f;

    public Material? BlurMaterial => m_blurMaterial;

    public float BlurWeight => m_blurWeight;

    public bool ReInitialize(int renderEvent, Shader? blurPS, MaskBlurParams? targetMaskBlurParams)
    {
        Release();
        RenderPassEvent = (RenderPassEvent)renderEvent;
        m_blurMaterial = blurPS is null ? null : new Material(blurPS);
        m_targetMaskBlurParams = targetMaskBlurParams;
        RefereshMaterialProperty();
        return true;
    }

    public bool Release()
    {
        GetDestBlurRT()?.Release();
        if (m_blurMaterial is not null)
        {
            CoreUtility.SafeDestroy(m_blurMaterial);
            m_blurMaterial = null;
        }

        return true;
    }

    public void RefereshMaterialProperty()
    {
        if (m_blurMaterial is null || m_targetMaskBlurParams is null)
        {
            return;
        }

        var p = m_targetMaskBlurParams;
        m_blurMaterial.SetFloat(BlurUtility.msr_blurOffsetID, p.m_blurRadius);
        m_blurMaterial.SetTexture(BlurUtility.msr_blurMaskTextureID, p.m_maskTexture);
        var linear = p.m_linearParameters.GetDestLinearParams();
        m_blurMaterial.SetVector(BlurUtility.msr_blurLinearParamsID, new Vector4(linear, 0));
        // Without an extra radius the up-sample's tent needs four bilinear reads instead of nine (a shader branch
        // would cost both sides on a software rasteriser, so it is a variant).
        m_blurMaterial.SetKeyword(BlurUtility.OneTexelKeyword, p.m_blurRadius == 0f);
        foreach (var k in s_filterKeywords)
        {
            m_blurMaterial.DisableKeyword(k);
        }

        switch (p.m_emode)
        {
            case BlurMode.Mask:
                m_blurMaterial.EnableKeyword("_FILTER_MASK");
                break;
            case BlurMode.Depth:
                m_blurMaterial.EnableKeyword("_FILTER_DEPTH");
                break;
        }
    }

    public void SetBlurWeight(float blurWeight)
    {
        m_blurWeight = blurWeight;
        m_blurMaterial?.SetFloat(BlurUtility.msr_blurWeightID, blurWeight);
    }

    protected abstract bool IsUseMaskFilter();

    /// <summary>Skip this frame.</summary>
    protected abstract bool IsForeceSkip();

    /// <summary>Write the result back to the camera's colour target.</summary>
    protected abstract bool IsBltToMainTarget();

    protected abstract ProfilingSampler GetProfilingSampler();

    protected abstract RTHandle? GetDestBlurRT();

    /// <summary>Allocates or resizes the destination for the given description.</summary>
    protected abstract void ProcessReAllociateBlurRT(ref RenderTextureDescriptor descriptor);

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (IsForeceSkip() || m_blurMaterial is null || m_blurWeight <= 0f)
        {
            return;
        }

        var d = renderingData.CameraData.CameraTargetDescriptor;
        d.MsaaSamples = 1;
        d.DepthBufferBits = 0;
        ProcessReAllociateBlurRT(ref d);
        var destination = GetDestBlurRT();
        if (destination is null)
        {
            return;
        }

        // Three shared targets exist; a quality past HIGH would index beyond them, so it counts as HIGH.
        var q = Math.Clamp((int)(m_targetMaskBlurParams?.m_quality ?? QUALITY.LOW), 0, BlurUtility.ms_tempRTs.Length - 1);
        for (var i = 0; i <= q; i++)
        {
            var t = d;
            t.Width = Math.Max(1, d.Width >> (i + 1));
            t.Height = Math.Max(1, d.Height >> (i + 1));
            RTHandles.ReAllocateIfNeeded(ref BlurUtility.ms_tempRTs[i], t, TextureFilter.Linear, TextureWrap.Clamp, BlurUtility.ms_tempRTNames.Length > i ? BlurUtility.ms_tempRTNames[i] : "BLUR_TEMP");
        }

        var colour = renderingData.CameraData.Renderer.CameraColorTargetHandle;
        var temps = BlurUtility.ms_tempRTs;
        var cmd = CommandBufferPool.Get(GetProfilingSampler().Name);
        try
        {
            using (new ProfilingScope(cmd, GetProfilingSampler()))
            {
                Blitter.BlitCameraTexture(cmd, colour, temps[0]!, m_blurMaterial, (int)SHADER_PASS.DOWN_SAMPLE);
                for (var k = 0; k < q; k++)
                {
                    Blitter.BlitCameraTexture(cmd, temps[k]!, temps[k + 1]!, m_blurMaterial, (int)SHADER_PASS.DOWN_SAMPLE);
                }

                for (var k = q; k >= 1; k--)
                {
                    Blitter.BlitCameraTexture(cmd, temps[k]!, temps[k - 1]!, m_blurMaterial, (int)SHADER_PASS.UP_SAMPLE);
                }

                Blitter.BlitCameraTexture(cmd, temps[0]!, destination, m_blurMaterial, (int)SHADER_PASS.UP_SAMPLE);
                if (IsBltToMainTarget())
                {
                    Blitter.BlitCameraTexture(cmd, destination, colour, RenderBufferLoadAction.Load, m_blurMaterial, (int)SHADER_PASS.FINAL_COMBINE);
                }
            }

            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }
}
