/*
 * Keeps an async method's state machine alive across waits and serves as the source of its
 * GameTask<T>. Rent fills a box, awaiters resume it through MoveNextAction, and SetResult or
 * SetException completes the core. GetResult then hands out the outcome and recycles the box, so
 * it ends the box's use for that run.
 */
using System.Runtime.CompilerServices;
using Engine.Tasks.Sources;

namespace Engine.Tasks.CompilerServices;

internal interface IStateMachineBox<T>
{
    Action MoveNextAction { get; }

    GameTask<T> Task { get; }

    void SetResult(T result);

    void SetException(Exception exception);
}

/// <summary>The boxed state machine of an async method with a result; see <see cref="StateMachineBox{TStateMachine}"/>.</summary>
internal sealed class StateMachineBox<TStateMachine, T> : IStateMachineBox<T>, IGameTaskSource<T>, IPoolNode<StateMachineBox<TStateMachine, T>>
    where TStateMachine : IAsyncStateMachine
{
    private TStateMachine _stateMachine = default!;
    private SourceCore<T> _core;
    private StateMachineBox<TStateMachine, T>? _next;

    private StateMachineBox() => MoveNextAction = Run;

    public ref StateMachineBox<TStateMachine, T>? NextNode => ref _next;

    public Action MoveNextAction { get; }

    /// <summary>
    /// Pairs the box with the core's current version, the token by which a task names this
    /// particular use of a reused box.
    /// </summary>
    public GameTask<T> Task => new(this, _core.Version);

    public static void Rent(ref TStateMachine stateMachine, ref IStateMachineBox<T>? slot)
    {
        if (!TaskPool<StateMachineBox<TStateMachine, T>>.TryRent(out var box))
        {
            box = new StateMachineBox<TStateMachine, T>();
        }

        slot = box;
        box!._stateMachine = stateMachine;
    }

    public void SetResult(T result) => _core.TrySetResult(result);

    public void SetException(Exception exception) => _core.TrySetException(exception);

    public GameTaskStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token) =>
        _core.OnCompleted(continuation, state, token);

    public T GetResult(short token)
    {
        // Stays outside the try: if it throws for a task still pending, the finally must not clear
        // and pool a box whose method is still running.
        _core.ThrowIfPending(token);

        try
        {
            return _core.GetResult(token);
        }
        finally
        {
            // Runs after the result has been taken, and also when GetResult throws the method's
            // failure. Return comes last, since the box may be rented again from that point.
            _stateMachine = default!;
            _core.Reset();
            TaskPool<StateMachineBox<TStateMachine, T>>.Return(this);
        }
    }

    void IGameTaskSource.GetResult(short token) => GetResult(token);

    private void Run() => _stateMachine.MoveNext();
}
