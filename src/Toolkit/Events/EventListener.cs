/*
 * Stores the callbacks for one event type in three lists, for built-in behaviour, handlers and
 * captures, and runs them when the owning EventDispatcher asks. Call and BubbleCall go back
 * through the owner, which supplies the context and then enters CallHandlers or CallCaptures.
 * Callbacks may add or remove callbacks while they run: removal then only blanks the slot, and the
 * outermost Run compacts the lists when it ends.
 */
namespace Toolkit;

/// <summary>The handlers of one event type on one object.</summary>
public sealed class EventListener
{
    private readonly List<Delegate> _handlers = [];
    private readonly List<Delegate> _captures = [];

    // The object's own behaviour (a button's toggle, a list's item click): run first and never touched by Set,
    // Clear or Remove, so callers that replace or drop their handlers do not switch the control off.
    private readonly List<Delegate> _builtIn = [];
    /// <summary>
    /// Depth of Run calls in progress, shared by the three lists. A handler that raises the same
    /// event again takes it from 1 to 2, and slots may be dropped only when it is back at 0.
    /// </summary>
    private int _dispatching;
    /// <summary>
    /// Set when a slot was blanked during a run, so that compaction happens only when needed.
    /// </summary>
    private bool _dirty;

    internal EventListener(EventDispatcher owner, string type)
    {
        Owner = owner;
        Type = type;
    }

    public EventDispatcher Owner { get; }

    public string Type { get; }

    /// <summary>
    /// Counts live entries instead of list lengths: after a removal in mid-run a list can hold
    /// [null], which has length 1 but nothing to call.
    /// </summary>
    public bool isEmpty => Count(_handlers) == 0 && Count(_captures) == 0 && Count(_builtIn) == 0;

    public void Add(EventCallback0 callback) => AddTo(_handlers, callback);

    public void Add(EventCallback1 callback) => AddTo(_handlers, callback);

    /// <summary>Runs in the capture phase: before the handlers of the objects below on the way down.</summary>
    public void AddCapture(EventCallback1 callback) => AddTo(_captures, callback);

    public void Remove(EventCallback0 callback) => RemoveFrom(_handlers, callback);

    public void Remove(EventCallback1 callback) => RemoveFrom(_handlers, callback);

    public void RemoveCapture(EventCallback1 callback) => RemoveFrom(_captures, callback);

    internal void AddBuiltIn(EventCallback0 callback) => AddTo(_builtIn, callback);

    internal void AddBuiltIn(EventCallback1 callback) => AddTo(_builtIn, callback);

    internal void RemoveBuiltIn(EventCallback0 callback) => RemoveFrom(_builtIn, callback);

    internal void RemoveBuiltIn(EventCallback1 callback) => RemoveFrom(_builtIn, callback);

    /// <summary>Replaces every handler by <paramref name="callback"/>.</summary>
    public void Set(EventCallback0 callback)
    {
        // In mid-run with two handlers, the list becomes [null, null, callback]. The running loop
        // has its count fixed at 2, so the new callback first runs on the next event.
        Clear();
        Add(callback);
    }

    public void Set(EventCallback1 callback)
    {
        Clear();
        Add(callback);
    }

    public void Clear()
    {
        ClearList(_handlers);
        ClearList(_captures);
    }

    public bool Call() => Owner.DispatchEvent(Type, null);

    public bool Call(object? data) => Owner.DispatchEvent(Type, data);

    public bool BubbleCall() => Owner.BubbleEvent(Type, null);

    internal void CallHandlers(EventContext context)
    {
        // Each Run reads its own list's length when it starts, so an ordinary handler added by a
        // built-in one still runs in this pass.
        Run(_builtIn, context);
        Run(_handlers, context);
    }

    internal void CallCaptures(EventContext context) => Run(_captures, context);

    private static int Count(List<Delegate> list)
    {
        var n = 0;
        foreach (var d in list)
        {
            if (d is not null)
            {
                n++;
            }
        }

        return n;
    }

    private void AddTo(List<Delegate> list, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Delegates compare by target and method, so adding the same method of the same object
        // twice keeps one entry. A blanked slot does not match, so a callback removed and added
        // again in mid-run goes to the end.
        if (!list.Contains(callback))
        {
            list.Add(callback);
        }
    }

    private void RemoveFrom(List<Delegate> list, Delegate callback)
    {
        var i = list.IndexOf(callback);
        if (i < 0)
        {
            return;
        }

        if (_dispatching > 0)
        {
            // Keeps the indices of the running loop stable; compacted once the dispatch ends.
            list[i] = null!;
            _dirty = true;
        }
        else
        {
            list.RemoveAt(i);
        }
    }

    private void ClearList(List<Delegate> list)
    {
        if (_dispatching > 0)
        {
            for (var i = 0; i < list.Count; i++)
            {
                list[i] = null!;
            }

            _dirty = true;
        }
        else
        {
            list.Clear();
        }
    }

    private void Run(List<Delegate> list, EventContext context)
    {
        if (list.Count == 0)
        {
            return;
        }

        _dispatching++;
        try
        {
            // Fixed up front so that callbacks added to this list by a handler wait for the next
            // event. The index stays valid because the list does not shrink while _dispatching is
            // above zero.
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                // A blanked slot matches neither case and is skipped. StopPropagation is not
                // tested here, so the remaining callbacks of this list still run after it.
                switch (list[i])
                {
                    case EventCallback1 c1:
                        c1(context);
                        break;
                    case EventCallback0 c0:
                        c0();
                        break;
                }
            }
        }
        finally
        {
            // Placed in the finally block so that a throwing callback cannot leave the depth
            // raised, which would put off compaction for good.
            if (--_dispatching == 0 && _dirty)
            {
                _handlers.RemoveAll(static d => d is null);
                _captures.RemoveAll(static d => d is null);
                _builtIn.RemoveAll(static d => d is null);
                _dirty = false;
            }
        }
    }
}
