/*
 * Times one frame of spring-bone simulation in three forms over identically built skeletons. Each
 * benchmark has its own set-up, which calls Build to create the characters and fill the shared
 * bone list with one component per chain. A timed call first runs Move to shift the bodies, then
 * simulates, either by looping over the list on the calling thread or by letting the manager run
 * and complete its jobs. The manager field is set only by the jobs set-up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Jobs;
using Engine.Loop;
using Sorvane.VaskUrp.SpringBone;

namespace Sorvane.VaskUrp.Benchmarks;

/// <summary>
/// One frame of spring bones for 64 characters with 30 bones each (three chains of ten): the manager's chain of six
/// worker jobs, scheduled and collected, beside the same rules run on the main thread component by component (the
/// baseline) and beside the main-thread spring bone with colliders' rules. The goal is a speed-up of at least 0.6x
/// the number of cores over the baseline, allocating nothing per frame.
/// </summary>
[Config(typeof(ShortInProcessConfig))]
[MemoryDiagnoser]
public class BenchmarkSpringBones
{
    private const int Characters = 64;
    private const int ChainsPerCharacter = 3;
    private const int BonesPerChain = 10;

    private readonly List<SpringBoneBase> _bones = [];
    private FastDynamicBoneManager? _manager;
    private int _frame;

    [GlobalSetup(Target = nameof(MainThread))]
    public void SetupMainThread() => Build(b => b.useJob = false, beta: true);

    [GlobalSetup(Target = nameof(Jobs))]
    public void SetupJobs()
    {
        Build(_ => { }, beta: true);
        // One full frame runs before the count is checked, so a run with fewer than 64 x 3 = 192
        // registered components stops here instead of timing less work.
        _manager = FastDynamicBoneManager.Instance;
        _manager.RunFrame();
        _manager.CompleteJobs();
        if (_manager.Count != Characters * ChainsPerCharacter)
        {
            throw new InvalidOperationException($"{_manager.Count} components registered, expected {Characters * ChainsPerCharacter}.");
        }

        Console.WriteLine($"// {JobSchedule.WorkerCount} job workers, {Environment.ProcessorCount} cores");
    }

    [GlobalSetup(Target = nameof(WithColliders))]
    public void SetupWithColliders() => Build(_ => { }, beta: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Null unless the jobs set-up ran. Outstanding jobs are completed before the player shuts
        // down and the list is emptied.
        _manager?.CompleteJobs();
        Player.Shutdown();
        _bones.Clear();
    }

    [Benchmark(Baseline = true, Description = "64 x 30 bones, same rules on the main thread")]
    public void MainThread()
    {
        Move();
        foreach (var bone in _bones)
        {
            bone.SimulateAfterUpdates();
        }
    }

    [Benchmark(Description = "64 x 30 bones on the chain of six jobs")]
    public void Jobs()
    {
        Move();
        _manager!.RunFrame();
        // Completing inside the timed method counts the workers' time too, and leaves no job
        // running when the next call's Move writes the transforms.
        _manager.CompleteJobs();
    }

    [Benchmark(Description = "64 x 30 bones, main-thread form with colliders")]
    public void WithColliders()
    {
        Move();
        foreach (var bone in _bones)
        {
            bone.SimulateAfterUpdates();
        }
    }

    /// <summary>
    /// The configure callback is applied only in the beta branch; the collider form ignores it.
    /// </summary>
    private void Build(Action<FastDynamicBoneBeta> configure, bool beta)
    {
        Player.Start(new ManualClock());
        Player.Step(1d / 60d);
        for (var c = 0; c < Characters; c++)
        {
            var body = new GameObject("Character" + c);
            // Eight characters to a row, 3 units apart: c = 10 gives (6, 0, 3).
            body.Transform.Position = new Vector3(c % 8 * 3, 0, c / 8 * 3);
            var hips = new GameObject("Hips").Transform;
            hips.SetParent(body.Transform, false);
            for (var chain = 0; chain < ChainsPerCharacter; chain++)
            {
                var at = hips;
                Transform? root = null;
                for (var i = 0; i < BonesPerChain; i++)
                {
                    var node = new GameObject($"Bone{chain}_{i}").Transform;
                    node.SetParent(at, false);
                    node.LocalPosition = i == 0 ? new Vector3(chain - 1, 0, 0) : new Vector3(0.05f, -0.1f, 0.02f);
                    node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f);
                    // Keeps the chain's first node as root, while the parent moves on to each new
                    // node, so the ten bones nest one inside another.
                    root ??= node;
                    at = node;
                }

                // The component is added and configured while its body is inactive, so activation
                // below already sees the root and settings. The body is toggled once per chain,
                // taking components of earlier chains with it.
                body.SetActive(false);
                SpringBoneBase bone;
                if (beta)
                {
                    var b = body.AddComponent<FastDynamicBoneBeta>();
                    b.m_Root = root;
                    b.m_UpdateRate = 0;
                    b.m_Gravity = new Vector3(0, -0.002f, 0);
                    configure(b);
                    bone = b;
                }
                else
                {
                    var b = body.AddComponent<FastDynamicBone>();
                    b.m_Root = root;
                    b.m_UpdateRate = 0;
                    b.m_Gravity = new Vector3(0, -0.002f, 0);
                    var collider = new GameObject("Collider").AddComponent<FastDynamicBoneCollider>();
                    collider.Transform.SetParent(hips, false);
                    collider.m_Height = 1;
                    b.m_Colliders.Add(collider);
                    bone = b;
                }

                body.SetActive(true);
                _bones.Add(bone);
            }
        }

        // Start runs the set-up of the collider form.
        Player.Step(1d / 60d);
    }

    private void Move()
    {
        _frame++;
        var sway = new Vector3(MathF.Sin(_frame * 0.1f) * 0.2f, 0, 0);
        foreach (var bone in _bones)
        {
            // Replaces the position Build gave the body instead of adding to it, with x kept
            // within 0.2 of zero (about 0.02 on frame 1). A body's three components share one
            // transform, so it is written three times with the same value.
            bone.Transform.LocalPosition = sway;
        }
    }
}
