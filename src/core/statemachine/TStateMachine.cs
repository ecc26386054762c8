using System.Reflection;
using Sorvane.Core.Events;

namespace Sorvane.Core.StateMachine;

/// <summary>
/// Drives an owner through the public nested state classes of its run-time class and of that class's direct base,
/// one instance each, addressed by plain class name. Main thread only.
/// </summary>
public class TStateMachine<T> : IStateMachine<T>
    where T : notnull
{
    private readonly T owner;
    private readonly Dictionary<string, State> stateDic = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Action> leaveGameStateActionDic = [];

    public TStateMachine(T owner)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        var type = owner.GetType();
        AddStates(type, replace: true);
        if (type.BaseType is { } baseType)
        {
            // One level only; the owner's own classes win over same-named ones of the base.
            AddStates(baseType, replace: false);
        }
    }

    public TState<T>? LastState { get; private set; }

    public TState<T>? CurrentState { get; private set; }

    public virtual string CurrentStateName => CurrentState?.Name ?? string.Empty;

    public virtual void GotoState<GameState>()
        where GameState : TState<T>
    {
        var name = typeof(GameState).Name;
        if (!stateDic.TryGetValue(name, out var found) || found is not GameState target)
        {
            EngineLog.Error("Not exist state: " + name);
            return;
        }

        if (CurrentState is { } current)
        {
            LastState = current;
            current.Leave();
            if (leaveGameStateActionDic.TryGetValue(current.GetType(), out var leaveNotice))
            {
                leaveNotice();
            }

            current.EnableUpdate(false);
            current.StopTimer();
        }

        CurrentState = target;
        target.Enter();
        leaveGameStateActionDic[target.GetType()] = () =>
            TLeaveState<T, GameState>.Fire(e =>
            {
                e.state = LastState as GameState;
                e.fsm = this;
            });
        TEnterState<T, GameState>.Fire(e =>
        {
            e.state = target;
            e.fsm = this;
        });
    }

    public virtual void GotoState(string stateName) => Goto(stateName, null, allowedSameState: true);

    public virtual void GotoState(string stateName, Dictionary<string, object> paramDic) =>
        Goto(stateName, paramDic ?? [], allowedSameState: true);

    /// <summary>As <see cref="GotoState(string)"/>; with <paramref name="allowedSameState"/> false, going to the current state does nothing.</summary>
    public void GotoState(string stateName, bool allowedSameState) => Goto(stateName, null, allowedSameState);

    /// <summary>Drops the current state without leaving it: no leave hook, no event.</summary>
    public virtual void Stop()
    {
        if (CurrentState is { } current)
        {
            current.EnableUpdate(false);
            current.StopTimer();
            CurrentState = null;
        }
    }

    public bool IsInState(string name) => string.Equals(CurrentStateName, name, StringComparison.Ordinal);

    public bool IsInState<GameState>()
        where GameState : TState<T> => CurrentState is GameState;

    public string[] GetStateNameList() => [.. stateDic.Keys];

    private void Goto(string stateName, Dictionary<string, object>? paramDic, bool allowedSameState)
    {
        if (!stateDic.TryGetValue(stateName, out var found))
        {
            EngineLog.Error("Not exist state: " + stateName);
            return;
        }

        var target = (TState<T>)found;
        if (!allowedSameState && CurrentState is not null && ReferenceEquals(CurrentState, target))
        {
            return;
        }

        if (CurrentState is { } current)
        {
            // The target is already current while the old state leaves; its timer and hook stop after the event.
            LastState = current;
            CurrentState = target;
            current.Leave();
            TLeaveState<T>.Fire(e =>
            {
                e.state = current;
                e.fsm = this;
            });
            current.EnableUpdate(false);
            current.StopTimer();
        }

        CurrentState = target;
        if (paramDic is null)
        {
            target.Enter();
        }
        else
        {
            target.Enter(paramDic);
        }

        TEnterState<T>.Fire(e =>
        {
            e.state = target;
            e.fsm = this;
        });
    }

    private void AddStates(Type type, bool replace)
    {
        foreach (var declared in type.GetNestedTypes(BindingFlags.Public))
        {
            var nested = CloseOver(declared, type);
            if (nested == typeof(State) || !typeof(State).IsAssignableFrom(nested))
            {
                continue;
            }

            if (!replace && stateDic.ContainsKey(nested.Name))
            {
                continue;
            }

            var state = (State)Activator.CreateInstance(nested)!;
            stateDic[nested.Name] = state;
            state.SetOwner(owner);
            state.SetFSM(this);
        }
    }

    // Reflection lists the nested classes of a generic class as open definitions; those of a closed owner (or base)
    // class are the definitions closed over its type arguments. A class with type parameters of its own stays open
    // and fails at its creation.
    private static Type CloseOver(Type nested, Type declaring)
    {
        if (!nested.IsGenericTypeDefinition || !declaring.IsConstructedGenericType)
        {
            return nested;
        }

        var arguments = declaring.GenericTypeArguments;
        return nested.GetGenericArguments().Length == arguments.Length ? nested.MakeGenericType(arguments) : nested;
    }
}
