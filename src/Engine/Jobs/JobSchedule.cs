namespace Engine.Jobs;

/// <summary>Scheduling and running the job kinds.</summary>
public static class JobSchedule
{
    /// <summary>Runs <paramref name="job"/> on a worker thread once <paramref name="dependsOn"/> finished.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default)
        where T : struct, IJob =>
        new(JobNode.Start(dependsOn, () => job.Execute()));

    /// <summary>Runs the job now, on this thread.</summary>
    public static void Run<T>(this T job)
        where T : struct, IJob => job.Execute();

    /// <summary>
    /// Runs <c>Execute(i)</c> for i from 0 to <paramref name="arrayLength"/> - 1 on worker threads, in batches of
    /// <paramref name="innerloopBatchCount"/> indices (one worker per batch at a time).
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerloopBatchCount, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        var batch = Math.Max(1, innerloopBatchCount);
        return new JobHandle(JobNode.Start(dependsOn, () => ForEachBatch(arrayLength, batch, i => job.Execute(i))));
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
    /// Runs <c>Execute(i, node)</c> for every node of <paramref name="transforms"/> on worker threads. Their world
    /// poses are read when this is called (main thread) and written back by <see cref="JobHandle.Complete"/>.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, TransformAccessArray transforms, JobHandle dependsOn = default)
        where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        var poses = transforms.Capture();
        return new JobHandle(JobNode.Start(
            dependsOn,
            () => ForEachBatch(poses.Length, 16, i => job.Execute(i, new TransformAccess(poses, i))),
            () => transforms.WriteBack(poses)));
    }

    private static void ForEachBatch(int length, int batch, Action<int> body)
    {
        var batches = (length + batch - 1) / batch;
        Parallel.For(0, batches, b =>
        {
            var end = Math.Min(length, (b + 1) * batch);
            for (var i = b * batch; i < end; i++)
            {
                body(i);
            }
        });
    }
}
