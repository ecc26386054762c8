using Engine.Logging;

namespace Engine.Jobs;

/// <summary>
/// A scheduled job (or a group of them). <see cref="Complete"/> waits for it on the calling thread and finishes its
/// main-thread part (writing transform poses back); a job that threw is logged there, once. The default handle is
/// a finished job: depending on it waits for nothing.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal JobHandle(JobNode node) => Node = node;

    internal JobNode? Node { get; }

    public bool IsCompleted => Node is null || Node.Task.IsCompleted;

    /// <summary>Waits for the job and everything it depends on, then runs what must happen on this thread.</summary>
    public void Complete() => Node?.Complete();

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => CombineDependencies([a, b]);

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c) => CombineDependencies([a, b, c]);

    public static JobHandle CombineDependencies(params ReadOnlySpan<JobHandle> handles)
    {
        var nodes = new List<JobNode>(handles.Length);
        foreach (var h in handles)
        {
            if (h.Node is not null)
            {
                nodes.Add(h.Node);
            }
        }

        return nodes.Count switch
        {
            0 => default,
            1 => new JobHandle(nodes[0]),
            _ => new JobHandle(JobNode.Group(nodes)),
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

    public bool Equals(JobHandle other) => ReferenceEquals(Node, other.Node);

    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);

    public override int GetHashCode() => Node?.GetHashCode() ?? 0;

    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);

    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}

/// <summary>One scheduled piece of work on the thread pool, with what it waits for and its main-thread finish.</summary>
internal sealed class JobNode
{
    private readonly JobNode[] _dependencies;
    private readonly Action? _finish;
    private int _completed;

    private JobNode(Task task, JobNode[] dependencies, Action? finish)
    {
        Task = task;
        _dependencies = dependencies;
        _finish = finish;
    }

    public Task Task { get; }

    public static JobNode Start(JobHandle dependsOn, Action work, Action? finish = null)
    {
        var dependency = dependsOn.Node;
        Task task = dependency is null
            ? Task.Run(work)
            : dependency.Task.ContinueWith(static (_, state) => ((Action)state!)(), work, CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        return new JobNode(task, dependency is null ? [] : [dependency], finish);
    }

    public static JobNode Group(List<JobNode> nodes) =>
        new(Task.WhenAll(nodes.Select(n => n.Task)).ContinueWith(static _ => { }, TaskScheduler.Default), [.. nodes], null);

    public void Complete()
    {
        // Dependencies finish first, so their poses are written back before this job's.
        foreach (var d in _dependencies)
        {
            d.Complete();
        }

        try
        {
            Task.Wait();
        }
        catch (AggregateException)
        {
            // Reported below, once.
        }

        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return;
        }

        if (Task.Exception is { } failure)
        {
            foreach (var e in failure.Flatten().InnerExceptions)
            {
                Log.Exception(e);
            }
        }

        _finish?.Invoke();
    }
}
