using Sorvane.Core.Singletons;

namespace Sorvane.Core.Scheduling;

/// <summary>
/// Calls its listeners every frame with the frame's game delta time, in the order they were added. The list is taken
/// at the start of each frame's call, so changes made during it apply from the next frame.
/// </summary>
public sealed class Updater : MonoSingleton<Updater>
{
    private Action<float>[] _listeners = new Action<float>[8];
    private int _count;
    private bool _calling;

    /// <summary>Adds a listener; one added twice is called twice per frame.</summary>
    public void AddListener(Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Unshare();
        if (_count == _listeners.Length)
        {
            Array.Resize(ref _listeners, _count * 2);
        }

        _listeners[_count++] = callback;
    }

    /// <summary>Removes every entry with the same target and method.</summary>
    public void RemoveListener(Action<float> callback)
    {
        if (callback is null)
        {
            return;
        }

        Unshare();
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            if (!_listeners[read].Equals(callback))
            {
                _listeners[write++] = _listeners[read];
            }
        }

        Array.Clear(_listeners, write, _count - write);
        _count = write;
    }

    public void RemoveAllListener()
    {
        Unshare();
        Array.Clear(_listeners, 0, _count);
        _count = 0;
    }

    internal int ListenerCount => _count;

    protected override void Update()
    {
        var listeners = _listeners;
        var count = _count;
        var delta = EngineTime.DeltaTime;
        _calling = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                listeners[i](delta);
            }
        }
        finally
        {
            _calling = false;
        }
    }

    // A change during the frame's call works on a copy, so the call keeps the list it began with.
    private void Unshare()
    {
        if (_calling)
        {
            _listeners = (Action<float>[])_listeners.Clone();
            _calling = false;
        }
    }
}
