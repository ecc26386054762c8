/*
 * Gives an object its event listeners and the two ways to run them. DispatchEvent runs the
 * handlers of this object alone, while BubbleEvent walks the BubbleParent chain, captures first
 * and handlers after. Both take an EventContext from its pool, fill it, pass it to the
 * EventListener of each object involved and return it in a finally block. They report whether a
 * handler prevented the default.
 */
using Engine.Logging;

namespace Toolkit;

/// <summary>Base of every object that has event listeners.</summary>
public abstract class EventDispatcher
{
    /// <summary>
    /// Stays null until GetListener is first called, so an object nobody listens to carries no
    /// dictionary.
    /// </summary>
    private Dictionary<string, EventListener>? _listeners;

    /// <summary>The listener of <paramref name="type"/>, created on first use.</summary>
    public EventListener GetListener(string type)
    {
        // A listener stays in the dictionary once made, even after its handlers are gone, so
        // repeated calls give the same instance.
        _listeners ??= new Dictionary<string, EventListener>(StringComparer.Ordinal);
        if (!_listeners.TryGetValue(type, out var listener))
        {
            listener = new EventListener(this, type);
            _listeners.Add(type, listener);
        }

        return listener;
    }

    public void AddEventListener(string type, EventCallback1 callback) => GetListener(type).Add(callback);

    public void AddEventListener(string type, EventCallback0 callback) => GetListener(type).Add(callback);

    /// <summary>
    /// Looks up with TryGet rather than GetListener, so removing from a type that was never
    /// listened to creates nothing.
    /// </summary>
    public void RemoveEventListener(string type, EventCallback1 callback) => TryGet(type)?.Remove(callback);

    public void RemoveEventListener(string type, EventCallback0 callback) => TryGet(type)?.Remove(callback);

    public void RemoveEventListeners()
    {
        if (_listeners is null)
        {
            return;
        }

        // Empties the listeners but keeps them registered. Their built-in handlers survive,
        // because Clear leaves those alone.
        foreach (var l in _listeners.Values)
        {
            l.Clear();
        }
    }

    public bool hasEventListeners(string type) => TryGet(type) is { isEmpty: false };

    /// <summary>Runs this object's handlers of <paramref name="type"/>; true when the default was prevented.</summary>
    public bool DispatchEvent(string type, object? data = null, object? initiator = null)
    {
        var listener = TryGet(type);
        // Leaves before a context is borrowed, as there is nothing to run.
        if (listener is null || listener.isEmpty)
        {
            return false;
        }

        var context = EventContext.Get();
        context.type = type;
        context.data = data;
        // An explicit initiator lets the event name another object as its origin, while sender
        // remains this one.
        context.initiator = initiator ?? this;
        context.sender = this;
        if (Stage.instOrNull is { } stage)
        {
            context.inputEvent.CopyFrom(stage.currentInputEvent);
        }

        try
        {
            Invoke(listener, context, capture: false);
            return context.isDefaultPrevented;
        }
        finally
        {
            EventContext.Return(context);
        }
    }

    /// <summary>Runs handlers up the chain of parents (captures from the top down first), until one stops it.</summary>
    public bool BubbleEvent(string type, object? data = null, InputEvent? input = null, List<EventDispatcher>? touchCapturers = null)
    {
        // The chain is collected in full before a handler runs, so a handler that moves an object
        // to another parent does not change the route of this event.
        var chain = BubbleChainPool.Get();
        try
        {
            var node = this;
            while (node is not null)
            {
                chain.Add(node);
                node = node.BubbleParent;
            }

            var context = EventContext.Get();
            context.type = type;
            context.data = data;
            context.initiator = this;
            if (input is not null)
            {
                context.inputEvent.CopyFrom(input);
            }
            else if (Stage.instOrNull is { } stage)
            {
                context.inputEvent.CopyFrom(stage.currentInputEvent);
            }

            try
            {
                // For a button in a panel in a root the chain is [button, panel, root]. This loop
                // runs captures for root, panel, button, and the next one runs handlers for
                // button, panel, root. Both test the same flag, so a capture that stops
                // propagation also prevents the handler loop from starting.
                for (var i = chain.Count - 1; i >= 0 && !context._stopsPropagation; i--)
                {
                    if (chain[i].TryGet(type) is { } l)
                    {
                        context.sender = chain[i];
                        l.CallCaptures(context);
                    }
                }

                for (var i = 0; i < chain.Count && !context._stopsPropagation; i++)
                {
                    if (chain[i].TryGet(type) is { } l)
                    {
                        context.sender = chain[i];
                        // Reset for each object, so a capture request is credited to the object
                        // whose handler made it and not to the parents after it.
                        context._touchCapture = false;
                        Invoke(l, context, capture: false);
                        // The Contains test keeps an object from entering the caller's list twice.
                        if (context._touchCapture && touchCapturers is not null && !touchCapturers.Contains(chain[i]))
                        {
                            touchCapturers.Add(chain[i]);
                        }
                    }
                }

                return context.isDefaultPrevented;
            }
            finally
            {
                EventContext.Return(context);
            }
        }
        finally
        {
            BubbleChainPool.Return(chain);
        }
    }

    /// <summary>The next object up for bubbling events; display objects go to their owner's parent chain.</summary>
    internal abstract EventDispatcher? BubbleParent { get; }

    private EventListener? TryGet(string type) =>
        _listeners is not null && _listeners.TryGetValue(type, out var l) ? l : null;

    /// <summary>
    /// The try surrounds the listener's whole run: a throwing handler ends that listener's pass,
    /// and the bubble loop then continues with the next parent.
    /// </summary>
    private static void Invoke(EventListener listener, EventContext context, bool capture)
    {
        try
        {
            if (capture)
            {
                listener.CallCaptures(context);
            }
            else
            {
                listener.CallHandlers(context);
            }
        }
        catch (Exception e)
        {
            // A handler's fault stays with that handler: input routing and the other objects go on.
            Log.Exception(e);
        }
    }

    /// <summary>
    /// A list is off the stack while in use, so an event raised inside a handler gets a different
    /// list from the one being walked.
    /// </summary>
    private static class BubbleChainPool
    {
        private static readonly Stack<List<EventDispatcher>> s_lists = new();

        public static List<EventDispatcher> Get() => s_lists.Count > 0 ? s_lists.Pop() : new List<EventDispatcher>(16);

        public static void Return(List<EventDispatcher> list)
        {
            // Cleared on return so that the pool does not keep the chain's objects alive.
            list.Clear();
            s_lists.Push(list);
        }
    }
}
