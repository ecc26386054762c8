/*
 * Drives async GameTaskVoid methods, whose callers get nothing to await. The method runs at once,
 * and its first unfinished await moves the state machine into a pooled box, whose MoveNextAction
 * resumes it after each wait. The end of the method returns the box to the pool, and an exception
 * is logged because no task can carry it.
 */
using System.ComponentModel;
using System.Runtime.CompilerServices;
using Engine.Logging;
using Engine.Tasks.Sources;

namespace Engine.Tasks.CompilerServices;

/// <summary>Lets <c>async GameTaskVoid</c> methods compile.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct GameTaskVoidMethodBuilder
{
    private IVoidStateMachineBox? _box;

    public static GameTaskVoidMethodBuilder Create() => default;

    public readonly GameTaskVoid Task => default;

    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => stateMachine.MoveNext();

    public void SetStateMachine(IAsyncStateMachine stateMachine)
    {
    }

    /// <summary>
    /// The box is null when the method ended without waiting, and then there is nothing to return.
    /// </summary>
    public void SetResult() => _box?.Release();

    public void SetException(Exception exception)
    {
        ReportUnobserved(exception);
        _box?.Release();
    }

    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine
    {
        // Only the first wait rents; the field travels with the boxed copy, so later waits reuse
        // the same box.
        if (_box is null)
        {
            VoidStateMachineBox<TStateMachine>.Rent(ref stateMachine, ref _box);
        }

        awaiter.OnCompleted(_box!.MoveNextAction);
    }

    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine
    {
        if (_box is null)
        {
            VoidStateMachineBox<TStateMachine>.Rent(ref stateMachine, ref _box);
        }

        awaiter.UnsafeOnCompleted(_box!.MoveNextAction);
    }

    internal static void ReportUnobserved(Exception exception)
    {
        // A cancellation is dropped without a log entry, so cancelling such a method ends it
        // quietly.
        if (exception is not OperationCanceledException)
        {
            Log.UnhandledException(exception);
        }
    }
}

internal interface IVoidStateMachineBox
{
    Action MoveNextAction { get; }

    void Release();
}

internal sealed class VoidStateMachineBox<TStateMachine> : IVoidStateMachineBox, IPoolNode<VoidStateMachineBox<TStateMachine>>
    where TStateMachine : IAsyncStateMachine
{
    private TStateMachine _stateMachine = default!;
    private VoidStateMachineBox<TStateMachine>? _next;

    /// <summary>
    /// The delegate is made once per box and kept through every rental, so resuming from a reused
    /// box needs no new one.
    /// </summary>
    private VoidStateMachineBox() => MoveNextAction = Run;

    public ref VoidStateMachineBox<TStateMachine>? NextNode => ref _next;

    public Action MoveNextAction { get; }

    public static void Rent(ref TStateMachine stateMachine, ref IVoidStateMachineBox? slot)
    {
        if (!TaskPool<VoidStateMachineBox<TStateMachine>>.TryRent(out var box))
        {
            box = new VoidStateMachineBox<TStateMachine>();
        }

        // The slot is a field inside the state machine being copied, so it must be set first;
        // otherwise the copy would hold a null box and rent another at its next wait.
        slot = box;
        box!._stateMachine = stateMachine;
    }

    // Nobody awaits a fire-and-forget method, so its box goes back as soon as the method ends.
    public void Release()
    {
        // Clearing first lets go of the method's captured locals while the box is pooled. It must
        // precede Return, after which another method may already own the box.
        _stateMachine = default!;
        TaskPool<VoidStateMachineBox<TStateMachine>>.Return(this);
    }

    /// <summary>
    /// Runs the machine in the field itself, not a copy, so a struct state machine keeps its
    /// progress between waits.
    /// </summary>
    private void Run() => _stateMachine.MoveNext();
}
