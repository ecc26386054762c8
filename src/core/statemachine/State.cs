using Engine.Core;
using Sorvane.Core.Scheduling;

namespace Sorvane.Core.StateMachine;

/// <summary>
/// A state of a <see cref="TStateMachine{T}"/>: created once with its machine and reused for every visit, with a
/// one-shot timer and a per-frame update hook that belong to the visit.
/// </summary>
public abstract class State
{
    private string stateName = string.Empty;
    private Routine? timerCoroutine;
    private Action<float>? _update;
    private float waitTimer = -1f;

    public IStateMachine FSM { get; protected set; } = null!;

    /// <summary>The plain class name of the state.</summary>
    public string Name
    {
        get
        {
            if (stateName.Length == 0)
            {
                stateName = GetType().Name;
            }

            return stateName;
        }
    }

    /// <summary>Seconds of the running timer; -1 when none runs.</summary>
    internal float WaitTimer => waitTimer;

    public virtual void SetOwner(object owner)
    {
    }

    public virtual void SetFSM(object fsm)
    {
    }

    /// <summary>Starts (or restarts) the one-shot timer that calls <see cref="OnTimer"/>.</summary>
    public void SetTimer(float seconds)
    {
        if (timerCoroutine is not null)
        {
            StopTimer();
        }

        waitTimer = seconds;
        timerCoroutine = Coroutiner.Instance!.DelayCall(seconds, OnTimer);
    }

    public void StopTimer()
    {
        if (timerCoroutine is null)
        {
            return;
        }

        // A torn-down coroutiner is not brought back to stop a timer that died with it.
        if (!Coroutiner.IsDestroy && !timerCoroutine.IsDone && Coroutiner.SingletonInstantiated)
        {
            Coroutiner.Instance!.StopRoutine(timerCoroutine);
        }

        waitTimer = -1f;
        timerCoroutine = null;
    }

    public void Enter() => OnEnter();

    public void Enter(Dictionary<string, object> paramDic) => OnEnter(paramDic);

    public void Leave() => OnLeave();

    /// <summary>Adds or removes the per-frame call of <see cref="OnUpdate"/>; enabling twice calls it twice a frame.</summary>
    public void EnableUpdate(bool enable)
    {
        if (Updater.IsDestroy)
        {
            return;
        }

        var updater = Updater.Instance;
        if (updater is null)
        {
            return;
        }

        _update ??= OnUpdate;
        if (enable)
        {
            updater.AddListener(_update);
        }
        else
        {
            updater.RemoveListener(_update);
        }
    }

    protected virtual void OnTimer()
    {
    }

    protected virtual void OnEnter()
    {
    }

    protected virtual void OnEnter(Dictionary<string, object> paramDic)
    {
    }

    protected virtual void OnLeave()
    {
    }

    protected virtual void OnUpdate(float deltaTime)
    {
    }
}
