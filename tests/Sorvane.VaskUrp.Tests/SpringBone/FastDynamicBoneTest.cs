/*
 * Exercises FastDynamicBone and its colliders with plain numeric checks, without drawing anything.
 * Tests that need motion build a chain of nodes under a body, let the host run frames, and compare
 * node transforms or the bone's particles with poses worked out by hand. Others call StepCount,
 * SetupParticles or Collide directly, because those results need no frame. Settings are made
 * before the first frame or set-up call that must see them. Expected positions lean on Rig.Chain
 * placing its first node on the parent and every later node one step further.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Sorvane.VaskUrp.SpringBone;

namespace Sorvane.VaskUrp.Tests.SpringBone;

public sealed class FastDynamicBoneTest : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case gets its own
    /// host and Dispose ends it before the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first node sits on the body, so a count of 4 with a step of (0, -1, 0) puts the tip at
    /// (0, -3, 0). The configure callback runs after the root is set and before the caller steps
    /// the host, so the first frame already sees its values.
    /// </summary>
    private static (GameObject Body, List<Transform> Nodes, FastDynamicBone Bone) Character(int count, Vector3 step, Action<FastDynamicBone>? configure = null)
    {
        var body = new GameObject("Body");
        var nodes = Rig.Chain(body.Transform, count, step);
        var bone = body.AddComponent<FastDynamicBone>();
        bone.m_Root = nodes[0];
        configure?.Invoke(bone);
        return (body, nodes, bone);
    }

    [Fact]
    public void A_chain_shaken_by_its_body_settles_back_to_its_rest_pose_without_gravity()
    {
        var (body, nodes, bone) = Character(5, new Vector3(1, 0, 0), b => b.m_Inert = 0.2f);
        // The local poses are taken before any frame runs, because the simulation writes to these
        // same transforms and would spoil them as a reference.
        var locals = nodes.Select(n => (n.LocalPosition, n.LocalRotation)).ToList();
        _host.Step();
        for (var i = 0; i < 30; i++)
        {
            // The body swings up to 2 units in Y and 1 in Z, moving a little each frame, so the
            // particles lag behind and the chain bends.
            body.Transform.Position = new Vector3(0, MathF.Sin(i * 0.7f) * 2, MathF.Cos(i * 0.5f));
            _host.Step();
        }

        // Without this check a chain that never reacted to the body would pass the final
        // comparison as well.
        Assert.True(Vector3.Distance(nodes[^1].Position, Rig.RestPositions(body.Transform, locals)[^1]) > 0.1f, "the shaking moved the chain");

        _host.Step(600);
        // The rest positions are computed again because the body stays where the last shake left
        // it, away from the origin.
        var rest = Rig.RestPositions(body.Transform, locals);
        for (var i = 0; i < nodes.Count; i++)
        {
            Assert.True(Vector3.Distance(rest[i], nodes[i].Position) < 1e-3f, $"node {i} at {nodes[i].Position}, rest {rest[i]}");
        }
    }

    [Theory]
    [InlineData("still hanging down as it was set up", 0f, false)]
    [InlineData("turned to lie sideways", 90f, true)]
    public void Gravity_pulls_only_where_the_rest_pose_does_not_already_hang_along_it(string row, float turnDegrees, bool droops)
    {
        var (body, nodes, _) = Character(4, new Vector3(0, -1, 0), b => b.m_Gravity = new Vector3(0, -0.01f, 0));
        // One frame runs with the body upright, so the chain starts out hanging along gravity
        // before the body is turned.
        _host.Step();
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180);
        _host.Step(120);
        // Turning by 90 degrees about Z takes the tip's rest position from (0, -3, 0) to (3, 0,
        // 0), so gravity now pulls across the chain. At 0 degrees it stays at (0, -3, 0), along
        // gravity.
        var rest = body.Transform.TransformPoint(new Vector3(0, -3, 0));
        // The comparison binds tighter than the equality, so this reads droops == (tip is more
        // than 0.05 below rest). The row that must not droop therefore fails if the tip sinks
        // further than that.
        Assert.True(droops == nodes[^1].Position.Y < rest.Y - 0.05f, $"{row}: tip at {nodes[^1].Position}, rest pose at {rest}");
    }

    [Fact]
    public void A_capsule_keeps_every_particle_of_a_falling_chain_out()
    {
        // The chain starts level along +X with its tip at x = 3.5, so its middle lies above the
        // capsule at x = 2. Zero stiffness and elasticity leave nothing pulling it back to its
        // pose, and the constant force makes it fall onto the capsule.
        var (_, nodes, bone) = Character(8, new Vector3(0.5f, 0, 0), b =>
        {
            b.m_Force = new Vector3(0, -0.02f, 0);
            b.m_Stiffness = 0;
            b.m_Elasticity = 0;
            b.m_Radius = 0.1f;
        });
        var capsuleNode = new GameObject("Capsule");
        capsuleNode.Transform.Position = new Vector3(2, -0.8f, 0);
        var capsule = capsuleNode.AddComponent<FastDynamicBoneCollider>();
        capsule.m_Direction = FastDynamicBoneColliderBase.Direction.Z;
        capsule.m_Radius = 0.5f;
        // The capsule's long axis runs along Z, across the chain's plane of fall. Clearance can
        // therefore ignore Z and measure the distance to the axis in X and Y alone.
        capsule.m_Height = 3;
        bone.m_Colliders.Add(capsule);

        // While it falls a particle may cut a corner by less than its own radius (the length rule comes after the
        // colliders), but no centre ever enters the capsule; once settled every particle lies clear of it.
        static float Clearance(FastDynamicBone.Particle p) => (p.m_Position - new Vector3(2, -0.8f, p.m_Position.Z)).Length();
        // The minimum is taken over every particle in every frame, so a single brief entry into
        // the capsule is caught even if the particle is pushed out again later.
        var lowest = float.MaxValue;
        for (var frame = 0; frame < 400; frame++)
        {
            _host.Step();
            lowest = MathF.Min(lowest, bone.Particles.Min(Clearance));
        }

        // The axis lies at y = -0.8, so a tip below -1 proves the chain really met the capsule. A
        // chain that hung still would satisfy the clearance checks without testing them.
        Assert.True(nodes[^1].Position.Y < -1f, "the chain fell past the capsule");
        Assert.True(lowest > 0.5f, $"a particle's centre came within {lowest} of the capsule's axis (radius 0.5)");
        // Settled particles must keep the sum of both radii, 0.5 + 0.1 = 0.6, with a small
        // allowance for rounding.
        Assert.All(bone.Particles, p => Assert.True(Clearance(p) >= 0.6f - 1e-3f, $"settled particle at {p.m_Position}, {Clearance(p)} from the axis"));
    }

    /// <summary>
    /// In the first row five steps are due, but three run and the other two are dropped, leaving no
    /// time over. A rate of zero gives one step however long the frame is. In the last row half a
    /// step is due, so none runs and the 1/120 second is carried over.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 5f / 60f, 3, 0f)]
    [InlineData(0f, 0.5f, 1, 0f)]
    [InlineData(1f / 60f, 1f / 120f, 0, 1f / 120f)]
    public void Steps_per_frame_follow_the_rate_with_at_most_three(float rateSeconds, float frame, int steps, float left)
    {
        var bone = new GameObject("B").AddComponent<FastDynamicBone>();
        // The rows give seconds per step while the field holds steps per second. Zero is passed
        // through unchanged, since dividing by it would give infinity.
        bone.m_UpdateRate = rateSeconds == 0 ? 0 : 1f / rateSeconds;
        Assert.Equal(steps, bone.StepCount(frame));
        Assert.Equal(left, bone.m_Time, 5);
        if (steps == 0)
        {
            // The second half-step frame adds to the time kept from the first, 1/120 + 1/120 =
            // 1/60, which makes exactly one step due.
            Assert.Equal(1, bone.StepCount(frame));
        }
    }

    [Fact]
    public void End_particles_hang_below_leaves_and_replace_excluded_children_only_when_asked()
    {
        var body = new GameObject("Body");
        var nodes = Rig.Chain(body.Transform, 3, new Vector3(0, -1, 0));
        var plain = body.AddComponent<FastDynamicBone>();
        plain.m_Root = nodes[0];
        // Set-up is called directly, so the particle list can be read without running a frame.
        plain.SetupParticles();
        Assert.Equal(3, plain.Particles.Count);

        plain.m_EndLength = 0.5f;
        plain.m_Exclusions.Add(nodes[2]);
        // Setting up again rebuilds the list instead of adding to it. The count is 3 both times,
        // but now it is two nodes plus one end particle in place of the excluded third node, so
        // the checks below tell the two cases apart.
        plain.SetupParticles();
        Assert.Equal(3, plain.Particles.Count);
        var end = plain.Particles[^1];
        Assert.Null(end.m_Transform);
        Assert.Equal(1, end.m_ParentIndex);
        // The second node is at y = -1 and the end particle hangs 0.5 below it. It has no
        // transform, so its position can be read from the particle alone.
        Assert.Equal(new Vector3(0, -1.5f, 0), end.m_Position);
    }

    [Fact]
    public void A_node_with_two_children_keeps_its_rotation_while_its_children_move()
    {
        var body = new GameObject("Body");
        var root = new GameObject("Root").Transform;
        root.SetParent(body.Transform, false);
        // Chain puts its first node exactly on the parent, so both children are moved to their
        // places afterwards, before the component is added.
        var left = Rig.Chain(root, 1, Vector3.Zero, "L")[0];
        var right = Rig.Chain(root, 1, Vector3.Zero, "R")[0];
        left.LocalPosition = new Vector3(-1, -1, 0);
        right.LocalPosition = new Vector3(1, -1, 0);
        var bone = body.AddComponent<FastDynamicBone>();
        bone.m_Root = root;
        bone.m_Force = new Vector3(0.05f, 0, 0);
        _host.Step(30);

        // The comparison is exact, so even a slight turn of the shared parent fails. The check
        // after it shows that the force did move both children, which keeps this one from passing
        // on an idle simulation.
        Assert.Equal(Quaternion.Identity, root.Rotation);
        Assert.True(left.Position.X > -1f && right.Position.X > 1f);
    }

    [Fact]
    public void Weight_zero_puts_nodes_back_and_leaving_it_starts_from_where_they_are()
    {
        var (body, nodes, bone) = Character(3, new Vector3(1, 0, 0), b => b.m_Force = new Vector3(0, -0.05f, 0));
        _host.Step(30);
        Assert.True(nodes[2].Position.Y < -0.1f, $"the force bends the chain: tip at {nodes[2].Position}");

        bone.SetWeight(0);
        // No frame runs between the call and this check, so SetWeight itself must put the nodes
        // back.
        Assert.Equal(new Vector3(2, 0, 0), nodes[2].Position);
        body.Transform.Position = new Vector3(0, 50, 0);
        _host.Step(5);
        // With weight zero the chain follows the body rigidly, 50 units up, with no lag and no sag
        // from the force.
        Assert.Equal(new Vector3(2, 50, 0), nodes[2].Position);

        bone.SetWeight(0.5f);
        // The particles must restart from the nodes' present places. Had they kept their earlier
        // positions, the chain would be flung across the 50 units the body has moved.
        Assert.Equal(nodes[2].Position, bone.Particles[2].m_Position);
    }

    [Fact]
    public void Full_stiffness_holds_every_particle_on_its_rest_position()
    {
        // The force is four times the one that visibly bends the chain in the weight test, yet
        // full stiffness must hold the tip at its rest position (3, 0, 0).
        var (body, nodes, _) = Character(4, new Vector3(1, 0, 0), b =>
        {
            b.m_Stiffness = 1;
            b.m_Force = new Vector3(0, -0.2f, 0);
        });
        _host.Step(20);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), nodes[3].Position) < 1e-4f, $"tip at {nodes[3].Position}");
    }

    // A particle of radius 0.1 against a unit shape at the origin: where it starts, where it must end, and whether
    // the collider says it moved it.
    public static TheoryData<string, string, Vector3, Vector3, bool> ColliderRows => new()
    {
        { "outside sphere pushes out", "sphere", new Vector3(0.3f, 0, 0), new Vector3(0.6f, 0, 0), true },
        { "outside sphere leaves a particle clear of it", "sphere", new Vector3(2, 0, 0), new Vector3(2, 0, 0), false },
        { "a particle at the centre has nowhere to go", "sphere", Vector3.Zero, Vector3.Zero, false },
        { "inside sphere pulls back in", "inside sphere", new Vector3(1, 0, 0), new Vector3(0.4f, 0, 0), true },
        { "capsule side", "capsule", new Vector3(0.2f, 0.5f, 0), new Vector3(0.6f, 0.5f, 0), true },
        { "capsule beyond its upper end", "capsule", new Vector3(0, 1.3f, 0), new Vector3(0, 1.6f, 0), true },
        { "capsule on its axis stays", "capsule", new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 0), false },
        { "short capsule is a sphere", "short capsule", new Vector3(0, 0.7f, 0), new Vector3(0, 0.7f, 0), false },
        { "plane puts the centre on it, ignoring the radius", "plane", new Vector3(3, -0.25f, 0), new Vector3(3, 0, 0), true },
        { "plane leaves the allowed side alone", "plane", new Vector3(3, 0.25f, 0), new Vector3(3, 0.25f, 0), false },
    };

    /// <summary>
    /// The rows assume a default radius of 0.5. Outside shapes stop the particle at 0.5 + 0.1 = 0.6
    /// and the inside one at 0.5 - 0.1 = 0.4. A capsule of height 3 has its upper cap centred at
    /// 1.5 - 0.5 = 1, so a particle above it ends at 1 + 0.6 = 1.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColliderRows))]
    public void Colliders_move_a_particle_to_the_nearest_allowed_place(string row, string shape, Vector3 start, Vector3 end, bool moved)
    {
        var node = new GameObject(row);
        FastDynamicBoneColliderBase collider = shape == "plane"
            ? node.AddComponent<FastDynamicBonePlaneCollider>()
            : node.AddComponent<FastDynamicBoneCollider>();
        if (collider is FastDynamicBoneCollider round)
        {
            // The short case is tested first because "short capsule" also contains "capsule".
            // Height 1 is just twice the radius, which leaves no straight part, so a particle at
            // 0.7 is already clear of 0.6.
            round.m_Height = shape.Contains("short", StringComparison.Ordinal) ? 1 : shape.Contains("capsule", StringComparison.Ordinal) ? 3 : 0;
            round.m_Bound = shape.StartsWith("inside", StringComparison.Ordinal) ? FastDynamicBoneColliderBase.Bound.Inside : FastDynamicBoneColliderBase.Bound.Outside;
        }

        var position = start;
        Assert.Equal(moved, collider.Collide(ref position, 0.1f));
        Assert.True(Vector3.Distance(end, position) < 1e-5f, $"{row}: ended at {position}");
    }

    [Fact]
    public void A_scaled_collider_scales_its_radius_by_the_x_scale_only()
    {
        var node = new GameObject("Scaled");
        // The radius becomes 0.5 * 2 = 1 from the size of the X scale, its sign ignored. Using 5
        // from the other axes would push the particle to 2.5, not 1.
        node.Transform.LocalScale = new Vector3(-2, 5, 5);
        var collider = node.AddComponent<FastDynamicBoneCollider>();
        var position = new Vector3(0.5f, 0, 0);
        Assert.True(collider.Collide(ref position, 0));
        Assert.Equal(new Vector3(1, 0, 0), position);
    }
}
