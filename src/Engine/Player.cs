using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;

namespace Engine;

/// <summary>
/// The running app: owns the frame loop. A host calls <see cref="Step"/> once per frame; everything of the engine
/// runs on the thread that calls it (the main thread).
/// </summary>
public static class Player
{
    private static readonly List<EngineObject> s_destroyQueue = [];
    private static readonly List<(EngineObject Target, double DueGameTime)> s_delayedDestroy = [];
    private static double s_fixedAccumulator;
    private static bool s_stepping;

    // A stall must not turn into an unbounded burst of fixed steps.
    private const int MaxFixedStepsPerFrame = 8;

    public static IClock Clock { get; private set; } = new StopwatchClock();

    /// <summary>The thread that steps frames; tasks resume on it.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public static bool IsRunning { get; private set; }

    /// <summary>True while <see cref="Shutdown"/> runs: quit callbacks, then the scene objects going, then the resets.</summary>
    public static bool IsShuttingDown { get; private set; }

    /// <summary>The name of the stored preferences file in the data folder.</summary>
    public const string PreferencesFileName = "preferences.json";

    /// <summary>The app's data folder (set by the host), or null when the run keeps nothing on disk.</summary>
    public static string? DataFolder { get; private set; }

    /// <summary>
    /// Makes <paramref name="folder"/> the app's data folder (created when missing) and opens the stored preferences
    /// in it. Hosts call it once, after <see cref="Start"/>.
    /// </summary>
    public static void UseDataFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        DataFolder = full;
        Prefs.Preferences.Open(Path.Combine(full, PreferencesFileName));
    }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public static bool QuitRequested { get; private set; }

    public static int QuitExitCode { get; private set; }

    /// <summary>Raised on the main thread before the application-quit callbacks of the scripts.</summary>
    public static event Action? Quitting;

    /// <summary>Resets every engine-wide state and starts a new run on the calling thread.</summary>
    public static void Start(IClock clock)
    {
        if (IsRunning)
        {
            Shutdown();
        }

        Clock = clock;
        MainThreadId = Environment.CurrentManagedThreadId;
        Time.Reset();
        Time.IsPlaying = true;
        QuitRequested = false;
        QuitExitCode = 0;
        s_fixedAccumulator = 0;
        TaskScheduler.UnobservedTaskException -= Log.OnUnobservedTaskException;
        TaskScheduler.UnobservedTaskException += Log.OnUnobservedTaskException;
        IsRunning = true;
    }

    /// <summary>Runs one frame covering <paramref name="realDeltaSeconds"/>; <paramref name="render"/> draws it.</summary>
    public static void Step(double realDeltaSeconds, Action? render = null)
    {
        if (!IsRunning)
        {
            throw new InvalidOperationException("The player is not running; call Player.Start first.");
        }

        if (!IsMainThread)
        {
            throw new InvalidOperationException("Frames must be stepped on the main thread.");
        }

        if (s_stepping)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        s_stepping = true;
        try
        {
            RunFrame(realDeltaSeconds, render);
        }
        finally
        {
            s_stepping = false;
            FrameLoop.CurrentStage = null;
        }
    }

    private static void RunFrame(double realDeltaSeconds, Action? render)
    {
        Time.BeginFrame(realDeltaSeconds);
        Input.InputState.BeginFrame();

        RunStage(FrameStage.Initialization);
        RunStage(FrameStage.EarlyUpdate);

        FrameLoop.CurrentStage = FrameStage.FixedUpdate;
        BehaviourRunner.RunPendingStarts();
        s_fixedAccumulator += Time.DeltaTime;
        for (var i = 0; i < MaxFixedStepsPerFrame && s_fixedAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0; i++)
        {
            s_fixedAccumulator -= Time.FixedDeltaTime;
            BehaviourRunner.RunFixedUpdate();
            RoutineRunner.RunFixedStep();
            FrameLoop.RunHooks(FrameStage.FixedUpdate);
        }

        if (s_fixedAccumulator > Time.FixedDeltaTime)
        {
            s_fixedAccumulator = 0;
        }

        FrameLoop.CurrentStage = FrameStage.Update;
        BehaviourRunner.RunPendingStarts();
        RunDelayedDestroys();
        BehaviourRunner.RunUpdate();
        RoutineRunner.RunUpdate();
        FrameLoop.RunHooks(FrameStage.Update);

        FrameLoop.CurrentStage = FrameStage.LateUpdate;
        BehaviourRunner.RunLateUpdate();
        FrameLoop.RunHooks(FrameStage.LateUpdate);

        RunStage(FrameStage.PreRender);
        if (render is not null)
        {
            try
            {
                render();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        FrameLoop.CurrentStage = FrameStage.EndOfFrame;
        RoutineRunner.RunEndOfFrame();
        FrameLoop.RunHooks(FrameStage.EndOfFrame);
        FlushDestroyQueue();
        FrameLoop.CurrentStage = null;
    }

    /// <summary>Asks the host to end the app after this frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        QuitExitCode = exitCode;
    }

    /// <summary>Ends the run: quit callbacks, then every scene object is destroyed and engine state cleared.</summary>
    public static void Shutdown()
    {
        if (!IsRunning)
        {
            return;
        }

        IsShuttingDown = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        foreach (var b in GameObject.FindObjectsOfType<MonoBehaviour>(includeInactive: true))
        {
            b.RunApplicationQuit();
        }

        SceneManager.Reset();
        BehaviourRunner.Reset();
        RoutineRunner.Reset();
        FrameLoop.ClearHooks();
        s_destroyQueue.Clear();
        s_delayedDestroy.Clear();
        Quitting = null;
        ProcessState.ResetAll();

        // Preferences are saved last, after every quit and destroy callback had its chance to write them.
        Prefs.Preferences.Close();
        DataFolder = null;
        Resources.BuiltInResources.Reset();
        Input.InputState.Reset();
        Rendering.Screen.Reset();
        Rendering.Renderer.Reset();
        Rendering.Camera.Reset();
        Physics.Collider.Reset();
        Physics.PhysicsQuery.Reset();
        Physics.LayerMask.Reset();
        TaskScheduler.UnobservedTaskException -= Log.OnUnobservedTaskException;
        Time.IsPlaying = false;
        IsRunning = false;
        IsShuttingDown = false;
    }

    internal static void QueueDestroy(EngineObject obj) => s_destroyQueue.Add(obj);

    internal static void QueueDelayedDestroy(EngineObject obj, float delaySeconds) =>
        s_delayedDestroy.Add((obj, Time.GameTime + delaySeconds));

    private static void RunStage(FrameStage stage)
    {
        FrameLoop.CurrentStage = stage;
        FrameLoop.RunHooks(stage);
    }

    private static void RunDelayedDestroys()
    {
        for (var i = s_delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, due) = s_delayedDestroy[i];
            if (Time.GameTime >= due)
            {
                s_delayedDestroy.RemoveAt(i);
                EngineObject.Destroy(target);
            }
        }
    }

    private static void FlushDestroyQueue()
    {
        // OnDestroy may destroy more objects; they join this flush.
        for (var i = 0; i < s_destroyQueue.Count; i++)
        {
            var obj = s_destroyQueue[i];
            if (EngineObject.IsAlive(obj))
            {
                try
                {
                    obj.DestroyNow();
                }
                catch (Exception e)
                {
                    // One failing teardown must not leave the rest of the queue alive (or queued for ever).
                    Log.Exception(e);
                }
            }
        }

        s_destroyQueue.Clear();
    }
}
