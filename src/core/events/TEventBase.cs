namespace Sorvane.Core.Events;

/// <summary>
/// Base of every event class E. The class is its own payload: one shared instance per E carries the listeners and is
/// reset by <see cref="Init"/> and refilled by the caller's setter on every fire. Main thread only.
/// </summary>
public abstract class TEventBase<E> : IEvent
    where E : TEventBase<E>, new()
{
    // One static slot per event class: code shared across event classes pays one lookup for it, not one per field.
    private static ListenerList<E>? s_state;

    protected TEventBase()
    {
    }

    private static ListenerList<E> State => s_state ?? Create();

    /// <summary>Subscribes a listener; one already subscribed moves to the end of the calling order.</summary>
    public static void On(Action<E> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var state = State;
        state.Add(callback);
        state.Count++;
    }

    public static void Off(Action<E> callback)
    {
        var state = State;
        if (callback is not null)
        {
            state.RemoveAll(callback);
        }

        if (state.Count > 0)
        {
            state.Count--;
        }
    }

    public static void Fire() => Fire(null);

    public static void Fire(Action<E>? setter)
    {
        var state = State;
        var shared = state.Shared;
        shared.Init();
        setter?.Invoke(shared);
        state.Invoke(shared);
    }

    /// <summary>Counts subscriptions made minus those taken back, not distinct listeners.</summary>
    public static uint GetListenerCount() => State.Count;

    public void Firework() => Firework(null);

    public void Firework(Action<E>? setter)
    {
        var self = (E)this;
        var state = State;
        Init();
        setter?.Invoke(self);
        state.Invoke(self);
    }

    public void Clear()
    {
        var state = State;
        state.Clear();
        state.Count = 0;
    }

    /// <summary>Resets the payload to its fire defaults; fields it leaves alone keep the previous fire's values.</summary>
    public virtual void Init()
    {
    }

    protected virtual void Debug()
    {
    }

    private static ListenerList<E> Create()
    {
        var shared = EventHandler.CreateEvent<E>();

        // The constructor of E may itself have touched the bus and created the state already.
        return s_state ??= new ListenerList<E>(shared);
    }
}
