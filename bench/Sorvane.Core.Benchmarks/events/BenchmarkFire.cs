/*
 * Measures what Fire costs over a plain delegate loop. Setup creates ten listeners and registers
 * each in both the array and the Payload event, so both benchmarks run the same handlers and add
 * to one shared Sink.
 */
using BenchmarkDotNet.Attributes;
using Sorvane.Core.Events;

namespace Sorvane.Core.Benchmarks.Events;

/// <summary>Firing an event with ten listeners and a payload setter, beside calling the same ten callbacks from an array.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
[MinColumn]
[MaxColumn]
public class BenchmarkFire
{
    /// <summary>
    /// Kept in a static field so that neither side creates a delegate per call.
    /// </summary>
    private static readonly Action<Payload> s_setter = static e => e.value = 42;

    private readonly Action<Payload>[] _plain = new Action<Payload>[10];
    private readonly Payload _payload = new();
    private readonly Sink _sink = new();

    [GlobalSetup]
    public void Setup()
    {
        new Payload().Clear();
        for (var i = 0; i < _plain.Length; i++)
        {
            var listener = new Listener(_sink);
            _plain[i] = listener.OnPayload;
            Payload.On(listener.OnPayload);
        }
    }

    [Benchmark(Baseline = true, Description = "10 callbacks from an array")]
    public void PlainArray()
    {
        var payload = _payload;
        // Resets and then sets the reused payload, in that order, as Init would wipe the value.
        // Ten listeners then add 42 each, 420 a pass.
        payload.Init();
        s_setter(payload);
        var listeners = _plain;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i](payload);
        }
    }

    [Benchmark(Description = "Fire(setter), 10 listeners")]
    public void Fire() => Payload.Fire(s_setter);

    public sealed class Payload : TEventBase<Payload>
    {
        public int value;

        public override void Init() => value = 0;
    }

    private sealed class Sink
    {
        public int Total;
    }

    private sealed class Listener(Sink sink)
    {
        public void OnPayload(Payload e) => sink.Total += e.value;
    }
}
