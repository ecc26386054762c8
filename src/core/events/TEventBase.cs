namespace Sorvane.Core.Events;

/// <summary>
/// Base of every event class E. The class is its own payload: one shared instance per E carries the listeners and is
/// reset by <see cref="Init"/> and refilled by the caller's setter on every fire. Main thread only.
/// </summary>
public abstract class TEventBase<E> : IEvent
    where E : TEventBase<E>, new()
{
    private static E? s_event;
    private static uint s_count;
    private static ListenerList<E>? s_listeners;

    protected TEventBase()
    {
    }

    private static E SharedEvent => s_event ?? Create();

    private static ListenerList<E> Listeners
    {
        get
        {
            if (s_listeners is null)
            {
                Create();
            }

            return s_listeners!;
        }
    }

    /// <summary>Subscribes a listener; one already subscribed moves to the end of the calling order.</summary>
    public static void On(Action<E> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Listeners.Add(callback);
        s_count++;
    }

    public static void Off(Action<E> callback)
    {
        if (callback is not null)
        {
            Listeners.RemoveAll(callback);
        }
        else
        {
            _ = Listeners;
        }

        if (s_count > 0)
        {
            s_count--;
        }
    }

    public static void Fire() => Fire(null);

    public static void Fire(Action<E>? setter)
    {
        var shared = SharedEvent;
        shared.Init();
        setter?.Invoke(shared);
        s_listeners!.Invoke(shared);
    }

    /// <summary>Counts subscriptions made minus those taken back, not distinct listeners.</summary>
    public static uint GetListenerCount()
    {
        _ = SharedEvent;
        return s_count;
    }

    public void Firework() => Firework(null);

    public void Firework(Action<E>? setter)
    {
        var self = (E)this;
        var listeners = Listeners;
        Init();
        setter?.Invoke(self);
        listeners.Invoke(self);
    }

    public void Clear()
    {
        Listeners.Clear();
        s_count = 0;
    }

    /// <summary>Resets the payload to its fire defaults; fields it leaves alone keep the previous fire's values.</summary>
    public virtual void Init()
    {
    }

    protected virtual void Debug()
    {
    }

    private static E Create()
    {
        // The list exists before the instance is registered, so a constructor that touches the bus finds it.
        s_listeners ??= new ListenerList<E>();
        return s_event ??= EventHandler.CreateEvent<E>();
    }
}
