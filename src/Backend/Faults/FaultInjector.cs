/*
 * Keeps fault rules in the order they were added and, under one lock shared by adding, clearing
 * and matching, gives a request path the first rule whose suffix fits, using up one of its counted
 * applications.
 */
namespace Backend.Faults;

/// <summary>Test-only faults for content and platform answers; rules may be added and cleared while the server runs.</summary>
public sealed class FaultInjector
{
    private readonly Lock _lock = new();
    private readonly List<Entry> _rules = [];

    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (_lock)
        {
            _rules.Add(new Entry(rule, rule.Times));
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _rules.Clear();
        }
    }

    /// <summary>Number of faults applied so far.</summary>
    public int Applied { get; private set; }

    internal FaultRule? Take(string path)
    {
        lock (_lock)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var entry = _rules[i];
                if (!path.EndsWith(entry.Rule.PathSuffix, StringComparison.Ordinal))
                {
                    continue;
                }

                // With Times 2, the first match leaves 1 and the second reaches 0 and removes the
                // rule. A negative count skips the decrement, so the rule stays until Clear.
                // Removing inside the loop skips no entry, as the method returns right after.
                if (entry.Remaining > 0 && --entry.Remaining == 0)
                {
                    _rules.RemoveAt(i);
                }

                Applied++;
                return entry.Rule;
            }
        }

        return null;
    }

    private sealed class Entry(FaultRule rule, int remaining)
    {
        public FaultRule Rule { get; } = rule;

        public int Remaining { get; set; } = remaining;
    }
}
