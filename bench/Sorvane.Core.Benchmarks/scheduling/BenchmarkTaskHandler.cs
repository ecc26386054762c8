using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Loop;
using Engine.Tasks;
using Sorvane.Core.Scheduling;

namespace Sorvane.Core.Benchmarks.Scheduling;

/// <summary>
/// A steady flow of 1,000 display tasks, one registered per frame, each unregistering as soon as its turn comes (the
/// queue gives each task three frames, so the flow takes about 3,000 frames); beside the same 1,000 tasks awaiting
/// three frames each, with no queue, over the same number of frames (what the engine and task layer alone cost).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BenchmarkTaskHandler
{
    private const int Tasks = 1000;
    private HeadlessHost _host = null!;
    private int _done;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _ = TaskHandler.Instance;

        // Warm the pools: nodes, async boxes and waits.
        Flow();
        Plain();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "1,000 tasks awaiting 3 frames, no queue, same frames")]
    public int Plain()
    {
        _done = 0;
        for (var i = 0; i < Tasks; i++)
        {
            ThreeFrames().Forget();
            _host.Step();
        }

        for (var frame = Tasks; frame < (3 * Tasks) + 3; frame++)
        {
            _host.Step();
        }

        return _done;
    }

    [Benchmark(Description = "1,000 tasks through the ordered queue")]
    public int Flow()
    {
        _done = 0;
        for (var i = 0; i < Tasks; i++)
        {
            Display(i % 3).Forget();
            _host.Step();
        }

        while (_done < Tasks)
        {
            _host.Step();
        }

        return _done;
    }

    private async GameTask Display(int order)
    {
        var (_, node) = await TaskHandler.Register(order);
        TaskExtenstion.UnregisterFlow(node);
        _done++;
    }

    private async GameTask ThreeFrames()
    {
        await GameTask.Yield(FrameStage.Update);
        await GameTask.Yield(FrameStage.Update);
        await GameTask.Yield(FrameStage.Update);
        _done++;
    }
}
