using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Engine.Loop;
using Engine.Tasks.Loop;

namespace Engine.Tasks.Sources;

/// <summary>
/// The completion state every pooled source embeds (as a mutable field): result or error, one continuation, and the
/// version that <see cref="IGameTaskSource"/> tokens are checked against.
/// </summary>
internal struct SourceCore<T>
{
    private static readonly Action<object?> s_completedSentinel = CompletedSentinel;

    private Action<object?>? _continuation;
    private object? _continuationState;
    private T _result;
    private object? _error;
    private int _completing;
    private int _status;
    private short _version;
    private bool _resumeOnMainThread;

    public readonly short Version => _version;

    public readonly GameTaskStatus UnsafeStatus => (GameTaskStatus)Volatile.Read(ref Unsafe.AsRef(in _status));

    /// <summary>Starts a new use: every task made for the previous one becomes stale.</summary>
    public void Reset()
    {
        unchecked
        {
            _version++;
        }

        // A source reused without its failure read keeps the earlier behaviour: the failure goes quietly.
        (_error as TaskFailure)?.MarkObserved();
        _continuation = null;
        _continuationState = null;
        _result = default!;
        _error = null;
        _completing = 0;
        _status = (int)GameTaskStatus.Pending;
        _resumeOnMainThread = false;
    }

    public bool TrySetResult(T result)
    {
        if (Interlocked.Exchange(ref _completing, 1) != 0)
        {
            return false;
        }

        _result = result;
        Volatile.Write(ref _status, (int)GameTaskStatus.Succeeded);
        SignalCompletion();
        return true;
    }

    public bool TrySetException(Exception exception)
    {
        if (Interlocked.Exchange(ref _completing, 1) != 0)
        {
            return false;
        }

        if (exception is OperationCanceledException)
        {
            _error = exception;
            Volatile.Write(ref _status, (int)GameTaskStatus.Canceled);
        }
        else
        {
            _error = new TaskFailure(exception);
            Volatile.Write(ref _status, (int)GameTaskStatus.Faulted);
        }

        SignalCompletion();
        return true;
    }

    public bool TrySetCanceled(CancellationToken token) => TrySetException(new OperationCanceledException(token));

    public readonly GameTaskStatus GetStatus(short token)
    {
        ValidateToken(token);
        return UnsafeStatus;
    }

    public readonly T GetResult(short token)
    {
        ValidateToken(token);
        switch (UnsafeStatus)
        {
            case GameTaskStatus.Succeeded:
                return _result;
            case GameTaskStatus.Faulted:
                ((TaskFailure)_error!).Throw();
                return default!;
            case GameTaskStatus.Canceled:
                ExceptionDispatchInfo.Throw((OperationCanceledException)_error!);
                return default!;
            default:
                ThrowNotFinished();
                return default!;
        }
    }

    /// <summary>
    /// Reading a result resets and pools its source, so a read before the end must fail before anything is reset.
    /// </summary>
    public readonly void ThrowIfPending(short token)
    {
        if (GetStatus(token) == GameTaskStatus.Pending)
        {
            ThrowNotFinished();
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void ThrowNotFinished() =>
        throw new InvalidOperationException("The task has not finished; await it instead of reading its result.");

    public void OnCompleted(Action<object?> continuation, object? state, short token)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        ValidateToken(token);

        _continuationState = state;
        _resumeOnMainThread = Player.IsMainThread;

        // The exchange publishes the state written above to whoever completes the source.
        var previous = Interlocked.CompareExchange(ref _continuation, continuation, null);
        if (previous is null)
        {
            return;
        }

        if (!ReferenceEquals(previous, s_completedSentinel))
        {
            throw new InvalidOperationException("A task may be awaited only once; this one already has a waiter.");
        }

        // Finished between the caller's completion test and this call: run the waiter here.
        continuation(state);
    }

    private void SignalCompletion()
    {
        var continuation = Interlocked.Exchange(ref _continuation, s_completedSentinel);
        if (continuation is null)
        {
            return;
        }

        var state = _continuationState;
        if (_resumeOnMainThread && !Player.IsMainThread)
        {
            // Code that awaited on the main thread expects to go on there, whoever finished the work.
            TaskLoop.Post(FrameStage.Update, continuation, state);
        }
        else
        {
            continuation(state);
        }
    }

    private readonly void ValidateToken(short token)
    {
        if (token != _version)
        {
            throw new InvalidOperationException(
                "This task was already awaited and its source reused; a task may be awaited only once.");
        }
    }

    private static void CompletedSentinel(object? state) =>
        throw new InvalidOperationException("The completed marker is never called.");
}
