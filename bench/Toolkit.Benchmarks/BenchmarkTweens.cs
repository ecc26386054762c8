using BenchmarkDotNet.Attributes;
using Tweening;

namespace Toolkit.Benchmarks;

/// <summary>
/// One frame of 1,000 running float tweens (out-quad ease, endless restart loops) against a plain loop doing
/// the same interpolations into the same fields.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkTweens
{
    private const int Count = 1000;
    private readonly float[] _values = new float[Count];
    private readonly float[] _elapsed = new float[Count];
    private Engine.Hosting.HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Engine.Hosting.HeadlessHost();
        for (var i = 0; i < Count; i++)
        {
            var index = i;
            Tweens.To(() => _values[index], v => _values[index] = v, 100f, 1f + (i % 7 * 0.1f)).SetLoops(-1);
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

    [Benchmark]
    public float TweenFrame()
    {
        Tweens.Update(1d / 60d, 1d / 60d, 1d / 60d);
        return _values[0];
    }
}
