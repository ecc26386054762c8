using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;

namespace Engine.Pipeline.Forward;

/// <summary>
/// The active volume's bloom and tone mapping over the camera colour, written back into it so that passes after
/// post-processing draw over the finished image. Bloom: the bright part at half size, blurred down a chain of
/// halving targets and back up (each step mixing in the smaller one by the scatter), added by the intensity and
/// tint; then the tone mapper, into a second target that then trades textures with the camera colour.
/// </summary>
internal sealed class PostProcessPass : RenderPass
{
    public const int MaxBloomMips = 6;

    private static readonly int s_params = Shader.PropertyToID("_BloomParams");
    private static readonly int s_tint = Shader.PropertyToID("_BloomTint");
    private static readonly int s_lowMip = Shader.PropertyToID("_BloomLowMip");
    private static readonly int s_bloomTexture = Shader.PropertyToID("_BloomTexture");
    private static readonly int s_texelSize = Shader.PropertyToID("_SourceTexelSize");
    private static readonly int s_threshold = Shader.PropertyToID("_BloomThresholdParams");
    private static readonly string[] s_downNames = [.. Enumerable.Range(0, MaxBloomMips).Select(i => "_BloomMipDown" + i)];
    private static readonly string[] s_upNames = [.. Enumerable.Range(0, MaxBloomMips).Select(i => "_BloomMipUp" + i)];

    private readonly RTHandle?[] _down = new RTHandle?[MaxBloomMips];
    private readonly RTHandle?[] _up = new RTHandle?[MaxBloomMips];
    private RTHandle? _result;
    private Material? _material;

    public PostProcessPass()
    {
        ProfilingSampler = new ProfilingSampler("PostProcessing");
        RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        var volume = Volume.ActiveVolume;
        if (volume?.Profile is not { } profile)
        {
            return;
        }

        profile.TryGet<Bloom>(out var bloom);
        profile.TryGet<Tonemapping>(out var tonemapping);
        var useBloom = bloom is not null && bloom.IsActive;
        var useTonemap = tonemapping is not null && tonemapping.IsActive;
        if (!useBloom && !useTonemap)
        {
            return;
        }

        _material = _material is { IsDestroyed: false } m ? m : new Material(ShaderLibrary.Get("Hidden/Pipeline/PostProcess"));
        var colour = renderingData.CameraData.Renderer.CameraColorTargetHandle;
        var descriptor = colour.RenderTexture!.Descriptor;
        descriptor.DepthBufferBits = 0;
        var cmd = CommandBufferPool.Get("PostProcessing");
        try
        {
            if (useBloom)
            {
                var mips = Bloom(cmd, bloom!, colour, descriptor);
                cmd.SetGlobalTexture(s_bloomTexture, mips);
                _material.EnableKeyword("_BLOOM");
                _material.SetVector(s_params, new Vector4(bloom!.Intensity.Value, 0, 0, 0));
                _material.SetVector(s_tint, bloom.Tint.Value);
            }
            else
            {
                _material.DisableKeyword("_BLOOM");
            }

            var mode = useTonemap ? tonemapping!.Mode.Value : TonemappingMode.None;
            _material.SetKeyword("_TONEMAP_NEUTRAL", mode == TonemappingMode.Neutral);
            _material.SetKeyword("_TONEMAP_ACES", mode == TonemappingMode.ACES);
            RTHandles.ReAllocateIfNeeded(ref _result, descriptor, TextureFilter.Linear, TextureWrap.Clamp, "_PostProcessResult");
            cmd.Blit(colour, _result!, _material, 3);
            context.ExecuteCommandBuffer(cmd);
            // The finished image becomes the camera colour by trading textures (both have the camera colour's
            // description), which spares a full-size copy back.
            RTHandle.SwapTextures(colour, _result!);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    private RTHandle Bloom(CommandBuffer cmd, Bloom bloom, RTHandle source, RenderTextureDescriptor descriptor)
    {
        var threshold = bloom.Threshold.Value;
        var scatter = Math.Clamp(bloom.Scatter.Value, 0f, 1f);
        var w = Math.Max(1, descriptor.Width / 2);
        var h = Math.Max(1, descriptor.Height / 2);
        var mips = 0;
        for (var i = 0; i < MaxBloomMips && w >= 2 && h >= 2; i++)
        {
            var d = new RenderTextureDescriptor(w, h, RenderTextureFormat.DefaultHDR);
            RTHandles.ReAllocateIfNeeded(ref _down[i], d, TextureFilter.Linear, TextureWrap.Clamp, s_downNames[i]);
            RTHandles.ReAllocateIfNeeded(ref _up[i], d, TextureFilter.Linear, TextureWrap.Clamp, s_upNames[i]);
            mips++;
            w /= 2;
            h /= 2;
        }

        _material!.SetVector(s_threshold, new Vector4(threshold, bloom.Clamp.Value, scatter, 0));
        _material.SetVector(s_texelSize, new Vector4(1f / descriptor.Width, 1f / descriptor.Height, 0, 0));
        cmd.Blit(source, _down[0]!, _material, 0);
        for (var i = 1; i < mips; i++)
        {
            cmd.Blit(_down[i - 1]!, _down[i]!, _material, 1);
        }

        // Up the chain: each level blends the level below it into its own blurred copy by the scatter.
        var low = _down[mips - 1]!;
        for (var i = mips - 2; i >= 0; i--)
        {
            cmd.SetGlobalTexture(s_lowMip, low);
            cmd.Blit(_down[i]!, _up[i]!, _material, 2);
            low = _up[i]!;
        }

        return low;
    }

    public void Release()
    {
        for (var i = 0; i < MaxBloomMips; i++)
        {
            _down[i]?.Release();
            _up[i]?.Release();
            _down[i] = null;
            _up[i] = null;
        }

        _result?.Release();
        _result = null;
    }
}
