using System.Collections.Concurrent;

namespace Backend.Hosting;

/// <summary>A record of the content requests the server saw, in arrival order.</summary>
public sealed class RequestLog
{
    private readonly ConcurrentQueue<RequestRecord> _records = new();

    public IReadOnlyList<RequestRecord> Records => [.. _records];

    internal void Add(RequestRecord record) => _records.Enqueue(record);

    public void Clear() => _records.Clear();
}

/// <summary>One request: its path and its Range header (null when absent).</summary>
public sealed record RequestRecord(string Method, string Path, string? Range);
