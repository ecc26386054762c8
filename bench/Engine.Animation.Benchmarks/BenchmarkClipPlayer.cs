using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Loop;

namespace Engine.Animation.Benchmarks;

/// <summary>
/// One frame of 100 players, each with a clip of a position, a rotation, a scale and a component colour (a screen
/// transition), against the same values lerped and written by hand. The goal is 0 bytes allocated per frame, during
/// a fade too; the ratio is the price of sampling keyed curves, blending by weight and checking end events.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BenchmarkClipPlayer
{
    private const int Count = 100;
    private const string Source = """
        {"length": 2, "loop": true, "curves": [
          {"path": "Panel", "property": "position", "keys": [[0, [0, 0, 0]], [1, [10, 5, 0]], [2, [0, 0, 0]]]},
          {"path": "Panel", "property": "rotation", "interpolation": "smooth", "keys": [[0, [0, 0, 0]], [2, [0, 0, 360]]]},
          {"path": "Panel", "property": "scale", "keys": [[0, [0.5, 0.5, 1]], [1, [1, 1, 1]], [2, [0.5, 0.5, 1]]]},
          {"path": "Panel", "component": "Tint", "property": "Color", "keys": [[0, [1, 1, 1, 0]], [1, [1, 1, 1, 1]], [2, [1, 1, 1, 0]]]}]}
        """;

    private ClipPlayer[] _players = [];
    private Transform[] _panels = [];
    private Tint[] _tints = [];
    private AnimationClip _clip = null!;
    private AnimationClip _other = null!;
    private float _time;

    public sealed class Tint : MonoBehaviour
    {
        public Vector4 Color = Vector4.One;
    }

    [GlobalSetup]
    public void Setup()
    {
        Player.Start(new ManualClock());
        _clip = AnimationClip.Parse(Source, "transition");
        _other = AnimationClip.Parse(Source, "other");
        _players = new ClipPlayer[Count];
        _panels = new Transform[Count];
        _tints = new Tint[Count];
        for (var i = 0; i < Count; i++)
        {
            var root = new GameObject("T" + i);
            var panel = new GameObject("Panel");
            panel.Transform.SetParent(root.Transform);
            _panels[i] = panel.Transform;
            _tints[i] = panel.AddComponent<Tint>();
            _players[i] = root.AddComponent<ClipPlayer>();
            _players[i].Play(_clip);
        }

        Player.Step(1d / 60d);
    }

    [GlobalCleanup]
    public void Cleanup() => Player.Shutdown();

    [Benchmark(Baseline = true, Description = "hand-written lerps of the same values, 100 objects")]
    public void ByHand()
    {
        _time = (_time + (1f / 60f)) % 2f;
        var t = _time <= 1f ? _time : 2f - _time;
        for (var i = 0; i < _panels.Length; i++)
        {
            var panel = _panels[i];
            panel.LocalPosition = Vector3.Lerp(Vector3.Zero, new Vector3(10, 5, 0), t);
            panel.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 180 * _time));
            panel.LocalScale = Vector3.Lerp(new Vector3(0.5f, 0.5f, 1), Vector3.One, t);
            _tints[i].Color = new Vector4(1, 1, 1, t);
        }
    }

    [Benchmark(Description = "clip players, 100 objects")]
    public void Players()
    {
        for (var i = 0; i < _players.Length; i++)
        {
            _players[i].Advance(1f / 60f);
        }
    }

    [Benchmark(Description = "clip players fading between two clips, 100 objects")]
    public void Fading()
    {
        for (var i = 0; i < _players.Length; i++)
        {
            var p = _players[i];
            if (p.CurrentState is not { Weight: < 1f })
            {
                // Keep a fade running: start one toward the clip that is not current.
                p.Play(ReferenceEquals(p.CurrentState?.Clip, _clip) ? _other : _clip, 0.5f);
            }

            p.Advance(1f / 60f);
        }
    }
}
