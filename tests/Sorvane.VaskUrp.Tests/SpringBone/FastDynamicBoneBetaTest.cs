/*
 * Checks the spring bone component whose chains run as jobs under a shared FastDynamicBoneManager.
 * Make builds a body, hips and bone chain with a configured component, Step advances frames, and
 * the tests compare node positions or the manager's arrays with what is expected. Enabling and
 * disabling only queue a change, which the manager takes up in a later step, and job results reach
 * the transforms one frame after they were scheduled. A test therefore calls CompleteJobs after
 * its last Step and before it reads positions or arrays. The cases cover motion, block layout,
 * queueing, late setup, destruction and a random stress run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Logging;
using Sorvane.VaskUrp.SpringBone;

namespace Sorvane.VaskUrp.Tests.SpringBone;

public sealed class FastDynamicBoneBetaTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Frames long enough for the chain in flight to finish: a test frame takes microseconds, and the manager skips
    /// any frame whose previous chain still runs.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Existing may be null before any component has made a manager, and then there is
            // nothing to wait for.
            FastDynamicBoneManager.Existing?.CompleteJobs();
            _host.Step();
        }
    }

    private sealed record Character(GameObject Body, Transform Hips, List<Transform> Nodes, FastDynamicBoneBeta Bone);

    /// <summary>
    /// Builds body, hips and a chain of count nodes, each offset by step from the one before. The
    /// body is placed before the component is added, so the chain starts at rest there.
    /// </summary>
    private static Character Make(string name, int count, Vector3 step, Action<FastDynamicBoneBeta>? configure = null, Vector3? at = null)
    {
        var body = new GameObject(name);
        body.Transform.Position = at ?? Vector3.Zero;
        var hips = Rig.Chain(body.Transform, 1, Vector3.Zero, name + "Hips")[0];
        var nodes = Rig.Chain(hips, count, step, name + "Bone");
        var bone = Rig.AddConfigured<FastDynamicBoneBeta>(body, b =>
        {
            b.m_Root = nodes[0];
            b.m_UpdateRate = 0;
            // Runs after the defaults, so a test can override the root and the update rate as
            // well.
            configure?.Invoke(b);
        });
        return new Character(body, hips, nodes, bone);
    }

    private static FastDynamicBoneManager Manager => FastDynamicBoneManager.Instance;

    private void AssertNoErrors() =>
        Assert.DoesNotContain(_host.LogCapture.Entries, e => e.Type is LogType.Error or LogType.Exception);

    [Fact]
    public void A_shaken_chain_on_jobs_settles_back_to_its_rest_pose_without_gravity()
    {
        var c = Make("A", 6, new Vector3(1, 0, 0), b => b.m_Inert = 0.3f);
        // The rest pose in local terms, matching what Make built: the first node sits on the hips
        // and each later one is 1 along x from its parent.
        var locals = c.Nodes.Select((_, i) => (i == 0 ? Vector3.Zero : new Vector3(1, 0, 0), Quaternion.Identity)).ToList();
        Step();
        for (var i = 0; i < 30; i++)
        {
            c.Body.Transform.Position = new Vector3(0, MathF.Sin(i * 0.7f) * 2, MathF.Cos(i * 0.5f));
            Step();
        }

        // Guards the test itself: a chain that never moved would pass the settling check below.
        Assert.True(Vector3.Distance(c.Nodes[^1].Position, Rig.RestPositions(c.Hips, locals)[^1]) > 0.1f, "the shaking moved the chain");
        Step(600);
        Manager.CompleteJobs();
        // Worked out from where the hips are now, since the shaking left the body away from the
        // origin.
        var rest = Rig.RestPositions(c.Hips, locals);
        for (var i = 0; i < c.Nodes.Count; i++)
        {
            Assert.True(Vector3.Distance(rest[i], c.Nodes[i].Position) < 1e-3f, $"node {i} at {c.Nodes[i].Position}, rest {rest[i]}");
        }

        // Simulated nodes are detached from their parents while the component runs, so their
        // positions are world positions.
        Assert.Null(c.Nodes[1].Parent);
        AssertNoErrors();
    }

    [Fact]
    public void A_branching_tree_on_jobs_keeps_its_rest_pose_at_the_branch()
    {
        // Y shape: a stem of two with two arms of two; the arms hang from the stem's end, not from the slot before.
        var body = new GameObject("Tree");
        var hips = Rig.Chain(body.Transform, 1, Vector3.Zero, "Hips")[0];
        var stem = Rig.Chain(hips, 2, new Vector3(0, -1, 0), "Stem");
        var left = Rig.Chain(stem[1], 2, new Vector3(-1, -1, 0), "Left");
        var right = Rig.Chain(stem[1], 2, new Vector3(1, -1, 0), "Right");
        // Sets the first node of each arm apart from the stem's end, so the two arms leave the
        // branch in different directions.
        left[0].LocalPosition = new Vector3(-1, -1, 0);
        right[0].LocalPosition = new Vector3(1, -1, 0);
        // In this order right[0] has index 4 but its parent stem[1] has index 1. Code that took
        // the preceding slot as the parent would hang it from left[1].
        var all = stem.Concat(left).Concat(right).ToList();
        var expected = all.Select(n => n.Position).ToList();
        Rig.AddConfigured<FastDynamicBoneBeta>(body, b =>
        {
            b.m_Root = stem[0];
            b.m_UpdateRate = 0;
        });

        Step(60);
        Manager.CompleteJobs();
        for (var i = 0; i < all.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], all[i].Position) < 1e-3f, $"{all[i].Name} at {all[i].Position}, rest {expected[i]}");
        }
    }

    [Fact]
    public void The_jobs_give_the_main_thread_result_one_frame_later()
    {
        // Both characters get the same shape, gravity and motion and differ only in useJob, so the
        // main thread form serves as the reference.
        var onJobs = Make("J", 8, new Vector3(0.5f, -0.2f, 0), b => b.m_Gravity = new Vector3(0, -0.01f, 0), at: new Vector3(0, 0, 0));
        var onMain = Make("M", 8, new Vector3(0.5f, -0.2f, 0), b =>
        {
            b.m_Gravity = new Vector3(0, -0.01f, 0);
            b.useJob = false;
        }, at: new Vector3(0, 0, 0));

        var mainFrames = new List<Vector3[]>();
        for (var frame = 0; frame < 120; frame++)
        {
            // The cosine is shifted by -1 so that frame 0 is at the origin, where both were built,
            // and the motion starts without a jump.
            var pose = new Vector3(MathF.Sin(frame * 0.2f), 0, MathF.Cos(frame * 0.13f) - 1);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, frame * 0.01f);
            foreach (var c in new[] { onJobs, onMain })
            {
                c.Body.Transform.Position = pose;
                c.Body.Transform.Rotation = turn;
            }

            Step();
            mainFrames.Add(onMain.Nodes.Select(n => n.Position).ToArray());
            // The first two frames are left out. From then on frame 2 of the jobs is compared with
            // frame 1 of the main thread, and so on.
            if (frame >= 2)
            {
                // The chain scheduled last frame was written back in this frame's manager step.
                var expected = mainFrames[frame - 1];
                for (var i = 0; i < expected.Length; i++)
                {
                    Assert.True(Vector3.Distance(expected[i], onJobs.Nodes[i].Position) < 1e-4f,
                        $"frame {frame} node {i}: jobs {onJobs.Nodes[i].Position}, main thread {expected[i]}");
                }
            }
        }

        // Shows that the delay is real: if the tips were equal at the end, the comparison above
        // could not tell one frame from the next.
        Assert.True(onMain.Nodes[^1].Position != onJobs.Nodes[^1].Position, "the two forms are one frame apart");
    }

    [Fact]
    public void Blocks_are_ten_slots_and_removing_the_middle_component_moves_the_last_block_into_its_place()
    {
        var a = Make("A", 3, new Vector3(1, 0, 0));
        var b = Make("B", 3, new Vector3(1, 0, 0));
        var c = Make("C", 4, new Vector3(1, 0, 0));
        Step();
        Manager.CompleteJobs();
        // Three blocks of ten make 30 slots: A has 0 to 9, B 10 to 19, C 20 to 29. A fills only 0
        // to 2, so slot 3 is empty, and C's fourth node is at 20 + 3 = 23.
        Assert.Equal(3, Manager.Count);
        Assert.Equal(30, Manager.Particles!.Length);
        Assert.Null(Manager.ParticleNodes![3]);
        Assert.Same(c.Nodes[3], Manager.ParticleNodes[23]);

        b.Bone.Enabled = false;
        Step();
        Manager.CompleteJobs();
        Assert.Equal(2, Manager.Count);
        // C moves from block 2 to block 1, so its offset drops from 20 to 10 and its nodes to 10
        // to 13. The component's own head and the manager's copy must agree on this.
        Assert.Equal((1, 10), (c.Bone.Head.m_HeadIndex, c.Bone.Head.m_jobDataOffset));
        Assert.Equal((1, 10, 4), (Manager.Heads![1].m_HeadIndex, Manager.Heads[1].m_jobDataOffset, Manager.Heads[1].m_particleCount));
        Assert.Same(c.Nodes[0], Manager.ParticleNodes[10]);
        Assert.Same(c.Nodes[3], Manager.ParticleNodes[13]);
        Assert.Equal(20, Manager.ParticleNodes.Length);

        // C is now the last block, so its removal only shortens the arrays and A stays where it
        // is.
        c.Bone.Enabled = false;
        Step();
        Assert.Equal((1, 10), (Manager.Count, Manager.Particles.Length));
        Assert.Same(a.Bone, Assert.Single(Manager.Registered));
    }

    [Theory]
    [InlineData("on then off", true, false, false)]
    [InlineData("off then on", false, true, true)]
    public void Switching_a_component_twice_within_one_frame_leaves_it_as_it_ended(string row, bool first, bool second, bool registered)
    {
        var c = Make("A", 3, new Vector3(1, 0, 0));
        // Starting from off needs a component that is already registered, so the queued add is
        // taken up first. In the other row the add from Make is still waiting when the switching
        // begins.
        if (!first)
        {
            Step();
        }

        c.Bone.Enabled = first;
        c.Bone.Enabled = !first;
        // In both rows this repeats the value just set, so setting the same state twice must not
        // queue anything that changes the outcome.
        c.Bone.Enabled = second;
        Step();
        Manager.CompleteJobs();
        Assert.True(registered == Manager.Registered.Contains(c.Bone), row);
    }

    [Fact]
    public void While_the_last_chain_still_runs_the_manager_leaves_its_queues_alone_and_schedules_nothing()
    {
        var c = Make("A", 3, new Vector3(1, 0, 0));
        Step();
        Manager.CompleteJobs();
        using var gate = new ManualResetEventSlim(false);
        var held = new Hold { Gate = gate }.Schedule();
        // Puts a job that cannot finish in the place of the last chain, which makes the manager
        // see its work as still running.
        Manager.LastJobHandle = held;

        c.Bone.Enabled = false;
        // Steps the host directly because the Step helper would first wait for the held job, which
        // cannot end before the gate is opened.
        _host.Step();
        Assert.Contains(c.Bone, Manager.Registered);
        Assert.Equal(held, Manager.LastJobHandle);

        // The gate must open before the helper is called, since it waits for the job. The removal
        // left in the queue is then carried out.
        gate.Set();
        Step();
        Assert.DoesNotContain(c.Bone, Manager.Registered);
    }

    /// <summary>
    /// Keeps a worker busy until the gate is set, so the test decides how long the chain runs.
    /// </summary>
    private struct Hold : IJob
    {
        public ManualResetEventSlim Gate;

        public readonly void Execute() => Gate.Wait();
    }

    [Fact]
    public void A_tree_of_more_than_ten_particles_simulates_its_first_ten_and_warns()
    {
        // 14 nodes exceed the block of ten, so nodes 0 to 9 are simulated and 10 to 13 stay
        // ordinary children below node 9.
        var c = Make("Long", 14, new Vector3(0.5f, 0, 0), b => b.m_Force = new Vector3(0, -0.01f, 0));
        Assert.Equal(10, c.Bone.ParticleCount);
        Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("makes 14 particles", StringComparison.Ordinal));

        Step(30);
        Manager.CompleteJobs();
        Assert.Null(c.Nodes[9].Parent);
        Assert.Same(c.Nodes[9], c.Nodes[10].Parent);
        Assert.True(c.Nodes[13].Position.Y < -0.05f, "the nodes past the block follow the last simulated one");
        AssertNoErrors();
    }

    [Fact]
    public void A_component_enabled_again_after_removal_simulates_again_from_where_the_character_is()
    {
        var c = Make("A", 4, new Vector3(1, 0, 0), b => b.m_Force = new Vector3(0, -0.02f, 0));
        Step(3);
        c.Bone.Enabled = false;
        Step(2);
        Assert.DoesNotContain(c.Bone, Manager.Registered);

        // Moved while the component is off. The tip's rest position is then x = 103, whereas a
        // chain resumed from its old particles would still be near x = 3.
        c.Body.Transform.Position = new Vector3(100, 0, 0);
        c.Bone.Enabled = true;
        Step(2);
        Manager.CompleteJobs();
        Assert.Contains(c.Bone, Manager.Registered);
        Assert.InRange(c.Nodes[3].Position.X, 101f, 104f);
        AssertNoErrors();
    }

    [Fact]
    public void A_component_set_up_after_it_was_enabled_hands_the_manager_its_new_block()
    {
        var body = new GameObject("Late");
        var hips = Rig.Chain(body.Transform, 1, Vector3.Zero, "Hips")[0];
        var nodes = Rig.Chain(hips, 4, new Vector3(1, 0, 0));
        var bone = body.AddComponent<FastDynamicBoneBeta>();
        bone.m_UpdateRate = 0;
        Step();
        // Without a root the component is registered all the same, with a block that holds no
        // particles.
        Assert.Equal(0, Manager.Heads![0].m_particleCount);

        bone.m_Root = nodes[0];
        bone.m_Force = new Vector3(0, -0.05f, 0);
        // Fills the component's own head by reference; the manager has to pick up the new count of
        // 4 for a block it already holds.
        bone.SetupParticles(ref bone.Head);
        Step(30);
        Manager.CompleteJobs();
        Assert.Equal(4, Manager.Heads[0].m_particleCount);
        Assert.True(nodes[3].Position.Y < -0.1f, $"tip at {nodes[3].Position}");
    }

    [Fact]
    public void The_head_follows_the_components_weight_and_force_every_frame()
    {
        var c = Make("A", 4, new Vector3(1, 0, 0));
        Step(10);
        Manager.CompleteJobs();
        Assert.True(MathF.Abs(c.Nodes[3].Position.Y) < 1e-4f);

        // Only the field is changed and no setup is called, so the bend can appear only if the
        // manager reads the component again while running.
        c.Bone.m_Force = new Vector3(0, -0.05f, 0);
        Step(60);
        Manager.CompleteJobs();
        Assert.True(c.Nodes[3].Position.Y < -0.1f, $"the new force bends the chain: tip at {c.Nodes[3].Position}");

        // Weight 0 counts the stiffness as full: the chain holds its rest pose.
        c.Bone.SetWeight(0);
        Step(2);
        Manager.CompleteJobs();
        Assert.True(MathF.Abs(c.Nodes[3].Position.Y) < 1e-3f, $"tip at {c.Nodes[3].Position}");
    }

    [Fact]
    public void Destroying_a_character_takes_its_detached_bones_with_it_and_destroying_only_the_component_puts_them_back()
    {
        var gone = Make("Gone", 4, new Vector3(1, 0, 0));
        var kept = Make("Kept", 4, new Vector3(1, 0, 0));
        Step(3);
        // The precondition of this test: a detached node is no longer under the body, so
        // destroying the body would not reach it through the hierarchy.
        Assert.Null(gone.Nodes[2].Parent);

        EngineObject.Destroy(gone.Body);
        EngineObject.Destroy(kept.Bone);
        Step(2);
        // A destroyed engine object converts to false, although the reference itself is not null.
        Assert.All(gone.Nodes, n => Assert.False(n));
        Assert.Same(kept.Nodes[1], kept.Nodes[2].Parent);
        // The exact rest offset is expected, not the simulated position at the moment of removal.
        Assert.Equal(new Vector3(1, 0, 0), kept.Nodes[2].LocalPosition);
        Assert.Empty(Manager.Registered);
        AssertNoErrors();
    }

    [Fact]
    public void Enabling_disabling_and_destroying_many_components_while_chains_run_never_fails()
    {
        // The fixed seed makes a failure repeatable. Chain lengths run from 1 to 15, because the
        // upper bound is exclusive, so blocks that are part full, full and overfull all occur.
        var random = new Random(17);
        var characters = Enumerable.Range(0, 64)
            .Select(i => Make("C" + i, random.Next(1, 16), new Vector3(0.3f, -0.1f, 0), b => b.m_Gravity = new Vector3(0, -0.01f, 0), at: new Vector3(i, 0, 0)))
            .ToList();
        for (var frame = 0; frame < 200; frame++)
        {
            for (var k = 0; k < 8; k++)
            {
                var c = characters[random.Next(characters.Count)];
                // A destroyed component stays in the list, so it is passed over here.
                if (!c.Bone)
                {
                    continue;
                }

                // Of ten equal draws, 0 destroys the body or only the component, 1 to 4 toggle the
                // component, 5 and 6 toggle the body, and 7 to 9 move it.
                switch (random.Next(10))
                {
                    case 0:
                        EngineObject.Destroy(random.Next(2) == 0 ? c.Body : c.Bone);
                        break;
                    case < 5:
                        c.Bone.Enabled = !c.Bone.Enabled;
                        break;
                    case < 7:
                        c.Body.SetActive(!c.Body.ActiveSelf);
                        break;
                    default:
                        c.Body.Transform.Position += new Vector3(0, 0.3f, 0);
                        break;
                }
            }

            Step();
        }

        Manager.CompleteJobs();
        var live = characters.Where(c => c.Bone && c.Bone.IsActiveAndEnabled).Select(c => c.Bone).ToHashSet();
        // One more step takes up changes still queued, so that the registered set can match the
        // live components exactly.
        Step();
        Manager.CompleteJobs();
        Assert.Equal(live, Manager.Registered.ToHashSet());
        // Only the first ten nodes of a chain are simulated, and characters whose component is
        // gone are left out because their nodes may be destroyed.
        Assert.All(characters.Where(c => c.Bone), c => Assert.All(c.Nodes.Take(10), n => Assert.True(float.IsFinite(n.Position.Y))));
        AssertNoErrors();
    }
}
