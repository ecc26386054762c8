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

/// <summary>One request: its path and its Range header (null when absent), then how it was answered.</summary>
public sealed record RequestRecord(string Method, string Path, string? Range)
{
    /// <summary>The If-Range header, or null.</summary>
    public string? IfRange { get; init; }

    /// <summary>The answer's status code, once the answer is done (0 before).</summary>
    public int Status { get; internal set; }

    /// <summary>The length of the answer's body as it declared it (the whole file, or the range sent), when known.</summary>
    public long? Length { get; internal set; }
}
