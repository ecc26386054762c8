using Engine.Core;
using Engine.Pipeline.Textures;
using Engine.Rendering;

namespace Engine.Pipeline.Forward;

/// <summary>
/// The pipeline's settings of one camera: what it is for, whether it wants the depth and opaque-colour textures,
/// post-processing, shadows, HDR, which renderer draws it and where (the screen, or a render texture). Added to a
/// camera's object on first use (<see cref="Of"/>).
/// </summary>
public sealed class PipelineCamera : Component
{
    public CameraType CameraType { get; set; } = CameraType.Game;

    public CameraOverrideOption RequiresDepthOption { get; set; } = CameraOverrideOption.UsePipelineSettings;

    public CameraOverrideOption RequiresColorOption { get; set; } = CameraOverrideOption.UsePipelineSettings;

    /// <summary>Whether this camera is given a depth texture (its option, or the asset's setting).</summary>
    public bool RequiresDepthTexture
    {
        get => RequiresDepthOption == CameraOverrideOption.UsePipelineSettings
            ? ForwardPipelineAsset.Active?.SupportsCameraDepthTexture ?? false
            : RequiresDepthOption == CameraOverrideOption.On;
        set => RequiresDepthOption = value ? CameraOverrideOption.On : CameraOverrideOption.Off;
    }

    /// <summary>Whether this camera is given the opaque-colour texture (its option, or the asset's setting).</summary>
    public bool RequiresColorTexture
    {
        get => RequiresColorOption == CameraOverrideOption.UsePipelineSettings
            ? ForwardPipelineAsset.Active?.SupportsCameraOpaqueTexture ?? false
            : RequiresColorOption == CameraOverrideOption.On;
        set => RequiresColorOption = value ? CameraOverrideOption.On : CameraOverrideOption.Off;
    }

    public bool RenderPostProcessing { get; set; }

    public bool RenderShadows { get; set; } = true;

    public bool AllowHdr { get; set; } = true;

    /// <summary>Index into the asset's renderer list; negative uses the asset's default.</summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>Where the camera draws instead of the screen; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The pipeline settings of <paramref name="camera"/>, added when it has none yet.</summary>
    public static PipelineCamera Of(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.GetComponent<PipelineCamera>() ?? camera.GameObject.AddComponent<PipelineCamera>();
    }
}

/// <summary>Shorthands on cameras.</summary>
public static class CameraPipelineExtensions
{
    public static PipelineCamera GetPipelineData(this Camera camera) => PipelineCamera.Of(camera);
}
