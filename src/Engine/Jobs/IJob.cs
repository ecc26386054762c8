namespace Engine.Jobs;

/// <summary>Work run once on a worker thread.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>Work run for every index of a range, spread over worker threads in batches.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>Work run for every scene node of a <see cref="TransformAccessArray"/>, with its world pose to read and write.</summary>
public interface IJobParallelForTransform
{
    void Execute(int index, TransformAccess transform);
}
