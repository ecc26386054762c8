/*
 * Lets callers switch a machine's state by class name or type, and a step sequence tell its owner
 * it ended.
 */
namespace Sorvane.Core.StateMachine;

public interface IStateMachine
{
    string CurrentStateName { get; }

    void GotoState(string stateName);

    void GotoState(string stateName, Dictionary<string, object> paramDic);

    void Stop();
}

public interface IStateMachine<T> : IStateMachine
{
    void GotoState<GameState>()
        where GameState : TState<T>;
}

public interface IStepStateMachineOwner
{
    /// <summary>
    /// Runs inside the last step's parameterless enter hook, before the machine fires its enter
    /// event.
    /// </summary>
    void OnLastStep();
}
