using System.Runtime.CompilerServices;
using Engine.Tasks.Sources;

namespace Engine.Tasks.CompilerServices;

internal interface IStateMachineBox
{
    Action MoveNextAction { get; }

    GameTask Task { get; }

    void SetResult();

    void SetException(Exception exception);
}

/// <summary>
/// Holds an async method's state machine once it first waits, and is the source of the method's task. Pooled per
/// state machine type: a method that runs again and again reuses its box.
/// </summary>
internal sealed class StateMachineBox<TStateMachine> : IStateMachineBox, IGameTaskSource, IPoolNode<StateMachineBox<TStateMachine>>
    where TStateMachine : IAsyncStateMachine
{
    private TStateMachine _stateMachine = default!;
    private SourceCore<bool> _core;
    private StateMachineBox<TStateMachine>? _next;

    private StateMachineBox() => MoveNextAction = Run;

    public ref StateMachineBox<TStateMachine>? NextNode => ref _next;

    public Action MoveNextAction { get; }

    public GameTask Task => new(this, _core.Version);

    public static void Rent(ref TStateMachine stateMachine, ref IStateMachineBox? slot)
    {
        if (!TaskPool<StateMachineBox<TStateMachine>>.TryRent(out var box))
        {
            box = new StateMachineBox<TStateMachine>();
        }

        // The slot is the builder inside the caller's state machine: set it before the copy so the boxed copy
        // knows its box.
        slot = box;
        box!._stateMachine = stateMachine;
    }

    public void SetResult() => _core.TrySetResult(true);

    public void SetException(Exception exception) => _core.TrySetException(exception);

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
            _stateMachine = default!;
            _core.Reset();
            TaskPool<StateMachineBox<TStateMachine>>.Return(this);
        }
    }

    private void Run() => _stateMachine.MoveNext();
}
