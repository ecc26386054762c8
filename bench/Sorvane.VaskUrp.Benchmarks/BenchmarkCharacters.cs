using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Skeletal;
using Game.Map;
using Sorvane.VaskUrp.Animation;
using Sorvane.VaskUrp.Tests;

namespace Sorvane.VaskUrp.Benchmarks;

/// <summary>
/// One frame of 200 characters animating, updated and posed (nothing drawn): 2D skeletons of the content's Hopper
/// playing its idle loop, beside villager rigs of the map playing their clip idle loop through the character
/// player. Both start at different times of their loops. The goal is 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class BenchmarkCharacters
{
    private const int Count = 200;
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(ClipAnimated))]
    public void SetupClips()
    {
        _host = new HeadlessHost();
        var idle = AnimationClip.Parse(File.ReadAllBytes(BuiltMapContent.RepoFile($"content/animations/Characters/{MapRuntimeContent.IdleClip}.anim")), MapRuntimeContent.IdleClip);
        for (var i = 0; i < Count; i++)
        {
            var root = new GameObject("Villager " + i);
            root.SetActive(false);
            root.AddComponent<ClipPlayer>();
            var body = Joint(root.Transform, "Body");
            Joint(body, "Head");
            Joint(body, "ArmL");
            Joint(Joint(body, "ArmR"), "HandR");
            var player = root.AddComponent<AnimancerPlayerBase>();
            player.clips = [new ClipTransition(idle, 0.2f)];
            player.defaultClipIdx = 0;
            player.playDefault = true;
            root.SetActive(true);
            player.TheAnimancer.CurrentState!.NormalizedTime = i / (float)Count;
        }

        _host.Step(10);
    }

    [GlobalSetup(Target = nameof(Skeletal))]
    public void SetupSkeletons()
    {
        _host = new HeadlessHost();
        var data = SkeletonJson.Read(File.ReadAllBytes(BuiltMapContent.RepoFile("content/skeletons/Hopper/Hopper.skeleton.json")), "Hopper");
        var mixes = new AnimationStateData(data);
        for (var i = 0; i < Count; i++)
        {
            var skeleton = new GameObject("Hopper " + i).AddComponent<SkeletonAnimation>();
            skeleton.animationName = "idle";
            skeleton.Initialize(data, atlasTexture: null, mixes);
            skeleton.Refresh(i * 0.01f);
        }

        _host.Step(10);
    }

    [Benchmark(Baseline = true, Description = "200 villagers, clip idle loop")]
    public void ClipAnimated() => _host.Step();

    [Benchmark(Description = "200 skeletons, skeletal idle loop")]
    public void Skeletal() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private sealed class Config : ManualConfig
    {
        // In process: the suite's project is too large for a generated copy to build in time.
        public Config() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private static Transform Joint(Transform parent, string name)
    {
        var joint = new GameObject(name).Transform;
        joint.SetParent(parent, false);
        return joint;
    }
}
