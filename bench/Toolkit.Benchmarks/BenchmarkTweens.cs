using BenchmarkDotNet.Attributes;
using Tweening;

namespace Toolkit.Benchmarks;

/// <summary>
/// One frame of 1,000 running float tweens (out-quad ease, endless restart loops) against a plain loop doing
/// the same interpolations into the same fields. Two profile rows split the gap: the plain loop writing through the
/// tweens' own setter delegates, and the same work kept in one object per value (its time, its duration, its setter)
/// as a tween must be, to show what the object and the delegate cost before any tween logic runs.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkTweens
{
    private const int Count = 1000;
    private readonly float[] _values = new float[Count];
    private readonly float[] _elapsed = new float[Count];
    private readonly Action<float>[] _setters = new Action<float>[Count];
    private readonly Slot[] _slots = new Slot[Count];
    private Engine.Hosting.HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Engine.Hosting.HeadlessHost();
        for (var i = 0; i < Count; i++)
        {
            var index = i;
            _setters[i] = v => _values[index] = v;
            Tweens.To(() => _values[index], _setters[i], 100f, 1f + (i % 7 * 0.1f)).SetLoops(-1);
        }

        for (var i = 0; i < Count; i++)
        {
            _slots[i] = new Slot { Duration = 1f + (i % 7 * 0.1f), Setter = _setters[i] };
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainLoop()
    {
        const float dt = 1f / 60f;
        for (var i = 0; i < Count; i++)
        {
            var duration = 1f + (i % 7 * 0.1f);
            var t = _elapsed[i] = (_elapsed[i] + dt) % duration;
            _values[i] = 100f * EaseFunctions.Evaluate(Ease.OutQuad, t / duration);
        }

        return _values[0];
    }

    [Benchmark(Description = "PlainLoop through the setters")]
    public float PlainLoopThroughSetters()
    {
        const float dt = 1f / 60f;
        for (var i = 0; i < Count; i++)
        {
            var duration = 1f + (i % 7 * 0.1f);
            var t = _elapsed[i] = (_elapsed[i] + dt) % duration;
            _setters[i](100f * EaseFunctions.Evaluate(Ease.OutQuad, t / duration));
        }

        return _values[0];
    }

    [Benchmark(Description = "PlainLoop over an object per value")]
    public float PlainLoopOverObjects()
    {
        const float dt = 1f / 60f;
        foreach (var slot in _slots)
        {
            var t = slot.Elapsed = (slot.Elapsed + dt) % slot.Duration;
            slot.Setter(100f * EaseFunctions.Evaluate(Ease.OutQuad, t / slot.Duration));
        }

        return _values[0];
    }

    [Benchmark]
    public float TweenFrame()
    {
        Tweens.Update(1d / 60d, 1d / 60d, 1d / 60d);
        return _values[0];
    }

    private sealed class Slot
    {
        public float Elapsed;
        public float Duration;
        public Action<float> Setter = null!;
    }
}
