/*
 * Wraps a component's lookups of controllers, transitions and children so that callers need no
 * null checks of their own. The Set methods pass what they find to an optional callback and return
 * whether it was found, logging a miss. The PlayTransition overloads run the completion callback
 * even when there is nothing to play, and PlayTransitionAsync relies on that to finish. Stopping
 * and resetting ignore a missing transition silently.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Tasks;
using Toolkit;

namespace FairyGUIExtensions;

/// <summary>
/// Finds a controller, transition or child of a component by name, index or path and hands it to a callback, with a
/// warning when it is missing; plays, stops and resets transitions; bounds-checked child access.
/// </summary>
public static class GComponentExtensions
{
    /// <summary>
    /// True means the controller was found, not that the callback succeeded: RunShielded logs an
    /// exception from it and the result stays true.
    /// </summary>
    public static bool SetController(this GComponent component, string name, Action<Controller>? process = null)
    {
        var controller = component.GetController(name);
        if (controller is null)
        {
            Log.Warning("Not find controller, name: " + name);
            return false;
        }

        RunShielded(process, controller);
        return true;
    }

    public static bool SetController(this GComponent component, int index, Action<Controller>? process = null)
    {
        var controller = component.GetControllerAt(index);
        if (controller is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Not find controller, index: {0}", index));
            return false;
        }

        RunShielded(process, controller);
        return true;
    }

    /// <summary>
    /// Only the controller lookups go through here. Callbacks for transitions and children are
    /// invoked directly, so their exceptions reach the caller.
    /// </summary>
    private static void RunShielded(Action<Controller>? process, Controller controller)
    {
        try
        {
            process?.Invoke(controller);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static bool SetTransition(this GComponent component, string name, Action<Transition>? process = null)
    {
        var transition = component.GetTransition(name);
        if (transition is null)
        {
            Log.Warning("Not find transition, name: " + name);
            return false;
        }

        process?.Invoke(transition);
        return true;
    }

    public static bool SetTransition(this GComponent component, int index, Action<Transition>? process = null)
    {
        // The index is checked against the list before the lookup, so with 3 transitions only 0 to
        // 2 pass. An index outside that range is logged as an error, whereas a null entry within
        // it is only a warning.
        if (index < 0 || index >= component.Transitions.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Not find transition, index: {0}", index));
            return false;
        }

        var transition = component.GetTransitionAt(index);
        if (transition is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Not find transition, index: {0}", index));
            return false;
        }

        process?.Invoke(transition);
        return true;
    }

    public static bool SetGObject<T>(this GComponent component, string name, Action<T>? process = null)
        where T : GObject
    {
        // The type test covers two cases at once: a child that is absent and one that exists but
        // is not a T. Asking for a GButton under the name of a GGraph therefore gives the same
        // warning and false.
        if (component.GetChild(name) is not T child)
        {
            Log.Warning("Not find child, name: " + name);
            return false;
        }

        process?.Invoke(child);
        return true;
    }

    public static bool SetGObjectByPath<T>(this GComponent component, string path, Action<T>? process = null)
        where T : GObject
    {
        // As with SetGObject, a path that leads to an object of another type counts as not found.
        if (component.GetChildByPath(path) is not T child)
        {
            Log.Warning("Not find child, path: " + path);
            return false;
        }

        process?.Invoke(child);
        return true;
    }

    /// <summary>
    /// A missing transition calls back at once, before this method returns, so code that continues
    /// in the callback is not left waiting. Nothing is logged in that case.
    /// </summary>
    public static void PlayTransition(this GComponent component, string name, Transition.PlayCompleteCallback? callback = null)
    {
        if (component.GetTransition(name) is { } transition)
        {
            transition.Play(callback);
        }
        else
        {
            callback?.Invoke();
        }
    }

    public static void PlayTransition(this GComponent component, int index, Transition.PlayCompleteCallback? callback = null)
    {
        if (component.GetTransitionAt(index) is { } transition)
        {
            transition.Play(callback);
        }
        else
        {
            callback?.Invoke();
        }
    }

    /// <summary>
    /// The times and delay values apply only to a transition that exists; without one the callback
    /// runs once, immediately.
    /// </summary>
    public static void PlayTransition(this GComponent component, string name, int times, float delay, Transition.PlayCompleteCallback? callback = null)
    {
        if (component.GetTransition(name) is { } transition)
        {
            transition.Play(times, delay, callback);
        }
        else
        {
            callback?.Invoke();
        }
    }

    public static void PlayTransition(this GComponent component, int index, int times, float delay, Transition.PlayCompleteCallback? callback = null)
    {
        if (component.GetTransitionAt(index) is { } transition)
        {
            transition.Play(times, delay, callback);
        }
        else
        {
            callback?.Invoke();
        }
    }

    /// <summary>Plays the transition once and completes when it has ended (at the next update when it is missing).</summary>
    public static async GameTask PlayTransitionAsync(this GComponent component, string name)
    {
        // The flag is shared with the callback, which is the only thing that clears it.
        var playing = true;
        component.PlayTransition(name, () => playing = false);
        // Checks once per yield until the toolkit reports completion. If the transition is
        // missing, the callback has already run inside PlayTransition, so the loop is skipped
        // without yielding.
        while (playing)
        {
            await GameTask.Yield();
        }
    }

    public static void StopTransition(this GComponent component, string name) => component.GetTransition(name)?.Stop();

    public static void StopTransition(this GComponent component, int index) => component.GetTransitionAt(index)?.Stop();

    public static void ResetTransition(this GComponent component, string name)
    {
        if (component.GetTransition(name) is { } transition)
        {
            transition.ResetTransition();
        }
    }

    public static void ResetTransition(this GComponent component, int index)
    {
        if (component.GetTransitionAt(index) is { } transition)
        {
            transition.ResetTransition();
        }
    }

    /// <summary>The child at the index, or none outside the range.</summary>
    public static GObject? NewGetChildAt(this GComponent component, int index) =>
        index < 0 || index >= component.numChildren ? null : component.GetChildAt(index);

    /// <summary>Removes the child and adds it again, so it is drawn last (on top).</summary>
    public static void MoveToTop(this GComponent parent, GObject child)
    {
        // Removal comes first so that the following add places the child at the end of the list
        // instead of finding it already there.
        parent.RemoveChild(child);
        parent.AddChild(child);
    }

    /// <summary>
    /// Compares ids of direct children only, without descending into nested components. The first
    /// match wins, and null means there was none.
    /// </summary>
    public static GObject? GetChildByIdEx(this GComponent component, string id)
    {
        foreach (var child in component.children)
        {
            if (child.id == id)
            {
                return child;
            }
        }

        return null;
    }
}
