using Sorvane.Core.Events;

namespace Sorvane.Data.Tests;

/// <summary>Listens to one event class for the life of a test and keeps what each firing carried.</summary>
internal sealed class EventRecorder<E, R> : IDisposable
    where E : TEventBase<E>, new()
{
    private readonly Func<E, R> _snapshot;
    private readonly Action<E> _listener;

    public EventRecorder(Func<E, R> snapshot, List<string>? order = null)
    {
        _snapshot = snapshot;
        _listener = e =>
        {
            Records.Add(_snapshot(e));
            order?.Add(typeof(E).Name);
            Thrower?.Invoke();
        };
        TEventBase<E>.On(_listener);
    }

    public List<R> Records { get; } = [];

    /// <summary>Run inside the listener after recording: lets a test make a listener fail.</summary>
    public Action? Thrower { get; set; }

    public void Dispose() => TEventBase<E>.Off(_listener);
}
