/*
 * Wraps a caller's action in a lambda that hands it to a FairyHelper debounce method, attaches
 * that lambda to an object's onClick listener and keeps a weak reference to the listener. The
 * public Set and Add methods only build the lambda; the private Bind overloads attach it, record
 * the listener and return it. The static list is the shared state: binding adds to it,
 * CleanupAllListener and ResetProcessState empty it. It has no lock, so calls must not overlap.
 */
using Engine.Tasks;
using Sorvane.UI.Extensions;
using Toolkit;

namespace FairyGUIExtensions;

/// <summary>
/// Binds de-bounced clicks to toolkit objects, replacing or adding to their click handlers, and remembers every click
/// listener so all of them can be cleared at once.
/// </summary>
public static class GObjectExtension
{
    /// <summary>
    /// Weak references let a listener be collected while its entry is still here. 300 is the
    /// starting capacity, not a limit.
    /// </summary>
    private static readonly List<WeakReference<EventListener>> listenerList = new(300);

    /// <summary>
    /// Counts entries, not live listeners: two binds on one object add 2, and a collected listener
    /// counts until the list is emptied.
    /// </summary>
    public static int ListenerCount => listenerList.Count;

    public static EventCallback0 SetDebounceClick(this GObject obj, Func<GameTask>? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, () => FairyHelper.DebounceClick(obj, action, millisecondsDelay), replace: true);

    public static EventCallback0 SetDebounceClick(this GObject obj, Action? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, () => FairyHelper.DebounceClick(obj, action, millisecondsDelay), replace: true);

    public static EventCallback1 SetDebounceClick(this GObject obj, EventCallback1? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, context => FairyHelper.DebounceClick(obj, context, action, millisecondsDelay), replace: true);

    /// <summary>
    /// Under the name SetDebounceClick, a lambda such as () =&gt; { } would fit both Action and
    /// EventCallback0, and the call would not compile.
    /// </summary>
    public static EventCallback0 SetDebounceClick0(this GObject obj, EventCallback0? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, () => FairyHelper.DebounceClick0(obj, action, millisecondsDelay), replace: true);

    public static EventCallback0 AddDebounceClick(this GObject obj, Func<GameTask>? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, () => FairyHelper.DebounceClick(obj, action, millisecondsDelay), replace: false);

    public static EventCallback0 AddDebounceClick(this GObject obj, Action? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, () => FairyHelper.DebounceClick(obj, action, millisecondsDelay), replace: false);

    public static EventCallback0 AddDebounceClick0(this GObject obj, EventCallback0? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, () => FairyHelper.DebounceClick0(obj, action, millisecondsDelay), replace: false);

    public static EventCallback1 AddDebounceClick1(this GObject obj, EventCallback1? action, int millisecondsDelay = FairyHelper.DefaultDebounceMilliseconds) =>
        Bind(obj, context => FairyHelper.DebounceClick(obj, context, action, millisecondsDelay), replace: false);

    // Binds the click callback (replacing every click handler, or beside them) and remembers the listener.
    private static EventCallback0 Bind(GObject obj, EventCallback0 callback, bool replace)
    {
        if (replace)
        {
            obj.onClick.Set(callback);
        }
        else
        {
            obj.onClick.Add(callback);
        }

        RegistListener(obj.onClick);
        // onClick holds this wrapper, not the caller's action, so removing the single handler
        // later takes the returned delegate.
        return callback;
    }

    private static EventCallback1 Bind(GObject obj, EventCallback1 callback, bool replace)
    {
        if (replace)
        {
            obj.onClick.Set(callback);
        }
        else
        {
            obj.onClick.Add(callback);
        }

        RegistListener(obj.onClick);
        return callback;
    }

    internal static void RegistListener(EventListener listener) => listenerList.Add(new WeakReference<EventListener>(listener));

    /// <summary>Removes every handler of every remembered click listener that still lives, then forgets them all.</summary>
    public static void CleanupAllListener()
    {
        // Nothing reached from Clear may bind a click through this class, since adding to the list
        // during the loop makes foreach throw.
        foreach (var weak in listenerList)
        {
            if (weak.TryGetTarget(out var listener))
            {
                listener.Clear();
            }
        }

        listenerList.Clear();
    }

    /// <summary>
    /// Only forgets the listeners: their handlers stay attached, and a later CleanupAllListener
    /// reaches them only if they are bound again.
    /// </summary>
    internal static void ResetProcessState() => listenerList.Clear();
}
