namespace Engine.Jobs;

/// <summary>
/// A scheduled job (or a group of them). <see cref="Complete"/> waits for it on the calling thread, helping to run
/// it, and finishes its part that must run there (writing transform poses back); a job that threw is logged there,
/// once. The default handle is a finished job: depending on it waits for nothing. Handles are plain values: copying
/// and comparing them allocates nothing, and a handle kept after its job was completed stays completed.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal JobHandle(JobNode node, int version)
    {
        Node = node;
        Version = version;
    }

    internal JobNode? Node { get; }

    internal int Version { get; }

    /// <summary>True once the job's work is done (its main-thread finish may still be waiting for <see cref="Complete"/>).</summary>
    public bool IsCompleted => Node is null || Node.IsDone(Version);

    /// <summary>Waits for the job and everything it depends on, then runs what must happen on this thread.</summary>
    public void Complete() => Node?.Complete(Version);

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => CombineDependencies([a, b]);

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c) => CombineDependencies([a, b, c]);

    /// <summary>A handle that finishes when all of <paramref name="handles"/> have.</summary>
    public static JobHandle CombineDependencies(params ReadOnlySpan<JobHandle> handles)
    {
        JobHandle only = default;
        var live = 0;
        foreach (var h in handles)
        {
            if (!h.IsFinishedUse)
            {
                only = h;
                live++;
            }
        }

        return live switch
        {
            0 => default,
            1 => only,
            _ => GroupJobNode.Pool.Rent().Start(0, 1, handles),
        };
    }

    /// <summary>Completes every handle in order.</summary>
    public static void CompleteAll(params ReadOnlySpan<JobHandle> handles)
    {
        foreach (var h in handles)
        {
            h.Complete();
        }
    }

    // The default handle, or one whose node has moved on to another job.
    private bool IsFinishedUse => Node is null || Node.Version != Version;

    public bool Equals(JobHandle other) => ReferenceEquals(Node, other.Node) && Version == other.Version;

    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Node, Version);

    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);

    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}
