/*
 * Holds one outcome and the waiters registered before it arrived, guarded by _lock. TrySetResult
 * and TrySetException move _status out of Pending once, then RunWaiters takes the stored waiters
 * and resumes them outside the lock. OnCompleted stores a waiter while the status is Pending and
 * otherwise runs its continuation at once. A resumed waiter comes back through GetResult, which
 * returns the value or rethrows the stored exception.
 */
using System.Runtime.ExceptionServices;
using Engine.Loop;
using Engine.Tasks.Loop;
using Engine.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>
/// Turns a callback into a task: the callback completes the source, and every waiter of <see cref="Task"/> goes on.
/// Not pooled, so its task may be awaited any number of times, before or after completion. Code that awaited on
/// the main thread resumes on the main thread even when the source is completed from another thread.
/// </summary>
public sealed class GameTaskCompletionSource<T> : IGameTaskSource<T>
{
    private readonly Lock _lock = new();
    private List<Waiter>? _moreWaiters;
    /// <summary>
    /// The first waiter lives in this field, so a task with a single waiter needs no list. A null
    /// Continuation marks the slot as empty.
    /// </summary>
    private Waiter _firstWaiter;
    private T _result = default!;
    private ExceptionDispatchInfo? _error;
    private OperationCanceledException? _canceled;
    private GameTaskStatus _status;

    /// <summary>
    /// The token is fixed at 0 because this source is not reused and its methods ignore the token.
    /// </summary>
    public GameTask<T> Task => new(this, 0);

    public GameTaskStatus Status
    {
        get
        {
            lock (_lock)
            {
                return _status;
            }
        }
    }

    public bool TrySetResult(T result)
    {
        lock (_lock)
        {
            // The first completion wins; a later one returns false and leaves the stored outcome
            // alone.
            if (_status != GameTaskStatus.Pending)
            {
                return false;
            }

            _result = result;
            _status = GameTaskStatus.Succeeded;
        }

        // Called after the lock is released, since continuations may run arbitrary code here, on
        // the completing thread.
        RunWaiters();
        return true;
    }

    public bool TrySetException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        lock (_lock)
        {
            if (_status != GameTaskStatus.Pending)
            {
                return false;
            }

            // Cancellation is told by exception type, so an OperationCanceledException ends the
            // task as Canceled, not Faulted; TrySetCanceled relies on that.
            if (exception is OperationCanceledException canceled)
            {
                _canceled = canceled;
                _status = GameTaskStatus.Canceled;
            }
            else
            {
                _error = ExceptionDispatchInfo.Capture(exception);
                _status = GameTaskStatus.Faulted;
            }
        }

        RunWaiters();
        return true;
    }

    public bool TrySetCanceled(CancellationToken cancellationToken = default) =>
        TrySetException(new OperationCanceledException(cancellationToken));

    GameTaskStatus IGameTaskSource.GetStatus(short token) => Status;

    void IGameTaskSource.OnCompleted(Action<object?> continuation, object? state, short token)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        // The thread is noted at registration, because Resume later runs on whichever thread
        // completes the source.
        var waiter = new Waiter(continuation, state, Player.IsMainThread);
        lock (_lock)
        {
            // Checking and storing under one lock means a completion either finds this waiter in
            // RunWaiters or has already set the status seen here, so no waiter is lost in between.
            if (_status == GameTaskStatus.Pending)
            {
                if (_firstWaiter.Continuation is null)
                {
                    _firstWaiter = waiter;
                }
                else
                {
                    (_moreWaiters ??= []).Add(waiter);
                }

                return;
            }
        }

        continuation(state);
    }

    T IGameTaskSource<T>.GetResult(short token)
    {
        lock (_lock)
        {
            switch (_status)
            {
                case GameTaskStatus.Succeeded:
                    return _result;
                case GameTaskStatus.Faulted:
                    _error!.Throw();
                    break;
                case GameTaskStatus.Canceled:
                    ExceptionDispatchInfo.Throw(_canceled!);
                    break;
            }
        }

        throw new InvalidOperationException("The task has not finished; await it instead of reading its result.");
    }

    void IGameTaskSource.GetResult(short token) => ((IGameTaskSource<T>)this).GetResult(token);

    private void RunWaiters()
    {
        Waiter first;
        List<Waiter>? more;
        lock (_lock)
        {
            first = _firstWaiter;
            more = _moreWaiters;
            _firstWaiter = default;
            _moreWaiters = null;
        }

        if (first.Continuation is not null)
        {
            first.Resume();
        }

        if (more is not null)
        {
            foreach (var waiter in more)
            {
                waiter.Resume();
            }
        }
    }

    private readonly record struct Waiter(Action<object?> Continuation, object? State, bool OnMainThread)
    {
        public void Resume()
        {
            // Only a main-thread waiter completed from another thread goes through the update
            // stage; the other cases run inline, inside the TrySet call.
            if (OnMainThread && !Player.IsMainThread)
            {
                TaskLoop.Post(FrameStage.Update, Continuation, State);
            }
            else
            {
                Continuation(State);
            }
        }
    }
}
