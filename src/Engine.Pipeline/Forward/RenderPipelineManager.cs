using Engine.Rendering;

namespace Engine.Pipeline.Forward;

/// <summary>Notifications around the pipeline's drawing of a frame and of each camera.</summary>
public static class RenderPipelineManager
{
    /// <summary>Before any camera of a frame is drawn, with the cameras about to be drawn.</summary>
    public static event Action<RenderContext, IReadOnlyList<Camera>>? BeginContextRendering;

    public static event Action<RenderContext, IReadOnlyList<Camera>>? EndContextRendering;

    /// <summary>Before a camera's settings are read (so a handler can still change the render scale for it).</summary>
    public static event Action<RenderContext, Camera>? BeginCameraRendering;

    public static event Action<RenderContext, Camera>? EndCameraRendering;

    internal static void RaiseBeginContext(RenderContext context, IReadOnlyList<Camera> cameras) => BeginContextRendering?.Invoke(context, cameras);

    internal static void RaiseEndContext(RenderContext context, IReadOnlyList<Camera> cameras) => EndContextRendering?.Invoke(context, cameras);

    internal static void RaiseBeginCamera(RenderContext context, Camera camera) => BeginCameraRendering?.Invoke(context, camera);

    internal static void RaiseEndCamera(RenderContext context, Camera camera) => EndCameraRendering?.Invoke(context, camera);

    /// <summary>Subscriber counts, for tests of subscription hygiene: (begin context, end context, begin camera, end camera).</summary>
    public static (int BeginContext, int EndContext, int BeginCamera, int EndCamera) SubscriberCounts => (
        BeginContextRendering?.GetInvocationList().Length ?? 0,
        EndContextRendering?.GetInvocationList().Length ?? 0,
        BeginCameraRendering?.GetInvocationList().Length ?? 0,
        EndCameraRendering?.GetInvocationList().Length ?? 0);

    internal static void Reset()
    {
        BeginContextRendering = null;
        EndContextRendering = null;
        BeginCameraRendering = null;
        EndCameraRendering = null;
    }
}
