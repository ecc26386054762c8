/*
 * Swings a node hierarchy by Verlet integration, where a particle's velocity is the gap between
 * its current and previous position. Each frame the nodes first go back to their set-up pose,
 * animation may pose them, and SimulateAfterUpdates then reads that pose as the rest shape, steps
 * the particles and writes them back. A step has two passes: UpdateParticles1 moves particles
 * freely, UpdateParticles2 pulls them back within stiffness, colliders and bone length. Both
 * passes and the write-back rely on the particle list holding parents before children. Weight 0 or
 * the distance gate skips both restoring and simulating.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// Makes the chain or tree of nodes under <see cref="SpringBoneBase.m_Root"/> swing with inertia, gravity and
/// elasticity after the character's own animation posed it: every node becomes a particle, simulated on the main
/// thread once the frame's other updates have run, and written back as node positions and rotations. Colliders keep
/// particles out of (or inside) their shapes.
/// </summary>
public sealed class FastDynamicBone : SpringBoneBase
{
    public enum UpdateMode
    {
        Normal = 0,
        AnimatePhysics = 1,
        UnscaledTime = 2,
    }

    public enum FreezeAxis
    {
        None = 0,
        X = 1,
        Y = 2,
        Z = 3,
    }

    /// <summary>
    /// Chooses which update restores the pose and which frame time feeds the simulation; the
    /// simulation itself runs after the updates in every mode.
    /// </summary>
    public UpdateMode m_UpdateMode = UpdateMode.Normal;

    /// <summary>Kept with the settings; the simulation does not read it.</summary>
    public FreezeAxis m_FreezeAxis = FreezeAxis.None;

    /// <summary>
    /// Index 0 is the root and each m_ParentIndex points to an earlier entry, so a forward loop
    /// meets a parent already settled in the same pass.
    /// </summary>
    private readonly List<Particle> m_Particles = [];

    /// <summary>One simulated node (or an end particle below a leaf, which has none).</summary>
    public sealed class Particle
    {
        public Transform? m_Transform;
        /// <summary>
        /// Index into the particle list, -1 for the root only.
        /// </summary>
        public int m_ParentIndex;
        public float m_Damping;
        public float m_Elasticity;
        public float m_Stiffness;
        public float m_Inert;
        public float m_Friction;
        public float m_Radius;
        /// <summary>
        /// Distance from the root summed along the branch; SettingsAt turns it into this particle's
        /// settings.
        /// </summary>
        public float m_BoneLength;
        /// <summary>
        /// Set when a collider touches the particle, then used up by the next step, which adds
        /// friction to the damping.
        /// </summary>
        public bool m_isCollide;
        public Vector3 m_Position;
        public Vector3 m_PrevPosition;
        /// <summary>
        /// Offset in the parent node's local space, filled only for end particles, where it stands
        /// in for a node's local position.
        /// </summary>
        public Vector3 m_EndOffset;
        public Vector3 m_InitLocalPosition;
        public Quaternion m_InitLocalRotation = Quaternion.Identity;
    }

    /// <summary>The particles, parents before children (the root first).</summary>
    public IReadOnlyList<Particle> Particles => m_Particles;

    /// <summary>Rebuilds the particles from the nodes under the root as they stand now.</summary>
    public void SetupParticles()
    {
        m_Particles.Clear();
        // The list is already empty here, so without a root the particle loops have nothing to
        // visit.
        if (!m_Root)
        {
            return;
        }

        // Stored relative to the root so that each frame can turn it with the root's current
        // rotation.
        m_LocalGravity = m_Root.InverseTransformDirection(m_Gravity);
        m_ObjectScale = MathF.Abs(Transform.LossyScale.X);
        m_ObjectPrevPosition = Transform.Position;
        m_ObjectMove = Vector3.Zero;
        m_BoneTotalLength = 0;
        AppendParticles(m_Root, -1, 0);
        // Comes last because it needs the finished list and each particle's bone length.
        UpdateParameters();
    }

    /// <summary>Recomputes every particle's settings; call after changing the settings.</summary>
    public void UpdateParameters()
    {
        if (!m_Root)
        {
            return;
        }

        m_LocalGravity = m_Root.InverseTransformDirection(m_Gravity);
        foreach (var p in m_Particles)
        {
            var s = SettingsAt(p.m_BoneLength);
            p.m_Damping = s.Damping;
            p.m_Elasticity = s.Elasticity;
            p.m_Stiffness = s.Stiffness;
            p.m_Inert = s.Inert;
            p.m_Friction = s.Friction;
            p.m_Radius = s.Radius;
        }
    }

    /// <summary>
    /// The blend weight. 0 puts the nodes back in their set-up pose and stops the simulation; leaving 0 first moves
    /// the particles to where the nodes are.
    /// </summary>
    public void SetWeight(float w)
    {
        // The new weight is stored only at the end, so the tests below still compare against the
        // old one.
        if (m_Weight == w)
        {
            return;
        }

        if (w == 0)
        {
            InitTransforms();
        }
        else if (m_Weight == 0)
        {
            ResetParticlesPosition();
        }

        m_Weight = w;
    }

    public float GetWeight() => m_Weight;

    public void DebugUpdate()
    {
        // Uses the same gate as the simulation: nodes that will not be simulated this frame are
        // left as they are.
        if (m_Weight > 0 && !IsDistantGated)
        {
            InitTransforms();
        }
    }

    /// <summary>One frame of simulation with the scaled frame time, without the weight and distance tests.</summary>
    public void DebugLateUpdate() => UpdateDynamicBones(Time.DeltaTime);

    protected override void Start() => SetupParticles();

    protected override void OnEnable()
    {
        // Resetting before registering drops whatever distance was covered while disabled, which
        // would otherwise arrive as one large jump. Before the first set-up the list is empty and
        // only the component's position is recorded.
        ResetParticlesPosition();
        SpringBoneUpdater.Add(this);
    }

    protected override void OnDisable()
    {
        SpringBoneUpdater.Remove(this);
        InitTransforms();
    }

    protected override void Update()
    {
        // Exactly one of Update and FixedUpdate restores the pose, depending on the mode.
        if (m_UpdateMode != UpdateMode.AnimatePhysics)
        {
            DebugUpdate();
        }
    }

    protected override void FixedUpdate()
    {
        if (m_UpdateMode == UpdateMode.AnimatePhysics)
        {
            DebugUpdate();
        }
    }

    internal override void SimulateAfterUpdates()
    {
        // Runs ahead of the gate and even at weight 0, so the distance state does not depend on
        // the simulation being active.
        UpdateDistance();
        if (m_Weight > 0 && !IsDistantGated)
        {
            UpdateDynamicBones(m_UpdateMode == UpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }
    }

    private protected override void ResetParticlesPosition()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_Transform is { } t)
            {
                // Equal positions mean zero velocity, so the chain starts at rest.
                p.m_Position = p.m_PrevPosition = t.Position;
            }
            else
            {
                p.m_Position = p.m_PrevPosition = m_Particles[p.m_ParentIndex].m_Transform!.TransformPoint(p.m_EndOffset);
            }

            p.m_isCollide = false;
        }

        m_ObjectPrevPosition = Transform.Position;
    }

    /// <summary>Puts every node back in its set-up local pose, before the character's animation poses it again.</summary>
    private void InitTransforms()
    {
        foreach (var p in m_Particles)
        {
            // End particles have no node to restore, and the second test skips nodes the engine no
            // longer counts as alive.
            if (p.m_Transform is { } t && t)
            {
                t.LocalPosition = p.m_InitLocalPosition;
                t.LocalRotation = p.m_InitLocalRotation;
            }
        }
    }

    /// <summary>
    /// Adds one particle and then its subtree, depth first. The length is passed by value, so
    /// sibling branches each continue from their parent's sum: bones of 0.2 and 0.3 give 0.2 and
    /// 0.5.
    /// </summary>
    private void AppendParticles(Transform? b, int parentIndex, float boneLength)
    {
        var p = new Particle { m_Transform = b, m_ParentIndex = parentIndex };
        if (b is not null)
        {
            p.m_Position = p.m_PrevPosition = b.Position;
            p.m_InitLocalPosition = b.LocalPosition;
            p.m_InitLocalRotation = b.LocalRotation;
        }
        else
        {
            var pb = m_Particles[parentIndex].m_Transform!;
            p.m_EndOffset = EndOffsetUnder(pb);
            p.m_Position = p.m_PrevPosition = pb.TransformPoint(p.m_EndOffset);
        }

        if (parentIndex >= 0)
        {
            boneLength += Vector3.Distance(m_Particles[parentIndex].m_Transform!.Position, p.m_Position);
            p.m_BoneLength = boneLength;
            m_BoneTotalLength = MathF.Max(m_BoneTotalLength, boneLength);
        }

        var index = m_Particles.Count;
        m_Particles.Add(p);
        if (b is null)
        {
            return;
        }

        foreach (var child in b.Children)
        {
            if (m_Exclusions?.Contains(child) == true)
            {
                // The excluded child and all below it stay out of the simulation; an end particle
                // takes its place so that the parent still has something to aim at.
                if (WantsEndParticle)
                {
                    AppendParticles(null, index, boneLength);
                }
            }
            else
            {
                AppendParticles(child, index, boneLength);
            }
        }

        // Tests the real child count, so a node whose children are all excluded does not get a
        // further end particle here.
        if (b.ChildCount == 0 && WantsEndParticle)
        {
            AppendParticles(null, index, boneLength);
        }
    }

    private void UpdateDynamicBones(float dt)
    {
        if (!m_Root)
        {
            return;
        }

        m_ObjectScale = MathF.Abs(Transform.LossyScale.X);
        var position = Transform.Position;
        // Measured once per frame, whatever the number of steps, and shared with the particle
        // passes through the field.
        m_ObjectMove = position - m_ObjectPrevPosition;
        m_ObjectPrevPosition = position;

        var force = FrameForce(m_Root.TransformDirection(m_LocalGravity));
        var steps = StepCount(dt);
        // Even without a step the particles must follow the component, or they would trail behind
        // it for that frame.
        if (steps == 0)
        {
            SkipUpdateParticles();
        }
        else
        {
            for (var i = 0; i < steps; i++)
            {
                UpdateParticles1(force);
                UpdateParticles2();

                // Only the first step of a frame carries the component's own movement.
                m_ObjectMove = Vector3.Zero;
            }
        }

        ApplyParticlesToTransforms();
    }

    /// <summary>
    /// Moves each particle by its damped velocity, the force and the inert share of the component's
    /// movement. That share is added to both positions, so it never becomes velocity: with velocity
    /// 0.1, damping 0.2, no force and a share of 0.5, the position moves 0.58, the previous one
    /// 0.5, leaving a velocity of 0.08.
    /// </summary>
    private void UpdateParticles1(Vector3 force)
    {
        foreach (var p in m_Particles)
        {
            if (p.m_ParentIndex >= 0)
            {
                var v = p.m_Position - p.m_PrevPosition;
                var move = m_ObjectMove * p.m_Inert;
                var damping = p.m_Damping;
                if (p.m_isCollide)
                {
                    // Capped at 1 so that friction can stop a particle but not reverse it.
                    damping = MathF.Min(damping + p.m_Friction, 1);
                    p.m_isCollide = false;
                }

                p.m_PrevPosition = p.m_Position + move;
                p.m_Position += v * (1 - damping) + force + move;
            }
            else
            {
                // The root is not simulated; it stays pinned to its node.
                p.m_PrevPosition = p.m_Position;
                p.m_Position = p.m_Transform!.Position;
            }
        }
    }

    /// <summary>
    /// Corrects the free movement in a fixed order: elastic pull, stiffness limit, colliders, bone
    /// length. Starts at 1 because the root has no parent to be held to.
    /// </summary>
    private void UpdateParticles2()
    {
        for (var i = 1; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            var p0 = m_Particles[p.m_ParentIndex];
            var restLength = RestLength(p, p0);
            var stiffness = Stiffness(p);
            if (stiffness > 0 || p.m_Elasticity > 0)
            {
                var rest = RestPosition(p, p0);
                p.m_Position += (rest - p.m_Position) * p.m_Elasticity;
                if (stiffness > 0)
                {
                    LimitToRest(p, rest, restLength, stiffness);
                }
            }

            if (m_Colliders is { } colliders)
            {
                var radius = p.m_Radius * m_ObjectScale;
                foreach (var collider in colliders)
                {
                    if (collider && collider.Enabled)
                    {
                        // Each collider receives the position the previous one left, and the flag
                        // keeps a hit from any of them.
                        p.m_isCollide |= collider.Collide(ref p.m_Position, radius);
                    }
                }
            }

            // Last, so the bone ends the step at its rest length even after a collider pushed the
            // particle.
            KeepLength(p, p0, restLength);
        }
    }

    private void SkipUpdateParticles()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_ParentIndex >= 0)
            {
                // Shifting both positions by the whole movement, without the inert share, adds no
                // velocity. Force, elasticity and colliders wait for a real step.
                p.m_PrevPosition += m_ObjectMove;
                p.m_Position += m_ObjectMove;
                var p0 = m_Particles[p.m_ParentIndex];
                var restLength = RestLength(p, p0);
                var stiffness = Stiffness(p);
                if (stiffness > 0)
                {
                    LimitToRest(p, RestPosition(p, p0), restLength, stiffness);
                }

                KeepLength(p, p0, restLength);
            }
            else
            {
                p.m_PrevPosition = p.m_Position;
                p.m_Position = p.m_Transform!.Position;
            }
        }
    }

    /// <summary>
    /// Turns each parent towards its child's simulated position, then places the child. Going from
    /// parents to children matters, because turning or moving a node carries its descendants along
    /// and they are corrected afterwards.
    /// </summary>
    private void ApplyParticlesToTransforms()
    {
        for (var i = 1; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            var p0 = m_Particles[p.m_ParentIndex];
            var parent = p0.m_Transform!;

            // A node with two or more children keeps its rotation: it cannot aim at all of them.
            if (parent.ChildCount <= 1)
            {
                // The rest direction to the child; an end particle has no node, so it only aims
                // its parent.
                var local = p.m_Transform is { } t ? t.LocalPosition : p.m_EndOffset;
                var aim = MathUtil.FromToRotation(parent.TransformDirection(local), p.m_Position - p0.m_Position);
                parent.Rotation = aim * parent.Rotation;
            }

            if (p.m_Transform is { } node)
            {
                node.Position = p.m_Position;
            }
        }
    }

    /// <summary>
    /// Blends from fully stiff at weight 0 to the particle's own value at weight 1: stiffness 0.2
    /// at weight 0.5 gives 1 - 0.8 * 0.5 = 0.6. A low weight therefore holds the chain close to the
    /// animated pose.
    /// </summary>
    private float Stiffness(Particle p) => 1 + (p.m_Stiffness - 1) * Math.Clamp(m_Weight, 0, 1);

    /// <summary>
    /// Measured on the nodes, not the particles, so it includes this frame's animation and scale.
    /// Nodes are written only after the last step, so all steps of a frame see the same length.
    /// </summary>
    private static float RestLength(Particle p, Particle p0) =>
        p.m_Transform is { } t
            ? Vector3.Distance(p0.m_Transform!.Position, t.Position)
            : Vector3.TransformNormal(p.m_EndOffset, p0.m_Transform!.LocalToWorldMatrix).Length();

    /// <summary>Where the rest pose puts the particle, hung from its parent's simulated position.</summary>
    private static Vector3 RestPosition(Particle p, Particle p0)
    {
        var m = p0.m_Transform!.LocalToWorldMatrix;
        // Keeps the parent node's rotation and scale but swaps in its simulated position.
        m.Translation = p0.m_Position;
        return Vector3.Transform(p.m_Transform is { } t ? t.LocalPosition : p.m_EndOffset, m);
    }

    private static void LimitToRest(Particle p, Vector3 rest, float restLength, float stiffness)
    {
        var d = rest - p.m_Position;
        var len = d.Length();
        // Allowed distance from rest: none at stiffness 1, twice the bone length at 0. With length
        // 0.5 and stiffness 0.6 it is 0.4, so a particle 0.5 away is pulled back by 0.1.
        var max = restLength * (1 - stiffness) * 2;
        if (len > max)
        {
            p.m_Position += d * ((len - max) / len);
        }
    }

    private static void KeepLength(Particle p, Particle p0, float restLength)
    {
        var dd = p0.m_Position - p.m_Position;
        var len = dd.Length();
        // Coinciding points give no direction to push along, so they are left alone. Otherwise the
        // particle slides along the bone: at distance 0.6 with rest length 0.5 it moves 0.1
        // towards the parent, and when too close it moves away.
        if (len > 0)
        {
            p.m_Position += dd * ((len - restLength) / len);
        }
    }
}
