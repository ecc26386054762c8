using System.Runtime.ExceptionServices;
using Engine.Loop;
using Engine.Tasks.CompilerServices;
using Engine.Tasks.Loop;

namespace Engine.Tasks.Sources;

/// <summary>
/// The failure of a task until someone reads it. Made only when a task faults, so awaits that succeed stay free of
/// allocations. A faulted task that is dropped without being awaited or forgotten would lose its exception; when the
/// collector finds it unread, its exception goes to the log on the main thread, if the run it failed in still goes
/// on (a later run, such as the next test, never hears of an earlier run's failures).
/// </summary>
internal sealed class TaskFailure
{
    private static readonly Action<object?> s_report = Report;

    private readonly int _run = TaskLoop.Run;
    private int _observed;

    public TaskFailure(Exception exception)
    {
        Info = ExceptionDispatchInfo.Capture(exception);
    }

    public ExceptionDispatchInfo Info { get; }

    /// <summary>Rethrows the failure for a reader; it counts as seen from then on.</summary>
    public void Throw()
    {
        MarkObserved();
        Info.Throw();
    }

    public void MarkObserved()
    {
        if (Interlocked.Exchange(ref _observed, 1) == 0)
        {
            GC.SuppressFinalize(this);
        }
    }

    ~TaskFailure()
    {
        // The collector's thread must not install the frame hooks itself (the hook lists belong to the main thread).
        if (Volatile.Read(ref _observed) == 0 && _run == TaskLoop.Run && Player.IsRunning && TaskLoop.IsInstalled)
        {
            TaskLoop.Post(FrameStage.Update, s_report, this);
        }
    }

    private static void Report(object? state)
    {
        var failure = (TaskFailure)state!;
        // Checked again on the main thread: the run may have ended between the collection and this frame.
        if (failure._run == TaskLoop.Run)
        {
            GameTaskVoidMethodBuilder.ReportUnobserved(failure.Info.SourceException);
        }
    }
}
