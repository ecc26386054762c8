/*
 * Polls a delegate from a frame stage until its answer equals the expected value. Create fills a
 * pooled promise and schedules it, and Tick decides at each run whether to go on (true) or
 * complete the core (false). A single read through GetResult then ends the use and pools the
 * promise.
 */
using Engine.Loop;
using Engine.Tasks.Loop;

namespace Engine.Tasks.Sources;

/// <summary>Tests a condition at every run of its stage and finishes at the first run where it holds.</summary>
internal sealed class WaitUntilPromise : IGameTaskSource, IFrameWork, IPoolNode<WaitUntilPromise>
{
    private SourceCore<bool> _core;
    private WaitUntilPromise? _next;
    private Func<bool>? _condition;
    /// <summary>
    /// With false here the wait runs the other way round: a condition answering true keeps it
    /// pending, and the first false answer finishes it.
    /// </summary>
    private bool _expected;
    private CancellationToken _cancellationToken;

    public ref WaitUntilPromise? NextNode => ref _next;

    public static GameTask Create(Func<bool> condition, bool expected, FrameStage stage, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (cancellationToken.IsCancellationRequested)
        {
            return GameTask.FromCanceled(cancellationToken);
        }

        if (!TaskPool<WaitUntilPromise>.TryRent(out var promise))
        {
            promise = new WaitUntilPromise();
        }

        promise!._condition = condition;
        promise._expected = expected;
        promise._cancellationToken = cancellationToken;
        var task = new GameTask(promise, promise._core.Version);
        TaskLoop.Schedule(stage, promise);
        return task;
    }

    public bool Tick()
    {
        // Tested before the condition, so a cancelled wait does not call the delegate again, and
        // cancellation wins if both hold in one run.
        if (_cancellationToken.IsCancellationRequested)
        {
            _core.TrySetCanceled(_cancellationToken);
            return false;
        }

        bool holds;
        // An OperationCanceledException thrown by the condition ends the wait as canceled, since
        // the core sorts by exception type; others end it as faulted.
        try
        {
            holds = _condition!() == _expected;
        }
        catch (Exception e)
        {
            // The condition's failure is the wait's failure; the waiter sees it.
            _core.TrySetException(e);
            return false;
        }

        if (!holds)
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
        _core.ThrowIfPending(token);

        try
        {
            _core.GetResult(token);
        }
        finally
        {
            // Dropped so that an idle pooled promise does not keep the delegate and what it
            // captures alive.
            _condition = null;
            _cancellationToken = default;
            _core.Reset();
            TaskPool<WaitUntilPromise>.Return(this);
        }
    }
}
