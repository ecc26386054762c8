/*
 * Drives an async GameTask method. Start runs it on the caller's stack until its first unfinished
 * await, and only then is a pooled box rented to hold the state machine. From there the box
 * carries the outcome; a method that ends earlier leaves it in the builder's own fields, where
 * Task finds it.
 */
using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Engine.Tasks.CompilerServices;

/// <summary>Lets <c>async GameTask</c> methods compile; a method that never waits allocates nothing.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct GameTaskMethodBuilder
{
    /// <summary>
    /// Null until the first wait; every member branches on this to know where the outcome lives.
    /// </summary>
    private IStateMachineBox? _box;
    private Exception? _exception;

    public static GameTaskMethodBuilder Create() => default;

    public GameTask Task
    {
        get
        {
            if (_box is not null)
            {
                return _box.Task;
            }

            return _exception is null ? GameTask.CompletedTask : GameTask.FromException(_exception);
        }
    }

    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>
    /// Without a box there is nothing to record, since Task reads a null exception as success.
    /// </summary>
    public void SetResult() => _box?.SetResult();

    public void SetException(Exception exception)
    {
        if (_box is null)
        {
            _exception = exception;
        }
        else
        {
            _box.SetException(exception);
        }
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine
    {
        if (_box is null)
        {
            // Passed by ref so that Rent sets this field before copying the state machine. The
            // boxed copy then knows its box, and later waits skip the rent.
            StateMachineBox<TStateMachine>.Rent(ref stateMachine, ref _box);
        }

        awaiter.OnCompleted(_box!.MoveNextAction);
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine
    {
        if (_box is null)
        {
            StateMachineBox<TStateMachine>.Rent(ref stateMachine, ref _box);
        }

        awaiter.UnsafeOnCompleted(_box!.MoveNextAction);
    }
}
