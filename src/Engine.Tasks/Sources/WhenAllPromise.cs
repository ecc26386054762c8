/*
 * Joins many children into one outcome by counting them down. Create sets the count and watches
 * each child with its index; OnChildCompleted reads that child, records a failure if there is one,
 * and the report that brings the count to zero completes the core. Children may report from
 * different threads, so the shared fields change through interlocked operations. GetResult then
 * clears the use and pools the promise. The typed variant follows the same path and also gathers
 * an array.
 */
namespace Engine.Tasks.Sources;

/// <summary>
/// Finishes when every child has finished. The first failure wins over cancellations, and a cancellation over
/// success, so a caller sees the most telling outcome; every child is still waited for.
/// </summary>
internal sealed class WhenAllPromise : IGameTaskSource, IChildListener, IPoolNode<WhenAllPromise>
{
    private SourceCore<bool> _core;
    private WhenAllPromise? _next;
    private int _remaining;
    private Exception? _error;
    private Exception? _canceled;

    public ref WhenAllPromise? NextNode => ref _next;

    public static GameTask Create(ReadOnlySpan<GameTask> tasks)
    {
        if (tasks.Length == 0)
        {
            return GameTask.CompletedTask;
        }

        if (!TaskPool<WhenAllPromise>.TryRent(out var promise))
        {
            promise = new WhenAllPromise();
        }

        // Set before the first Watch, because a child may report as soon as it is watched and
        // would otherwise count down from a wrong number.
        promise!._remaining = tasks.Length;
        var task = new GameTask(promise, promise._core.Version);
        for (var i = 0; i < tasks.Length; i++)
        {
            ChildWatch.Watch(promise, i, tasks[i]);
        }

        return task;
    }

    public void OnChildCompleted(int index, GameTask.Awaiter awaiter)
    {
        try
        {
            awaiter.GetResult();
        }
        catch (OperationCanceledException e)
        {
            // Only the first cancellation is stored; the exchange leaves an earlier one in place.
            Interlocked.CompareExchange(ref _canceled, e, null);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _error, e, null);
        }

        // With three children the count goes 2, 1, 0, and only the report that sees 0 goes on, so
        // the failure fields are final when read below.
        if (Interlocked.Decrement(ref _remaining) != 0)
        {
            return;
        }

        // Children that end canceled, faulted and succeeded give the fault, even if the
        // cancellation came first.
        var failure = _error ?? _canceled;
        if (failure is null)
        {
            _core.TrySetResult(true);
        }
        else
        {
            _core.TrySetException(failure);
        }
    }

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) =>
        _core.OnCompleted(continuation, state, token);

    public void GetResult(short token)
    {
        // Must precede the try: the finally would otherwise reset the core while children are
        // still reporting to it.
        _core.ThrowIfPending(token);

        try
        {
            _core.GetResult(token);
        }
        finally
        {
            _error = null;
            _canceled = null;
            _core.Reset();
            TaskPool<WhenAllPromise>.Return(this);
        }
    }
}

/// <summary>The typed form of <see cref="WhenAllPromise"/>: the results in the order of the children.</summary>
internal sealed class WhenAllPromise<T> : IGameTaskSource<T[]>, IChildListener<T>, IPoolNode<WhenAllPromise<T>>
{
    private SourceCore<T[]> _core;
    private WhenAllPromise<T>? _next;
    /// <summary>
    /// Holds an empty array between uses, so a pooled promise does not keep old results reachable.
    /// </summary>
    private T[] _results = [];
    private int _remaining;
    private Exception? _error;
    private Exception? _canceled;

    public ref WhenAllPromise<T>? NextNode => ref _next;

    public static GameTask<T[]> Create(ReadOnlySpan<GameTask<T>> tasks)
    {
        if (tasks.Length == 0)
        {
            return GameTask.FromResult(Array.Empty<T>());
        }

        if (!TaskPool<WhenAllPromise<T>>.TryRent(out var promise))
        {
            promise = new WhenAllPromise<T>();
        }

        promise!._remaining = tasks.Length;
        // A new array for each use, because the caller keeps the one it receives.
        promise._results = new T[tasks.Length];
        var task = new GameTask<T[]>(promise, promise._core.Version);
        for (var i = 0; i < tasks.Length; i++)
        {
            ChildWatch<T>.Watch(promise, i, tasks[i]);
        }

        return task;
    }

    public void OnChildCompleted(int index, GameTask<T>.Awaiter awaiter)
    {
        try
        {
            // Each child writes only the slot of its own index, so no lock is needed and the order
            // of finishing does not matter.
            _results[index] = awaiter.GetResult();
        }
        catch (OperationCanceledException e)
        {
            Interlocked.CompareExchange(ref _canceled, e, null);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _error, e, null);
        }

        if (Interlocked.Decrement(ref _remaining) != 0)
        {
            return;
        }

        var failure = _error ?? _canceled;
        if (failure is null)
        {
            _core.TrySetResult(_results);
        }
        else
        {
            // Results already gathered are not handed out; the waiter gets only the exception.
            _core.TrySetException(failure);
        }
    }

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) =>
        _core.OnCompleted(continuation, state, token);

    public T[] GetResult(short token)
    {
        _core.ThrowIfPending(token);

        try
        {
            // The array is fetched before the finally runs, so swapping the field there does not
            // affect the caller.
            return _core.GetResult(token);
        }
        finally
        {
            _results = [];
            _error = null;
            _canceled = null;
            _core.Reset();
            TaskPool<WhenAllPromise<T>>.Return(this);
        }
    }

    /// <summary>
    /// An untyped read goes through the typed one, so it too resets and pools the promise.
    /// </summary>
    void IGameTaskSource.GetResult(short token) => GetResult(token);
}
