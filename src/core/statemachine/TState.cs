namespace Sorvane.Core.StateMachine;

/// <summary>A state of machines driving an owner of type <typeparamref name="T"/>.</summary>
public abstract class TState<T> : State
{
    public T Owner { get; private set; } = default!;

    public override void SetOwner(object owner) => Owner = (T)owner;

    public override void SetFSM(object fsm) => FSM = (IStateMachine)fsm;
}
