/*
 * Completes a pooled wait once the frame counter has moved on. Create stamps the current frame and
 * schedules the promise; Tick then compares frames, returning true to be run again and false once
 * the core is completed. The promise stays out of the pool until GetResult takes the outcome,
 * resets the core and returns it.
 */
using Engine.Loop;
using Engine.Tasks.Loop;

namespace Engine.Tasks.Sources;

/// <summary>Finishes at the first run of its stage in a later frame than the one it was started in.</summary>
internal sealed class NextFramePromise : IGameTaskSource, IFrameWork, IPoolNode<NextFramePromise>
{
    private SourceCore<bool> _core;
    private NextFramePromise? _next;
    private int _startFrame;
    private CancellationToken _cancellationToken;

    public ref NextFramePromise? NextNode => ref _next;

    public static GameTask Create(FrameStage stage, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return GameTask.FromCanceled(cancellationToken);
        }

        if (!TaskPool<NextFramePromise>.TryRent(out var promise))
        {
            promise = new NextFramePromise();
        }

        promise!._startFrame = Time.FrameCount;
        promise._cancellationToken = cancellationToken;
        var task = new GameTask(promise, promise._core.Version);
        TaskLoop.Schedule(stage, promise);
        return task;
    }

    public bool Tick()
    {
        if (_cancellationToken.IsCancellationRequested)
        {
            _core.TrySetCanceled(_cancellationToken);
            return false;
        }

        // Started in frame 10, a stage run still in frame 10 waits on; the first run in frame 11
        // finishes.
        if (Time.FrameCount == _startFrame)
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
        // Kept outside the try: a pending or stale read must throw before the finally can reset a
        // promise that is still in use.
        _core.ThrowIfPending(token);

        try
        {
            _core.GetResult(token);
        }
        finally
        {
            _cancellationToken = default;
            _core.Reset();
            TaskPool<NextFramePromise>.Return(this);
        }
    }
}
