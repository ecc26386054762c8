using System.Runtime.CompilerServices;

namespace Engine.Pipeline;

/// <summary>
/// What the render pipeline keeps for the process, forgotten in this order: the active asset (disposing its
/// renderers and features), the frame's queued draws and pooled objects, the GPU-side caches, notifications,
/// scene settings, then the global shader state and shader library, the device's queries and quality settings,
/// and last the attached device. Property and keyword ids stay: classes keep them in static fields.
/// </summary>
internal static class PipelineProcessState
{
    public const int Order = ProcessState.PlatformOrder + 250;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessState.Register(Order, "Engine.Pipeline.Asset", Forward.ForwardPipelineAsset.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.QueuedDraws", Forward.PipelineGraphics.EndFrame);
        ProcessState.Register(Order, "Engine.Pipeline.TemporaryTextures", Textures.TemporaryRenderTextures.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.CommandBuffers", Forward.CommandBufferPool.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Frame", Forward.ForwardPipeline.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Draws", Forward.GpuDraw.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Framebuffers", Textures.FramebufferCache.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Blitter", Forward.Blitter.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.GpuTimers", Forward.GpuTimers.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Notifications", Forward.RenderPipelineManager.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.RenderSettings", Forward.RenderSettings.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.CameraGlobals", Forward.CameraGlobals.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Volumes", PostProcessing.Volume.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.MeshRenderers", Meshes.MeshRenderer.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.ShaderGlobals", Shading.Shader.ResetGlobals);
        ProcessState.Register(Order, "Engine.Pipeline.ShaderLibrary", Shading.ShaderLibrary.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.SystemInfo", Settings.SystemInfo.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.QualitySettings", Settings.QualitySettings.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Gui", Overlay.GuiLayer.Reset);
        ProcessState.Register(Order, "Engine.Pipeline.Device", GraphicsContext.Reset);
    }
}
