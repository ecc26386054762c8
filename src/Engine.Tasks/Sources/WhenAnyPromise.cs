/*
 * Races children for one result and counts holds to know when the promise may be reused. Each
 * child reports through OnChildCompleted, where the first to complete the core wins and later
 * attempts are ignored. Every report, and the waiter's GetResult, gives up one hold through
 * Release. Whichever brings the count to zero resets the core and pools the promise, so a late
 * child never reports into somebody else's use.
 */
namespace Engine.Tasks.Sources;

/// <summary>
/// Finishes with the first child to finish: its index, or its failure. The other children run on and are not
/// stopped; their outcomes are taken and dropped so their sources are recycled. The promise goes back to the pool
/// only once its own result is taken and every child has reported.
/// </summary>
internal sealed class WhenAnyPromise : IGameTaskSource<int>, IChildListener, IPoolNode<WhenAnyPromise>
{
    private SourceCore<int> _core;
    private WhenAnyPromise? _next;
    /// <summary>
    /// For three tasks this starts at 4: the winner's report leaves 3, the waiter's read 2, and the
    /// two losers bring it to 0.
    /// </summary>
    private int _holds;
    private int _resultTaken;

    public ref WhenAnyPromise? NextNode => ref _next;

    public static GameTask<int> Create(ReadOnlySpan<GameTask> tasks)
    {
        if (tasks.Length == 0)
        {
            throw new ArgumentException("WhenAny needs at least one task.", nameof(tasks));
        }

        if (!TaskPool<WhenAnyPromise>.TryRent(out var promise))
        {
            promise = new WhenAnyPromise();
        }

        // One hold per child and one for the waiter's GetResult.
        promise!._holds = tasks.Length + 1;
        var task = new GameTask<int>(promise, promise._core.Version);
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
            // Returns false for a loser, whose index is dropped.
            _core.TrySetResult(index);
        }
        catch (Exception e)
        {
            // A cancellation lands here too, so a first child that was canceled ends the race as
            // canceled. A loser's exception is read and dropped.
            _core.TrySetException(e);
        }

        // Given up last: completing the core may run the waiter at once, and this child's hold
        // keeps the promise from being reset under it.
        Release();
    }

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) =>
        _core.OnCompleted(continuation, state, token);

    public int GetResult(short token)
    {
        // Comes before the flag is set, so a read that is too early does not use up the one
        // permitted read.
        _core.ThrowIfPending(token);

        // The version moves on only when the last hold goes, so until then a second read would
        // still pass the token check; this flag stops it.
        if (Interlocked.Exchange(ref _resultTaken, 1) != 0)
        {
            throw new InvalidOperationException("This task was already awaited; a task may be awaited only once.");
        }

        try
        {
            return _core.GetResult(token);
        }
        finally
        {
            // In a finally, so that a read that throws the child's failure gives up the waiter's
            // hold as well.
            Release();
        }
    }

    void IGameTaskSource.GetResult(short token) => GetResult(token);

    private void Release()
    {
        if (Interlocked.Decrement(ref _holds) == 0)
        {
            // Cleared before the return, as the promise may be rented again right after it.
            _resultTaken = 0;
            _core.Reset();
            TaskPool<WhenAnyPromise>.Return(this);
        }
    }
}

/// <summary>The typed form of <see cref="WhenAnyPromise"/>: the winner's index and result.</summary>
internal sealed class WhenAnyPromise<T> : IGameTaskSource<(int Index, T Result)>, IChildListener<T>, IPoolNode<WhenAnyPromise<T>>
{
    private SourceCore<(int Index, T Result)> _core;
    private WhenAnyPromise<T>? _next;
    private int _holds;
    private int _resultTaken;

    public ref WhenAnyPromise<T>? NextNode => ref _next;

    public static GameTask<(int Index, T Result)> Create(ReadOnlySpan<GameTask<T>> tasks)
    {
        if (tasks.Length == 0)
        {
            throw new ArgumentException("WhenAny needs at least one task.", nameof(tasks));
        }

        if (!TaskPool<WhenAnyPromise<T>>.TryRent(out var promise))
        {
            promise = new WhenAnyPromise<T>();
        }

        // The extra hold belongs to the waiter's GetResult; set before watching, since a child may
        // report at once.
        promise!._holds = tasks.Length + 1;
        var task = new GameTask<(int Index, T Result)>(promise, promise._core.Version);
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
            var result = awaiter.GetResult();
            // Index and result are stored as one value, so the waiter cannot see a pair mixed from
            // two children.
            _core.TrySetResult((index, result));
        }
        catch (Exception e)
        {
            _core.TrySetException(e);
        }

        Release();
    }

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) =>
        _core.OnCompleted(continuation, state, token);

    public (int Index, T Result) GetResult(short token)
    {
        _core.ThrowIfPending(token);

        if (Interlocked.Exchange(ref _resultTaken, 1) != 0)
        {
            throw new InvalidOperationException("This task was already awaited; a task may be awaited only once.");
        }

        try
        {
            return _core.GetResult(token);
        }
        finally
        {
            Release();
        }
    }

    void IGameTaskSource.GetResult(short token) => GetResult(token);

    private void Release()
    {
        // May be reached on a child's thread or the waiter's, whichever is last.
        if (Interlocked.Decrement(ref _holds) == 0)
        {
            _resultTaken = 0;
            _core.Reset();
            TaskPool<WhenAnyPromise<T>>.Return(this);
        }
    }
}
