namespace Toolkit;

/// <summary>One dispatch of an event. Contexts are pooled: keep no reference after the handler returns.</summary>
public sealed class EventContext
{
    private static readonly Stack<EventContext> s_pool = new();

    internal bool _stopsPropagation;
    internal bool _touchCapture;

    /// <summary>The object whose listener runs now.</summary>
    public EventDispatcher? sender { get; internal set; }

    /// <summary>The object the event happened on (the deepest one for bubbling events).</summary>
    public object? initiator { get; internal set; }

    public string type { get; internal set; } = string.Empty;

    public object? data { get; set; }

    public InputEvent inputEvent { get; internal set; } = new();

    public bool isDefaultPrevented { get; private set; }

    public void StopPropagation() => _stopsPropagation = true;

    public void PreventDefault() => isDefaultPrevented = true;

    /// <summary>The finger keeps sending move and end events to this object even when it leaves it.</summary>
    public void CaptureTouch() => _touchCapture = true;

    internal static EventContext Get()
    {
        var c = s_pool.Count > 0 ? s_pool.Pop() : new EventContext();
        c._stopsPropagation = false;
        c._touchCapture = false;
        c.isDefaultPrevented = false;
        return c;
    }

    internal static void Return(EventContext c)
    {
        c.sender = null;
        c.initiator = null;
        c.data = null;
        s_pool.Push(c);
    }
}
