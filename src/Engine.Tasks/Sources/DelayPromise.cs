/*
 * Polls a clock from the frame loop until a delay has passed. Create notes the start time and
 * hands the promise to TaskLoop, which calls Tick at each run of the stage; Tick completes _core
 * with a result or a cancellation and returns false to leave the loop. The awaiting code then
 * calls GetResult, which resets the promise and returns it to the pool, so a task's result is read
 * only once.
 */
using Engine.Loop;
using Engine.Tasks.Loop;

namespace Engine.Tasks.Sources;

/// <summary>Finishes at the first run of its stage once the chosen clock has moved on by the delay.</summary>
internal sealed class DelayPromise : IGameTaskSource, IFrameWork, IPoolNode<DelayPromise>
{
    private SourceCore<bool> _core;
    private DelayPromise? _next;
    private DelayType _type;
    private double _start;
    private double _seconds;
    private CancellationToken _cancellationToken;

    public ref DelayPromise? NextNode => ref _next;

    public static GameTask Create(double seconds, DelayType type, FrameStage stage, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return GameTask.FromCanceled(cancellationToken);
        }

        if (!TaskPool<DelayPromise>.TryRent(out var promise))
        {
            promise = new DelayPromise();
        }

        promise!._type = type;
        promise._start = Now(type);
        promise._seconds = seconds;
        promise._cancellationToken = cancellationToken;
        var task = new GameTask(promise, promise._core.Version);
        TaskLoop.Schedule(stage, promise);
        return task;
    }

    /// <summary>The reading of <paramref name="type"/>'s clock that delays and time-outs count from.</summary>
    internal static double Now(DelayType type) => type switch
    {
        DelayType.GameTime => Time.GameTime,
        DelayType.UnscaledTime => Time.UnscaledTime,
        DelayType.Realtime => Time.RealtimeSinceStartup,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a delay type."),
    };

    public bool Tick()
    {
        // Checked before the clock, so a cancellation wins when both are due in the same run.
        if (_cancellationToken.IsCancellationRequested)
        {
            _core.TrySetCanceled(_cancellationToken);
            return false;
        }

        // With a start of 10.0 and a delay of 0.5, a run at 10.4 keeps waiting and one at 10.6
        // finishes. A zero or negative delay finishes at the first tick.
        if (Now(_type) - _start < _seconds)
        {
            return true;
        }

        _core.TrySetResult(true);
        return false;
    }

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) =>
        _core.OnCompleted(continuation, state, token);

    public void GetResult(short token)
    {
        // Stays outside the try: a read refused here must not reach the finally, which would
        // recycle a promise the loop still ticks.
        _core.ThrowIfPending(token);

        try
        {
            _core.GetResult(token);
        }
        finally
        {
            // Runs on success and on a throw alike; the reset comes before Return because the
            // promise may be rented again at once.
            _cancellationToken = default;
            _core.Reset();
            TaskPool<DelayPromise>.Return(this);
        }
    }
}
