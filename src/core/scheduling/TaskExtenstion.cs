using Engine.Loop;
using Engine.Tasks;

namespace Sorvane.Core.Scheduling;

/// <summary>
/// The flow's shared cancellation source (cancelling it ends every waiting display-task registration) and a second,
/// flow-wide time-out controller. Main thread.
/// </summary>
public static class TaskExtenstion
{
    public const float DefaultTimeout = 10.0f;

    private static TimeoutController? _timeCtrl;

    /// <summary>The flow source: made by the task handler's set-up, dropped by <see cref="Cancel"/>.</summary>
    public static CancellationTokenSource? CTS { get; internal set; }

    /// <summary>The flow's token; one that is never cancelled while there is no flow source.</summary>
    public static CancellationToken CancelToken => CTS?.Token ?? CancellationToken.None;

    public static bool IsTimeout => _timeCtrl?.IsTimeout ?? false;

    public static CancellationToken Timeout(float timer)
    {
        _timeCtrl ??= CTS is { IsCancellationRequested: false } source
            ? new TimeoutController(source, DelayType.GameTime, FrameStage.Update)
            : new TimeoutController(DelayType.GameTime, FrameStage.Update);
        return _timeCtrl.Timeout(TimeSpan.FromSeconds(timer));
    }

    public static void StopTimer() => _timeCtrl?.Reset();

    public static void Cancel()
    {
        if (CTS is { IsCancellationRequested: false } source)
        {
            source.Cancel();
            source.Dispose();
            CTS = null;
        }

        if (_timeCtrl is not null)
        {
            _timeCtrl.Dispose();
            _timeCtrl = null;
        }
    }

    public static void UnregisterFlow(TaskHandler.Node? node)
    {
        if (node is not null)
        {
            TaskHandler.Unregister(node.Order, node.Key);
        }
    }
}
