using Engine.Core;

namespace Sorvane.Core.Events;

/// <summary>
/// Everything one event class keeps: its shared instance, its listeners in subscription order and the subscription
/// counter. The listener array is never changed in place: a change makes a new array, so a fire that is walking the
/// old one keeps its list and the change applies from the next fire. Fires allocate nothing.
/// </summary>
internal sealed class ListenerList<E>(E shared)
    where E : class
{
    private static readonly Action<E>[] s_empty = [];

    public readonly E Shared = shared;

    public uint Count;

    // Parallel arrays, replaced (never changed in place) on every change. Owners is null while no listener belongs
    // to a scene object or component, so the common fire is a bare walk over the callbacks.
    private Action<E>[] _callbacks = s_empty;
    private EngineObject?[]? _owners;

    public int Length => _callbacks.Length;

    public void Add(Action<E> callback)
    {
        var kept = CountOthers(callback);
        var callbacks = new Action<E>[kept + 1];
        var owners = _owners is not null || callback.Target is EngineObject ? new EngineObject?[kept + 1] : null;
        var write = CopyOthers(callback, callbacks, owners);
        callbacks[write] = callback;
        if (owners is not null)
        {
            owners[write] = callback.Target as EngineObject;
        }

        Publish(callbacks, owners);
    }

    public void RemoveAll(Action<E> callback)
    {
        var kept = CountOthers(callback);
        if (kept == _callbacks.Length)
        {
            return;
        }

        if (kept == 0)
        {
            Clear();
            return;
        }

        var callbacks = new Action<E>[kept];
        var owners = _owners is not null ? new EngineObject?[kept] : null;
        CopyOthers(callback, callbacks, owners);
        Publish(callbacks, owners);
    }

    public void Clear()
    {
        _callbacks = s_empty;
        _owners = null;
    }

    public void Invoke(E payload)
    {
        // Read both once: a listener that changes the list replaces the arrays, and this fire keeps the old ones.
        var callbacks = _callbacks;
        var owners = _owners;
        if (owners is null)
        {
            foreach (var callback in callbacks)
            {
                callback(payload);
            }

            return;
        }

        for (var i = 0; i < callbacks.Length; i++)
        {
            // A listener whose scene object or component is gone is skipped, not dropped: it keeps its place until
            // someone unsubscribes it.
            if (owners[i] is { IsDestroyed: true })
            {
                continue;
            }

            callbacks[i](payload);
        }
    }

    private int CountOthers(Action<E> callback)
    {
        var kept = 0;
        foreach (var existing in _callbacks)
        {
            if (!existing.Equals(callback))
            {
                kept++;
            }
        }

        return kept;
    }

    private int CopyOthers(Action<E> callback, Action<E>[] callbacks, EngineObject?[]? owners)
    {
        var write = 0;
        for (var i = 0; i < _callbacks.Length; i++)
        {
            if (_callbacks[i].Equals(callback))
            {
                continue;
            }

            callbacks[write] = _callbacks[i];
            if (owners is not null)
            {
                owners[write] = _owners?[i];
            }

            write++;
        }

        return write;
    }

    private void Publish(Action<E>[] callbacks, EngineObject?[]? owners)
    {
        if (owners is not null && Array.TrueForAll(owners, o => o is null))
        {
            owners = null;
        }

        _callbacks = callbacks;
        _owners = owners;
    }
}
