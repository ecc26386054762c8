namespace Engine.Events;

/// <summary>An event with 0 arguments; see <see cref="EngineEventBase"/>.</summary>
public class EngineEvent : EngineEventBase
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    private static readonly Type[] s_argumentTypes = Type.EmptyTypes;

    public override Type[] ArgumentTypes => s_argumentTypes;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every runtime listener equal to <paramref name="listener"/> (same target and method).</summary>
    public void RemoveListener(Action listener) => _listeners = Array.FindAll(_listeners, l => !l.Equals(listener));

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        // The array is replaced on every change, never mutated: this loop walks the listeners of this moment.
        foreach (var listener in _listeners)
        {
            if (!IsDeadTarget(listener))
            {
                listener();
            }
        }

        if (PersistentListenerCount > 0)
        {
            InvokePersistent(null);
        }
    }
}

/// <summary>An event with 1 argument; see <see cref="EngineEventBase"/>.</summary>
public class EngineEvent<T0> : EngineEventBase
{
    private Action<T0>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    private static readonly Type[] s_argumentTypes = [typeof(T0)];

    public override Type[] ArgumentTypes => s_argumentTypes;

    public void AddListener(Action<T0> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every runtime listener equal to <paramref name="listener"/> (same target and method).</summary>
    public void RemoveListener(Action<T0> listener) => _listeners = Array.FindAll(_listeners, l => !l.Equals(listener));

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke(T0 arg0)
    {
        // The array is replaced on every change, never mutated: this loop walks the listeners of this moment.
        foreach (var listener in _listeners)
        {
            if (!IsDeadTarget(listener))
            {
                listener(arg0);
            }
        }

        if (PersistentListenerCount > 0)
        {
            InvokePersistent([arg0]);
        }
    }
}

/// <summary>An event with 2 arguments; see <see cref="EngineEventBase"/>.</summary>
public class EngineEvent<T0, T1> : EngineEventBase
{
    private Action<T0, T1>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    private static readonly Type[] s_argumentTypes = [typeof(T0), typeof(T1)];

    public override Type[] ArgumentTypes => s_argumentTypes;

    public void AddListener(Action<T0, T1> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every runtime listener equal to <paramref name="listener"/> (same target and method).</summary>
    public void RemoveListener(Action<T0, T1> listener) => _listeners = Array.FindAll(_listeners, l => !l.Equals(listener));

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke(T0 arg0, T1 arg1)
    {
        // The array is replaced on every change, never mutated: this loop walks the listeners of this moment.
        foreach (var listener in _listeners)
        {
            if (!IsDeadTarget(listener))
            {
                listener(arg0, arg1);
            }
        }

        if (PersistentListenerCount > 0)
        {
            InvokePersistent([arg0, arg1]);
        }
    }
}

/// <summary>An event with 3 arguments; see <see cref="EngineEventBase"/>.</summary>
public class EngineEvent<T0, T1, T2> : EngineEventBase
{
    private Action<T0, T1, T2>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    private static readonly Type[] s_argumentTypes = [typeof(T0), typeof(T1), typeof(T2)];

    public override Type[] ArgumentTypes => s_argumentTypes;

    public void AddListener(Action<T0, T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes every runtime listener equal to <paramref name="listener"/> (same target and method).</summary>
    public void RemoveListener(Action<T0, T1, T2> listener) => _listeners = Array.FindAll(_listeners, l => !l.Equals(listener));

    public override void RemoveAllListeners() => _listeners = [];

    public void Invoke(T0 arg0, T1 arg1, T2 arg2)
    {
        // The array is replaced on every change, never mutated: this loop walks the listeners of this moment.
        foreach (var listener in _listeners)
        {
            if (!IsDeadTarget(listener))
            {
                listener(arg0, arg1, arg2);
            }
        }

        if (PersistentListenerCount > 0)
        {
            InvokePersistent([arg0, arg1, arg2]);
        }
    }
}
