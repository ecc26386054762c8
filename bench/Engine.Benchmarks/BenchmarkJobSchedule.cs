using BenchmarkDotNet.Attributes;
using Engine.Jobs;

namespace Engine.Benchmarks;

/// <summary>
/// Scheduling and completing a chain of six parallel jobs over 1,920 items in batches of ten (the shape of the
/// spring bones' frame), on the job system beside the same chain built from thread-pool tasks, continuations and
/// parallel loops (how jobs ran before the job system had workers of its own). The goal is 0 bytes per chain.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BenchmarkJobSchedule
{
    private const int Items = 1920;
    private const int Batch = 10;
    private const int Chain = 6;

    private NativeArray<float> _data;

    private struct Step : IJobParallelFor
    {
        public NativeArray<float> Data;

        public readonly void Execute(int index) => Data[index] = Data[index] * 0.5f + index;
    }

    [GlobalSetup]
    public void Setup() => _data = new NativeArray<float>(Items, Allocator.Persistent);

    [GlobalCleanup]
    public void Cleanup() => _data.Dispose();

    [Benchmark(Baseline = true, Description = "6 chained parallel loops as thread-pool tasks")]
    public void Tasks()
    {
        var data = _data;
        Task task = Task.CompletedTask;
        for (var k = 0; k < Chain; k++)
        {
            task = task.ContinueWith(_ => Parallel.For(0, Items / Batch, b =>
            {
                var job = new Step { Data = data };
                for (var i = b * Batch; i < (b + 1) * Batch; i++)
                {
                    job.Execute(i);
                }
            }), TaskScheduler.Default);
        }

        task.Wait();
    }

    [Benchmark(Description = "6 chained parallel jobs")]
    public void Jobs()
    {
        var handle = default(JobHandle);
        for (var k = 0; k < Chain; k++)
        {
            handle = new Step { Data = _data }.Schedule(Items, Batch, handle);
        }

        handle.Complete();
    }
}
