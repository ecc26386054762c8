using Sorvane.Core.StateMachine;

namespace Sorvane.Core.Events;

// No reset: a field keeps the previous fire's value until a setter overwrites it.

/// <summary>A machine of an owner of type <typeparamref name="T"/> entered a state.</summary>
public sealed class TEnterState<T> : TEventBase<TEnterState<T>>
    where T : notnull
{
    public TState<T>? state;
    public TStateMachine<T>? fsm;
}

/// <summary>A machine of an owner of type <typeparamref name="T"/> left a state.</summary>
public sealed class TLeaveState<T> : TEventBase<TLeaveState<T>>
    where T : notnull
{
    public TState<T>? state;
    public TStateMachine<T>? fsm;
}

/// <summary>A machine of an owner of type <typeparamref name="T"/> entered the state <typeparamref name="TState"/>.</summary>
public sealed class TEnterState<T, TState> : TEventBase<TEnterState<T, TState>>
    where T : notnull
    where TState : Sorvane.Core.StateMachine.TState<T>
{
    public TState? state;
    public TStateMachine<T>? fsm;
}

/// <summary>A machine of an owner of type <typeparamref name="T"/> left the state <typeparamref name="TState"/>.</summary>
public sealed class TLeaveState<T, TState> : TEventBase<TLeaveState<T, TState>>
    where T : notnull
    where TState : Sorvane.Core.StateMachine.TState<T>
{
    public TState? state;
    public TStateMachine<T>? fsm;
}
