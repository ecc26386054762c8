namespace Engine.Jobs;

/// <summary>
/// Scheduling and running the job kinds. Jobs run on the job system's worker threads (one fewer than the machine's
/// cores; the thread that completes a job helps). Scheduling allocates nothing once each kind of job has run: job
/// nodes are pooled per job type and the work queue is reused.
/// </summary>
public static class JobSchedule
{
    /// <summary>Worker threads that run jobs.</summary>
    public static int WorkerCount => JobWorkers.Count;

    /// <summary>Runs <paramref name="job"/> on a worker thread once <paramref name="dependsOn"/> finished.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default)
        where T : struct, IJob
    {
        var node = SingleJobNode<T>.Pool.Rent();
        node.Job = job;
        return node.Start(1, 1, [dependsOn]);
    }

    /// <summary>Runs the job now, on this thread.</summary>
    public static void Run<T>(this T job)
        where T : struct, IJob => job.Execute();

    /// <summary>
    /// Runs <c>Execute(i)</c> for i from 0 to <paramref name="arrayLength"/> - 1 on worker threads, in batches of
    /// <paramref name="innerloopBatchCount"/> indices: a batch runs its indices in order on one worker.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        var node = ParallelForJobNode<T>.Pool.Rent();
        node.Job = job;
        return node.Start(arrayLength, innerloopBatchCount, [dependsOn]);
    }

    /// <summary>Runs the parallel job now, on this thread, index by index.</summary>
    public static void Run<T>(this T job, int arrayLength)
        where T : struct, IJobParallelFor
    {
        for (var i = 0; i < arrayLength; i++)
        {
            job.Execute(i);
        }
    }

    /// <summary>
    /// Runs <c>Execute(i, node)</c> for every slot of <paramref name="transforms"/> on worker threads. The world
    /// poses are read when the first job of a chain over the array is scheduled (main thread) and the changed ones
    /// written back when the last one is completed; jobs over one array must depend on each other.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, TransformAccessArray transforms, JobHandle dependsOn = default)
        where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        transforms.BeginJob();
        var node = TransformJobNode<T>.Pool.Rent();
        node.Job = job;
        node.Transforms = transforms;
        return node.Start(transforms.Length, transforms.BatchSize, [dependsOn]);
    }
}
