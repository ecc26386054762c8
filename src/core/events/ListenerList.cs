using Engine.Core;

namespace Sorvane.Core.Events;

/// <summary>
/// The listeners of one event class, in subscription order. A fire walks the array it found when it began; a change
/// made while any fire holds that array copies it first, so the running fire keeps its list and changes apply from
/// the next fire. Steady-state fires allocate nothing.
/// </summary>
internal sealed class ListenerList<E>
    where E : class
{
    private Entry[] _items = [];
    private int _count;

    // Set when a fire has taken the current array; cleared when no fire is running any more.
    private bool _shared;
    private int _firing;

    public int Count => _count;

    public void Add(Action<E> callback)
    {
        RemoveAll(callback);
        Unshare();
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _count * 2));
        }

        _items[_count++] = new Entry(callback, callback.Target as EngineObject);
    }

    public void RemoveAll(Action<E> callback)
    {
        var first = IndexOf(callback, 0);
        if (first < 0)
        {
            return;
        }

        Unshare();
        var write = first;
        for (var read = first + 1; read < _count; read++)
        {
            if (!_items[read].Callback.Equals(callback))
            {
                _items[write++] = _items[read];
            }
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
    }

    public void Clear()
    {
        if (_count == 0)
        {
            return;
        }

        if (_shared)
        {
            _items = [];
            _shared = false;
        }
        else
        {
            Array.Clear(_items, 0, _count);
        }

        _count = 0;
    }

    public void Invoke(E payload)
    {
        var items = _items;
        var count = _count;
        _shared = true;
        _firing++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                ref readonly var entry = ref items[i];

                // A listener whose scene object or component is gone is skipped, not dropped: it keeps its place
                // until someone unsubscribes it.
                if (entry.Owner is { IsDestroyed: true })
                {
                    continue;
                }

                entry.Callback(payload);
            }
        }
        finally
        {
            if (--_firing == 0)
            {
                _shared = false;
            }
        }
    }

    private int IndexOf(Action<E> callback, int start)
    {
        for (var i = start; i < _count; i++)
        {
            if (_items[i].Callback.Equals(callback))
            {
                return i;
            }
        }

        return -1;
    }

    private void Unshare()
    {
        if (_shared)
        {
            _items = (Entry[])_items.Clone();
            _shared = false;
        }
    }

    private readonly record struct Entry(Action<E> Callback, EngineObject? Owner);
}
