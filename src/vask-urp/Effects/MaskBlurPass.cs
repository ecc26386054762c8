using Engine.Graphics;
using Engine.Loop;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Textures;
using Sorvane.VaskUrp.Passes;

namespace Sorvane.VaskUrp.Effects;

/// <summary>The environment's mask blur: masked by its texture, written back into the camera colour, off in play unless forced.</summary>
public sealed class MaskBlurPass : BlurPass
{
    private readonly ProfilingSampler m_profilingSampler = new("MaskBlurPass");
    private RTHandle? m_blurRT;

    public MaskBlurPass()
    {
        ProfilingSampler = m_profilingSampler;
    }

    /// <summary>Draws the mask blur while playing; the debug panel sets it.</summary>
    public static bool forceEnableMaskBlurPass { get; set; }

    public RTHandle? BlurRT => m_blurRT;

    protected override bool IsUseMaskFilter() => true;

    protected override bool IsForeceSkip() => Time.IsPlaying && !forceEnableMaskBlurPass;

    protected override bool IsBltToMainTarget() => true;

    protected override ProfilingSampler GetProfilingSampler() => m_profilingSampler;

    protected override RTHandle? GetDestBlurRT() => m_blurRT;

    protected override void ProcessReAllociateBlurRT(ref RenderTextureDescriptor descriptor) =>
        RTHandles.ReAllocateIfNeeded(ref m_blurRT, descriptor, TextureFilter.Linear, TextureWrap.Clamp, "_BlurRT");
}
