using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;
using Engine.Rendering;

namespace Sorvane.VaskUrp.Utils;

/// <summary>A camera's rendering state as recorded before it was stripped, in the order it is restored.</summary>
public readonly record struct CameraInfo(
    CameraOverrideOption m_requiresColorOption,
    CameraOverrideOption m_requiresDepthOption,
    bool m_requiresColorTexture,
    bool m_requiresDepthTexture,
    bool m_renderPostProcessing,
    bool m_renderShadows,
    bool m_allowHDR,
    CameraClearFlags m_clearFlags,
    int m_cullingMask);

/// <summary>Safe destruction of engine objects, a full-screen draw into the camera colour, and stripping a camera of its work.</summary>
public static class CoreUtility
{
    private static readonly Dictionary<int, CameraInfo> ms_cameraInfos = [];

    /// <summary>The state recorded per camera (instance id), for the game's tools.</summary>
    public static IReadOnlyDictionary<int, CameraInfo> CameraInfos => ms_cameraInfos;

    /// <summary>
    /// Destroys <paramref name="obj"/> the ordinary way (at the end of the frame). This app has no editor, so
    /// <paramref name="ignoreDataLoss"/> changes nothing. Nothing happens for none.
    /// </summary>
    public static void SafeDestroy<T>(T? obj, bool ignoreDataLoss = false)
        where T : EngineObject
    {
        if (obj is null || !obj)
        {
            return;
        }

        EngineObject.Destroy(obj);
    }

    /// <summary>Records a full-screen draw of a material pass into the camera's colour target (contents kept).</summary>
    public static void DrawFullScreen(RenderingData renderingData, CommandBuffer cmd, Material targetMaterial, int passIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(renderingData);
        ArgumentNullException.ThrowIfNull(cmd);
        ArgumentNullException.ThrowIfNull(targetMaterial);
        var colour = renderingData.CameraData.Renderer.CameraColorTargetHandle;
        cmd.SetRenderTarget(colour, RenderBufferLoadAction.Load, RenderBufferStoreAction.Store);
        var scale = colour.UseScaling ? colour.ScaleFactor : Vector2.One;
        cmd.DrawFullScreen(targetMaterial, passIndex, new Vector4(scale.X, scale.Y, 0, 0));
    }

    /// <summary>
    /// Strips a camera of all its rendering work (false) or gives back what it had (true). What it had is recorded
    /// at the first call for the camera, whichever it is, and never refreshed.
    /// </summary>
    public static void SetCameraState(bool enable, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var data = PipelineCamera.Of(camera);
        if (!ms_cameraInfos.TryGetValue(camera.InstanceId, out var info))
        {
            info = new CameraInfo(data.RequiresColorOption, data.RequiresDepthOption, data.RequiresColorTexture, data.RequiresDepthTexture,
                data.RenderPostProcessing, data.RenderShadows, data.AllowHdr, camera.ClearFlags, camera.CullingMask);
            ms_cameraInfos.Add(camera.InstanceId, info);
        }

        if (enable)
        {
            data.RequiresColorOption = info.m_requiresColorOption;
            data.RequiresDepthOption = info.m_requiresDepthOption;
            data.RequiresColorTexture = info.m_requiresColorTexture;
            data.RequiresDepthTexture = info.m_requiresDepthTexture;
            data.RenderPostProcessing = info.m_renderPostProcessing;
            data.RenderShadows = info.m_renderShadows;
            data.AllowHdr = info.m_allowHDR;
            camera.ClearFlags = info.m_clearFlags;
            camera.CullingMask = info.m_cullingMask;
        }
        else
        {
            data.RequiresColorOption = CameraOverrideOption.Off;
            data.RequiresDepthOption = CameraOverrideOption.Off;
            data.RequiresColorTexture = false;
            data.RequiresDepthTexture = false;
            data.RenderPostProcessing = false;
            data.RenderShadows = false;
            data.AllowHdr = false;
            camera.ClearFlags = CameraClearFlags.Nothing;
            camera.CullingMask = 0;
        }
    }

    internal static void ResetStatics() => ms_cameraInfos.Clear();
}
