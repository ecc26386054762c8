namespace Sorvane.Core.StateMachine;

/// <summary>The last step of a sequence: entering it tells the owner the sequence is over.</summary>
public abstract class TStepState<TFSM> : TState<TFSM>
    where TFSM : IStepStateMachineOwner
{
    public virtual void Next()
    {
    }

    protected override void OnEnter() => Owner.OnLastStep();
}

/// <summary>An intermediate step: <see cref="Next"/> goes on to <typeparamref name="NextStepState"/>.</summary>
public abstract class TStepState<TFSM, NextStepState> : TStepState<TFSM>
    where TFSM : IStepStateMachineOwner
    where NextStepState : TState<TFSM>
{
    public override void Next() => ((IStateMachine<TFSM>)FSM).GotoState<NextStepState>();

    protected override void OnEnter()
    {
    }
}
