using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Loop;

namespace Engine.Benchmarks;

/// <summary>
/// The per-frame update pass over 10,000 live scripts against the cheapest thing that could do the same work: a
/// plain loop over 10,000 delegates bound to the same objects. The goal is to stay within 1.3x of it, allocating
/// nothing.
/// </summary>
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
[MinColumn]
[MaxColumn]
[MemoryDiagnoser]
public class BenchmarkBehaviourRunner
{
    private const int Count = 10_000;

    private Action[] _delegates = [];
    private Spinner[] _spinners = [];

    public sealed class Spinner : MonoBehaviour
    {
        public int Turns;

        public void Turn() => Turns++;

        protected override void Update() => Turns++;
    }

    [GlobalSetup]
    public void Setup()
    {
        Player.Start(new ManualClock());
        _spinners = new Spinner[Count];
        _delegates = new Action[Count];
        for (var i = 0; i < Count; i++)
        {
            _spinners[i] = new GameObject("S" + i).AddComponent<Spinner>();
            _delegates[i] = _spinners[i].Turn;
        }

        // One frame runs every pending Start, so the pass below visits all of them.
        Player.Step(1d / 60d);
        if (BehaviourRunner.LiveUpdateCount != Count)
        {
            throw new InvalidOperationException($"{BehaviourRunner.LiveUpdateCount} live scripts, expected {Count}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Player.Shutdown();

    [Benchmark(Baseline = true, Description = "plain loop over 10,000 delegates")]
    public void DelegateLoop()
    {
        var delegates = _delegates;
        for (var i = 0; i < delegates.Length; i++)
        {
            delegates[i]();
        }
    }

    [Benchmark(Description = "update pass over 10,000 scripts")]
    public void UpdatePass() => BehaviourRunner.RunUpdate();

    [Benchmark(Description = "whole frame with 10,000 scripts")]
    public void WholeFrame() => Player.Step(1d / 60d);
}
