using Engine.Logging;

namespace Engine.Jobs;

/// <summary>
/// One scheduled job: its batches, what it waits for, what waits for it, and its finish on the completing thread.
/// Nodes are pooled per job type and reused once completed; <see cref="Version"/> counts the reuses, so a handle,
/// a dependency or a queue entry of an earlier use sees the job as finished and never touches the new one.
/// </summary>
internal abstract class JobNode
{
    // Low half of the claim word before the job may start: no batch can be claimed.
    private const uint NotReady = uint.MaxValue;

    private readonly Lock _lock = new();
    private readonly List<JobNode> _dependents = [];
    private readonly List<JobHandle> _dependencies = [];
    private List<Exception>? _failures;
    private bool _sealed;
    private volatile bool _done;

    // High half: the version the batches belong to; low half: the next batch to hand out. One compare-and-swap
    // both claims a batch and proves the node was not reused meanwhile.
    private long _claim = NotReady;
    private int _pending;
    private int _remaining;
    private int _batches;
    private int _batchSize;
    private int _chunk;
    private int _copies;
    private int _length;

    public int Version { get; private set; }

    /// <summary>Runs items [start, end) of the job on the calling thread.</summary>
    protected abstract void ExecuteRange(int start, int end);

    /// <summary>After the last batch, on the thread that ran it, before the jobs that depend on this one start.</summary>
    protected virtual void OnFinished()
    {
    }

    /// <summary>Once, on the thread that completes the job (writing transform poses back).</summary>
    protected virtual void OnCompleted()
    {
    }

    /// <summary>Forgets the job's data and puts the node back in its pool.</summary>
    protected abstract void ReturnToPool();

    public bool IsDone(int version) => version != Version || _done;

    /// <summary>Starts the job over <paramref name="length"/> items once every dependency finished.</summary>
    public JobHandle Start(int length, int batchSize, ReadOnlySpan<JobHandle> dependencies)
    {
        _length = length;
        _batchSize = Math.Max(1, batchSize);
        _batches = length == 0 ? 0 : (int)(((long)length + _batchSize - 1) / _batchSize);
        _remaining = _batches;

        // About four claims per thread that may share the job (the workers and the completing thread).
        _chunk = Math.Max(1, _batches / ((JobWorkers.Count + 1) * 4));
        Volatile.Write(ref _claim, Claim(Version, NotReady));

        // One count of its own, so the job cannot start while dependencies are still being added.
        _pending = 1;
        foreach (var dependency in dependencies)
        {
            AddDependency(dependency);
        }

        var handle = new JobHandle(this, Version);
        ReleaseDependency();
        return handle;
    }

    /// <summary>Claims and runs batches of this job until none are left; an entry of an older version runs nothing.</summary>
    public bool RunBatches(int version)
    {
        var ran = false;
        while (true)
        {
            var claim = Volatile.Read(ref _claim);
            var next = (uint)claim;
            if ((int)(claim >> 32) != version || next >= (uint)_batches)
            {
                return ran;
            }

            // A few batches per claim, so the threads sharing a job meet on its claim word less often; each batch
            // still runs whole, in order, on the thread that claimed it.
            var take = (int)Math.Min((uint)_chunk, (uint)_batches - next);
            if (Interlocked.CompareExchange(ref _claim, claim + take, claim) != claim)
            {
                continue;
            }

            // More hands only while there is more to share: each thread that finds batches left calls one more, so a
            // short job wakes few threads and a busy machine's slow-to-arrive workers are not waited for.
            if (next + take < (uint)_batches && Interlocked.Increment(ref _copies) <= JobWorkers.Count)
            {
                JobWorkers.Enqueue(this, version, 1);
            }

            // The batches are ours and the node cannot be reused before they are counted down below.
            ran = true;
            for (var b = (int)next; b < next + take; b++)
            {
                var start = b * _batchSize;
                try
                {
                    ExecuteRange(start, Math.Min(_length, start + _batchSize));
                }
                catch (Exception e)
                {
                    RecordFailure(e);
                }
            }

            if (Interlocked.Add(ref _remaining, -take) == 0)
            {
                Finish();
                return true;
            }
        }
    }

    /// <summary>
    /// Waits for the job and finishes what must run on this thread, then frees the node. While it waits the thread
    /// works on the job's chain itself (and on any other queued work), so a busy machine's late workers hold it up
    /// only for the batches they already took. One thread completes a given job.
    /// </summary>
    public void Complete(int version)
    {
        if (version != Version)
        {
            return;
        }

        var spinner = default(SpinWait);
        while (!_done)
        {
            if (Help(version) || JobWorkers.TryRunOne())
            {
                spinner.Reset();
            }
            else
            {
                spinner.SpinOnce(sleep1Threshold: -1);
            }
        }

        // Every dependency finished before this job could start; their main-thread finish (poses written back)
        // comes before this one's.
        for (var i = 0; i < _dependencies.Count; i++)
        {
            _dependencies[i].Complete();
        }

        if (_failures is { } failures)
        {
            foreach (var e in failures)
            {
                Log.Exception(e);
            }
        }

        try
        {
            OnCompleted();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Version++;
        Volatile.Write(ref _claim, Claim(Version, NotReady));
        _dependents.Clear();
        _dependencies.Clear();
        _failures = null;
        _sealed = false;
        _done = false;
        ReturnToPool();
    }

    /// <summary>Runs batches of this job's unfinished chain that are ready to run; true when it ran any.</summary>
    private bool Help(int version)
    {
        var helped = false;
        for (var i = 0; i < _dependencies.Count; i++)
        {
            var d = _dependencies[i];
            if (d.Node is { } node && node.Version == d.Version && !node._done)
            {
                helped |= node.Help(d.Version);
            }
        }

        if (Volatile.Read(ref _pending) == 0 && !_done)
        {
            helped |= RunBatches(version);
        }

        return helped;
    }

    private static long Claim(int version, uint next) => ((long)version << 32) | next;

    private void AddDependency(JobHandle dependency)
    {
        if (dependency.Node is not { } node || dependency.Version != node.Version)
        {
            return;
        }

        _dependencies.Add(dependency);
        lock (node._lock)
        {
            if (!node._sealed)
            {
                Interlocked.Increment(ref _pending);
                node._dependents.Add(this);
            }
        }
    }

    private void ReleaseDependency()
    {
        if (Interlocked.Decrement(ref _pending) != 0)
        {
            return;
        }

        if (_batches == 0)
        {
            Finish();
            return;
        }

        _copies = 1;
        Volatile.Write(ref _claim, Claim(Version, 0));
        JobWorkers.Enqueue(this, Version, 1);
    }

    private void Finish()
    {
        try
        {
            OnFinished();
        }
        catch (Exception e)
        {
            RecordFailure(e);
        }

        // Sealed under the lock: a job scheduled from now on does not wait for this one, so the list below is final.
        lock (_lock)
        {
            _sealed = true;
        }

        foreach (var dependent in _dependents)
        {
            dependent.ReleaseDependency();
        }

        // Last: the completing thread frees the node once it sees this, so nothing here may touch it afterwards.
        _done = true;
    }

    private void RecordFailure(Exception e)
    {
        lock (_lock)
        {
            (_failures ??= []).Add(e);
        }
    }
}

/// <summary>A pool of one kind of node. It grows to the most jobs of that kind in flight at once and never shrinks.</summary>
internal sealed class NodePool<TNode>
    where TNode : JobNode, new()
{
    private readonly Stack<TNode> _free = new();

    public TNode Rent()
    {
        lock (_free)
        {
            if (_free.TryPop(out var node))
            {
                return node;
            }
        }

        return new TNode();
    }

    public void Return(TNode node)
    {
        lock (_free)
        {
            _free.Push(node);
        }
    }
}

internal sealed class SingleJobNode<T> : JobNode
    where T : struct, IJob
{
    public static readonly NodePool<SingleJobNode<T>> Pool = new();

    public T Job;

    protected override void ExecuteRange(int start, int end)
    {
        var job = Job;
        job.Execute();
    }

    protected override void ReturnToPool()
    {
        Job = default;
        Pool.Return(this);
    }
}

internal sealed class ParallelForJobNode<T> : JobNode
    where T : struct, IJobParallelFor
{
    public static readonly NodePool<ParallelForJobNode<T>> Pool = new();

    public T Job;

    protected override void ExecuteRange(int start, int end)
    {
        // Each batch runs on a copy, as each worker would hold its own copy of the job.
        var job = Job;
        for (var i = start; i < end; i++)
        {
            job.Execute(i);
        }
    }

    protected override void ReturnToPool()
    {
        Job = default;
        Pool.Return(this);
    }
}

internal sealed class TransformJobNode<T> : JobNode
    where T : struct, IJobParallelForTransform
{
    public static readonly NodePool<TransformJobNode<T>> Pool = new();

    public T Job;
    public TransformAccessArray? Transforms;

    protected override void ExecuteRange(int start, int end)
    {
        var job = Job;
        var poses = Transforms!.Poses;
        for (var i = start; i < end; i++)
        {
            job.Execute(i, new TransformAccess(poses, i));
        }
    }

    protected override void OnCompleted() => Transforms!.EndJob();

    protected override void ReturnToPool()
    {
        Job = default;
        Transforms = null;
        Pool.Return(this);
    }
}

/// <summary>No work of its own: finishes when every dependency has (combined handles).</summary>
internal sealed class GroupJobNode : JobNode
{
    public static readonly NodePool<GroupJobNode> Pool = new();

    protected override void ExecuteRange(int start, int end)
    {
    }

    protected override void ReturnToPool() => Pool.Return(this);
}

/// <summary>Frees a native container once the jobs it waits for have finished.</summary>
internal sealed class ReleaseJobNode : JobNode
{
    public static readonly NodePool<ReleaseJobNode> Pool = new();

    public INativeMemory? Memory;

    protected override void ExecuteRange(int start, int end)
    {
    }

    protected override void OnFinished() => Memory?.Release();

    protected override void ReturnToPool()
    {
        Memory = null;
        Pool.Return(this);
    }
}

/// <summary>Pooled memory of a native container.</summary>
internal interface INativeMemory
{
    void Release();
}
