/*
 * Serves a fixed outcome chosen in the constructor: an OperationCanceledException makes the task
 * Canceled, anything else Faulted. Since nothing is pending, OnCompleted runs the continuation at
 * once, and GetResult throws from whichever field was set. The token is ignored because the object
 * is not reused.
 */
using System.Runtime.ExceptionServices;

namespace Engine.Tasks.Sources;

/// <summary>A task that failed or was cancelled before anyone awaited it. Not pooled: it may be awaited many times.</summary>
internal sealed class CompletedSource<T> : IGameTaskSource<T>
{
    /// <summary>
    /// Exactly one of these two fields is set, and GetStatus and GetResult tell the cases apart by
    /// _canceled.
    /// </summary>
    private readonly TaskFailure? _error;
    private readonly OperationCanceledException? _canceled;

    public CompletedSource(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception is OperationCanceledException canceled)
        {
            _canceled = canceled;
        }
        else
        {
            _error = new TaskFailure(exception);
        }
    }

    public GameTaskStatus GetStatus(short token) =>
        _canceled is null ? GameTaskStatus.Faulted : GameTaskStatus.Canceled;

    public void OnCompleted(Action<object?> continuation, object? state, short token) => continuation(state);

    public T GetResult(short token)
    {
        if (_canceled is not null)
        {
            ExceptionDispatchInfo.Throw(_canceled);
        }

        _error!.Throw();
        return default!;
    }

    void IGameTaskSource.GetResult(short token) => GetResult(token);
}
