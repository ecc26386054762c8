using System.Reflection;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The one list of resets that takes a process back to how it started, so one process can host many runs (tests,
/// benchmarks). <see cref="Player.Shutdown"/> runs it after the scene is gone and before the engine clears its own
/// state. Each layer registers its resets from one file of its own, in the order they must run, with an order
/// number from the table in docs/ARCHITECTURE.md: the top of the stack first (the game's areas forget what they
/// hold before the layers under them forget it), so the order never depends on which type happened to load first.
/// </summary>
public static class ProcessState
{
    private static readonly object s_lock = new();
    private static readonly List<Entry> s_entries = [];
    private static bool s_resetting;

    /// <summary>Order numbers of the platform layers; the system's areas sit below 1000 (see docs/ARCHITECTURE.md).</summary>
    public const int PlatformOrder = 1000;

    /// <summary>
    /// Adds a reset. <paramref name="name"/> identifies it (one registration per name: registering a name again is
    /// ignored, so a layer's registration may run more than once); <paramref name="order"/> places it, lower first.
    /// </summary>
    public static void Register(int order, string name, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock)
        {
            foreach (var entry in s_entries)
            {
                if (entry.Name == name)
                {
                    return;
                }
            }

            // Stable by registration within one order number: a layer's file lists its resets in the order it wants.
            var index = s_entries.Count;
            while (index > 0 && s_entries[index - 1].Order > order)
            {
                index--;
            }

            s_entries.Insert(index, new Entry(order, name, reset));
        }
    }

    /// <summary>The registered resets in the order <see cref="ResetAll"/> runs them, with the module each belongs to.</summary>
    public static IReadOnlyList<(int Order, string Name, Assembly Assembly)> Registered
    {
        get
        {
            lock (s_lock)
            {
                return s_entries.Select(e => (e.Order, e.Name, e.Reset.Method.DeclaringType?.Assembly ?? typeof(ProcessState).Assembly)).ToArray();
            }
        }
    }

    /// <summary>
    /// Runs every reset in order. A reset that throws is logged and the rest still run: one area's fault must not
    /// leave the next run with every other area's state.
    /// </summary>
    public static void ResetAll()
    {
        Entry[] entries;
        lock (s_lock)
        {
            if (s_resetting)
            {
                throw new InvalidOperationException("The process state is already being reset; a reset cannot ask for another.");
            }

            s_resetting = true;
            entries = [.. s_entries];
        }

        try
        {
            foreach (var entry in entries)
            {
                try
                {
                    entry.Reset();
                }
                catch (Exception e)
                {
                    Log.Error($"Resetting '{entry.Name}' failed: {e.Message}");
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            lock (s_lock)
            {
                s_resetting = false;
            }
        }
    }

    private sealed record Entry(int Order, string Name, Action Reset);
}
