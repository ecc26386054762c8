using Engine.Loop;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Rendering;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Passes;

/// <summary>The pass indices of the blur shaders.</summary>
public enum SHADER_PASS
{
    DOWN_SAMPLE = 0,
    UP_SAMPLE = 1,
    FINAL_COMBINE = 2,
}

/// <summary>
/// What the blur passes share: the blur material made from the renderer feature's full-screen blur shader, the
/// three temporary targets of the blur chain with their names, the property ids, and the game camera's target
/// description. Set up and torn down with the pipeline extension.
/// </summary>
public static class BlurUtility
{
    public static readonly int msr_blurRTID = Shader.PropertyToID("_BlurRT");
    public static readonly int msr_blurOffsetID = Shader.PropertyToID("_BlurOffset");
    public static readonly int msr_blurWeightID = Shader.PropertyToID("_BlurWeight");
    public static readonly int msr_blurMaskTextureID = Shader.PropertyToID("_BlurMaskTexture");
    public static readonly int msr_blurLinearParamsID = Shader.PropertyToID("_BlurLinearParams");

    /// <summary>The blur material's variant for a blur radius of 0 (the up-sample steps one texel).</summary>
    public const string OneTexelKeyword = "_BLUR_ONE_TEXEL";

    /// <summary>The shared down/up-sample targets (½, ¼, ⅛ of the camera), allocated on demand.</summary>
    public static readonly RTHandle?[] ms_tempRTs = new RTHandle?[3];

    public static string[] ms_tempRTNames = [];

    public static RTHandle? ms_blurRT;

    public static Material? ms_blurMaterial;

    public static MaskBlurParams? ms_targetMaskBlurParams;

    private static readonly Action<RenderContext, Camera> s_onEndCamera = OnEndCameraRendering;

    /// <summary>The game camera's target description, stored each time the pipeline adds passes for a game camera.</summary>
    public static RenderTextureDescriptor targetCameraRenderTarget { get; set; }

    public static bool ReInitialize(Shader? fullBlurPS, MaskBlurParams? maskBlurParams)
    {
        Release();
        ms_tempRTNames = new string[ms_tempRTs.Length];
        for (var i = 0; i < ms_tempRTNames.Length; i++)
        {
            ms_tempRTNames[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "BLUR_TEMP{0}", i);
        }

        if (Time.IsPlaying)
        {
            RenderPipelineManager.EndCameraRendering -= s_onEndCamera;
            RenderPipelineManager.EndCameraRendering += s_onEndCamera;
        }

        ms_blurMaterial = fullBlurPS is null ? null : new Material(fullBlurPS);
        ms_targetMaskBlurParams = maskBlurParams;
        return true;
    }

    public static bool Release()
    {
        if (ms_blurMaterial is not null)
        {
            CoreUtility.SafeDestroy(ms_blurMaterial);
            ms_blurMaterial = null;
        }

        if (Time.IsPlaying)
        {
            RenderPipelineManager.EndCameraRendering -= s_onEndCamera;
        }

        for (var i = 0; i < ms_tempRTs.Length; i++)
        {
            ms_tempRTs[i]?.Release();
        }

        ms_blurRT?.Release();
        return true;
    }

    /// <summary>Starts no capture: the game has not asked for one, so the end-of-camera notification finds nothing to do.</summary>
    public static void CaptureBlurTexutre(Camera mainCamera, Camera stageCamera)
    {
    }

    /// <summary>The class-wide blurred image; nothing allocates it, so none.</summary>
    public static RenderTexture? GetBlurRT() => ms_blurRT?.RenderTexture;

    private static void OnEndCameraRendering(RenderContext context, Camera camera)
    {
        // No capture is ever pending (see CaptureBlurTexutre).
    }

    internal static void ResetStatics()
    {
        if (Engine.Pipeline.GraphicsContext.HasDevice)
        {
            Release();
        }

        RenderPipelineManager.EndCameraRendering -= s_onEndCamera;
        Array.Clear(ms_tempRTs);
        ms_tempRTNames = [];
        ms_blurRT = null;
        ms_blurMaterial = null;
        ms_targetMaskBlurParams = null;
        targetCameraRenderTarget = default;
    }
}
