using BenchmarkDotNet.Attributes;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Tasks.Benchmarks;

/// <summary>
/// One await resumed per frame, in steady state: every row steps the same number of frames through the real frame
/// loop, so a row's cost over <see cref="FramesOnly"/> is the cost of its await. The baseline is what code gets from
/// the standard library alone: an async Task that yields, resumed by the main-thread context. The columns "Await
/// alone" and "Await ratio" take the frames off.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(AwaitAloneConfig))]
public class BenchmarkFrameAwaits
{
    private const int Frames = 1000;
    private const double FrameSeconds = 1d / 60d;

    private readonly Func<bool> _always = static () => true;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _clock = new ManualClock();
        Player.Start(_clock);

        // First use registers the stage hooks and the main-thread context; warm every pool once.
        var warm = NextFrameLoop(1);
        StepFrames(2);
        warm.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => Player.Shutdown();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FramesOnly() => StepFrames(Frames);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void TaskYield()
    {
        var task = TaskYieldLoop(Frames);
        StepFrames(Frames);
        task.GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void NextFrame()
    {
        var task = NextFrameLoop(Frames);
        StepFrames(Frames);
        task.GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void DelayGameTime()
    {
        var task = DelayLoop(Frames);
        StepFrames(Frames);
        task.GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void YieldToStage()
    {
        var task = YieldLoop(Frames);
        StepFrames(Frames);
        task.GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WaitUntil()
    {
        var task = WaitUntilLoop(Frames);
        StepFrames(Frames);
        task.GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WaitWithTimeLimit()
    {
        var task = WaitWithTimeLimitLoop(Frames);
        StepFrames(Frames);
        task.GetAwaiter().GetResult();
    }

    private void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(FrameSeconds);
            Player.Step(FrameSeconds);
        }
    }

    private static async Task TaskYieldLoop(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await Task.Yield();
        }
    }

    private static async GameTask NextFrameLoop(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await GameTask.NextFrame();
        }
    }

    private static async GameTask DelayLoop(int count)
    {
        // Shorter than a frame: ends at the stage's next run, once per frame.
        for (var i = 0; i < count; i++)
        {
            await GameTask.Delay(1, DelayType.GameTime);
        }
    }

    private static async GameTask YieldLoop(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await GameTask.Yield(FrameStage.Update);
        }
    }

    // The condition wins every frame; the losing half-second delays run on (about 30 at a time) and end by themselves.
    private async GameTask WaitWithTimeLimitLoop(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await GameTask.WhenAny(GameTask.WaitUntil(_always), GameTask.Delay(500));
        }
    }

    private async GameTask WaitUntilLoop(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await GameTask.WaitUntil(_always);
        }
    }
}
