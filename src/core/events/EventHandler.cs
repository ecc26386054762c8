namespace Sorvane.Core.Events;

/// <summary>The registry of every shared event instance created so far.</summary>
public static class EventHandler
{
    private static readonly HashSet<IEvent> _eventCache = new(ReferenceEqualityComparer.Instance);

    public static T CreateEvent<T>()
        where T : IEvent, new()
    {
        var evt = new T();
        _eventCache.Add(evt);
        return evt;
    }

    /// <summary>Removes the listeners of every event class used so far; the shared instances stay.</summary>
    public static void ClearAll()
    {
        foreach (var evt in _eventCache.ToArray())
        {
            evt.Clear();
        }
    }

    internal static int CreatedCount => _eventCache.Count;
}
