using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Loop;
using Engine.Tasks;
using Sorvane.Core.Scheduling;

namespace Sorvane.Core.Benchmarks.Scheduling;

/// <summary>
/// A steady flow of 1,000 display tasks, one registered per frame, each unregistering as soon as its turn comes (the
/// queue gives each task two frames: set processing, then recycled, so up to about 500 wait at once); beside 1,000
/// plain tasks started the same way, each awaiting two frames with no queue, stepped over exactly as many frames as
/// the flow took (what the engine and task layer alone cost). Both return the frames they stepped.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
[MinColumn]
[MaxColumn]
public class BenchmarkTaskHandler
{
    private const int Tasks = 1000;
    private HeadlessHost _host = null!;
    private int _done;
    private int _flowFrames;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _ = TaskHandler.Instance;

        // Warm the pools (nodes, async boxes, waits) and learn how many frames the flow takes.
        _flowFrames = Flow();
        if (Plain() != _flowFrames || _done != Tasks)
        {
            throw new InvalidOperationException("The plain tasks did not finish within the flow's frames.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "1,000 tasks awaiting 2 frames, no queue, same frames")]
    public int Plain()
    {
        _done = 0;
        var frames = 0;
        for (var i = 0; i < Tasks; i++)
        {
            TwoFrames().Forget();
            _host.Step();
            frames++;
        }

        for (; frames < _flowFrames; frames++)
        {
            _host.Step();
        }

        return frames;
    }

    [Benchmark(Description = "1,000 tasks through the ordered queue")]
    public int Flow()
    {
        _done = 0;
        var frames = 0;
        for (var i = 0; i < Tasks; i++)
        {
            Display(i % 3).Forget();
            _host.Step();
            frames++;
        }

        while (_done < Tasks)
        {
            _host.Step();
            frames++;
        }

        return frames;
    }

    private async GameTask Display(int order)
    {
        var (_, node) = await TaskHandler.Register(order);
        TaskExtenstion.UnregisterFlow(node);
        _done++;
    }

    private async GameTask TwoFrames()
    {
        await GameTask.Yield(FrameStage.Update);
        await GameTask.Yield(FrameStage.Update);
        _done++;
    }
}
