namespace Engine.Jobs;

/// <summary>
/// The job system's own worker threads and their queue. Entries name a node and the version it had when it was
/// queued, so an entry left over after its node finished and was reused is recognised and dropped. The queue is a
/// ring that doubles when full and never shrinks, so steady frames enqueue without allocating.
/// </summary>
internal static class JobWorkers
{
    // Idle workers spin about this long (some tens of microseconds) before they sleep: a chain of short jobs hands
    // over without a wake-up, and an idle machine is not kept busy.
    private const int SpinIterations = 200;

    // A plain object: idle workers wait on it with Monitor.
    private static readonly object s_lock = new();
    private static Entry[] s_ring = new Entry[256];
    private static int s_head;
    private static int s_count;
    private static int s_sleeping;
    private static int s_started;

    /// <summary>Worker threads; the thread that completes a job helps them.</summary>
    public static int Count { get; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Queues <paramref name="copies"/> entries for <paramref name="node"/>; each worker that takes one claims batches until none are left.</summary>
    public static void Enqueue(JobNode node, int version, int copies)
    {
        EnsureStarted();
        lock (s_lock)
        {
            for (var i = 0; i < copies; i++)
            {
                if (s_count == s_ring.Length)
                {
                    Grow();
                }

                s_ring[(s_head + s_count) % s_ring.Length] = new Entry(node, version);
                s_count++;
            }

            if (s_sleeping > 0)
            {
                if (copies == 1)
                {
                    Monitor.Pulse(s_lock);
                }
                else
                {
                    Monitor.PulseAll(s_lock);
                }
            }
        }
    }

    /// <summary>Runs one queued entry on the calling thread, if there is one (a thread that waits for a job helps).</summary>
    public static bool TryRunOne()
    {
        if (Volatile.Read(ref s_count) == 0 || !TryDequeue(out var entry))
        {
            return false;
        }

        entry.Node.RunBatches(entry.Version);
        return true;
    }

    private static bool TryDequeue(out Entry entry)
    {
        lock (s_lock)
        {
            if (s_count == 0)
            {
                entry = default;
                return false;
            }

            entry = s_ring[s_head];
            s_ring[s_head] = default;
            s_head = (s_head + 1) % s_ring.Length;
            s_count--;
            return true;
        }
    }

    private static void Grow()
    {
        var grown = new Entry[s_ring.Length * 2];
        for (var i = 0; i < s_count; i++)
        {
            grown[i] = s_ring[(s_head + i) % s_ring.Length];
        }

        s_ring = grown;
        s_head = 0;
    }

    private static void EnsureStarted()
    {
        if (Volatile.Read(ref s_started) != 0 || Interlocked.Exchange(ref s_started, 1) != 0)
        {
            return;
        }

        for (var i = 0; i < Count; i++)
        {
            new Thread(WorkerLoop) { IsBackground = true, Name = $"Job worker {i + 1}" }.Start();
        }
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            if (TryDequeue(out var entry))
            {
                entry.Node.RunBatches(entry.Version);
                continue;
            }

            var found = false;
            for (var i = 0; i < SpinIterations && !found; i++)
            {
                Thread.SpinWait(20);
                found = Volatile.Read(ref s_count) > 0;
            }

            if (found)
            {
                continue;
            }

            lock (s_lock)
            {
                while (s_count == 0)
                {
                    s_sleeping++;
                    Monitor.Wait(s_lock);
                    s_sleeping--;
                }
            }
        }
    }

    private readonly record struct Entry(JobNode Node, int Version);
}
