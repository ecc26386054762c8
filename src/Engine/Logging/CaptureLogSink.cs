namespace Engine.Logging;

/// <summary>Keeps every line in memory, for tests that assert what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            _entries.Add(entry);
        }
    }

    public bool Contains(LogType type, string fragment) =>
        Entries.Any(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(LogType type) => Entries.Count(e => e.Type == type);

    /// <summary>Lines of the given kind, for assertions that show what was logged when they fail.</summary>
    public string[] Messages(LogType type) => [.. Entries.Where(e => e.Type == type).Select(e => e.Message)];

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }
}
