using Engine.Loop;

namespace Engine.Tasks.Loop;

/// <summary>
/// Runs task continuations and waits from the frame loop: one hook per stage. The hooks are registered on first use
/// and again right after every shutdown (which clears all hooks), so the next run finds them in place.
/// </summary>
internal static class TaskLoop
{
    private static readonly StageQueue[] s_stages = CreateStages();
    private static readonly Lock s_installLock = new();
    private static readonly MainThreadSynchronizationContext s_context = new();
    private static bool s_installed;
    private static SynchronizationContext? s_replacedContext;
    private static Thread? s_contextThread;

    /// <summary>Counts shutdowns; work scheduled in an earlier run was dropped with it.</summary>
    public static int Run { get; private set; }

    /// <summary>True while the stage hooks are in place; posting from another thread then touches no hook list.</summary>
    public static bool IsInstalled => Volatile.Read(ref s_installed);

    public static void EnsureInstalled()
    {
        if (Volatile.Read(ref s_installed))
        {
            return;
        }

        lock (s_installLock)
        {
            if (s_installed)
            {
                return;
            }

            foreach (var queue in s_stages)
            {
                FrameLoop.AddHook(queue.Stage, queue.Run);
            }

            Volatile.Write(ref s_installed, true);
        }
    }

    /// <summary>Runs <paramref name="callback"/> on the main thread at the next run of <paramref name="stage"/>. Any thread.</summary>
    public static void Post(FrameStage stage, Action<object?> callback, object? state)
    {
        EnsureInstalled();
        Stage(stage).Post(callback, state);
    }

    /// <summary>Resumes <paramref name="continuation"/> at the next run of <paramref name="stage"/>. Any thread.</summary>
    public static void Yield(FrameStage stage, Action continuation)
    {
        EnsureInstalled();
        if (Player.IsMainThread)
        {
            Stage(stage).Yield(continuation);
        }
        else
        {
            Stage(stage).Post(InvokeAction, continuation);
        }
    }

    /// <summary>Ticks <paramref name="work"/> at every run of <paramref name="stage"/> until it reports done. Any thread.</summary>
    public static void Schedule(FrameStage stage, IFrameWork work)
    {
        EnsureInstalled();
        if (Player.IsMainThread)
        {
            Stage(stage).Add(work);
        }
        else
        {
            Stage(stage).Post(AddWork, work);
        }
    }

    internal static int PendingCount(FrameStage stage) => Stage(stage).PendingCount;

    /// <summary>
    /// Called at every stage run, so `await` of a plain Task on the main thread comes back to the main thread even
    /// when the tasks were first touched from a worker.
    /// </summary>
    internal static void EnsureMainThreadContext()
    {
        var current = SynchronizationContext.Current;
        if (ReferenceEquals(current, s_context))
        {
            return;
        }

        s_replacedContext = current;
        s_contextThread = Thread.CurrentThread;
        SynchronizationContext.SetSynchronizationContext(s_context);
    }

    internal static void OnShutdown()
    {
        Run++;
        foreach (var queue in s_stages)
        {
            queue.Clear();
        }

        // The thread that stepped frames may go on to do other things (a test runner); give it back its context.
        if (ReferenceEquals(s_contextThread, Thread.CurrentThread) &&
            ReferenceEquals(SynchronizationContext.Current, s_context))
        {
            SynchronizationContext.SetSynchronizationContext(s_replacedContext);
        }

        s_replacedContext = null;
        s_contextThread = null;

        lock (s_installLock)
        {
            // Shutdown has just cleared every hook.
            Volatile.Write(ref s_installed, false);
        }

        EnsureInstalled();
    }

    private static StageQueue Stage(FrameStage stage)
    {
        var index = (int)stage;
        if ((uint)index >= (uint)s_stages.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(stage), stage, "Not a frame stage.");
        }

        return s_stages[index];
    }

    private static StageQueue[] CreateStages()
    {
        var stages = new StageQueue[(int)FrameStage.EndOfFrame + 1];
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i] = new StageQueue((FrameStage)i);
        }

        return stages;
    }

    private static void InvokeAction(object? state) => ((Action)state!)();

    private static void AddWork(object? state) => Stage(FrameLoop.CurrentStage ?? FrameStage.Update).Add((IFrameWork)state!);
}
