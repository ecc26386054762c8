using System.Numerics;
using Engine.Core;
using Particle = Sorvane.VaskUrp.SpringBone.FastDynamicBoneBeta.Particle;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// The per-block rules of the spring bones on jobs, shared by the worker jobs and the component's main-thread form
/// so both give the same result. A block is one component's particles, parents in earlier slots than their
/// children; each rule runs over a block's slots in order.
/// </summary>
internal static class SpringBoneRules
{
    private const int BlockSize = FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT;

    /// <summary>Component <paramref name="block"/>'s ten particles in the manager's shared list.</summary>
    public static Span<Particle> Block(Engine.Jobs.NativeList<Particle> particles, int block) =>
        particles.AsSpan().Slice(block * BlockSize, BlockSize);

    /// <summary>
    /// Rebuilds the rest pose of a block: each particle hangs from its parent slot (the root from the root bone's
    /// parent) by its set-up local offset and rotation.
    /// </summary>
    public static void PrepareRestPose(Span<Particle> block, in HeadInfo head)
    {
        for (var i = 0; i < head.m_particleCount; i++)
        {
            ref var p = ref block[i];
            Vector3 position;
            Quaternion rotation;
            if (p.m_ParentIndex < 0)
            {
                position = head.m_RootParentBoneWorldPos;
                rotation = head.m_RootParentBoneWorldRot;
            }
            else
            {
                ref var parent = ref block[p.m_ParentIndex];
                position = parent.worldPosition;
                rotation = parent.worldRotation;
            }

            p.worldPosition = position + Vector3.Transform(p.localPosition * p.parentScale, rotation);
            p.worldRotation = rotation * p.localRotation;
        }
    }

    /// <summary>Inertia, damping and force (the root follows its rest position).</summary>
    public static void Integrate(ref Particle p, in HeadInfo head)
    {
        if (p.m_ParentIndex < 0)
        {
            p.tmpPrevWorldPosition = p.tmpWorldPosition;
            p.tmpWorldPosition = p.worldPosition;
            return;
        }

        var v = p.tmpWorldPosition - p.tmpPrevWorldPosition;
        var move = head.m_ObjectMove * p.m_Inert;
        var damping = p.m_Damping;
        if (p.m_isCollide == 1)
        {
            damping = MathF.Min(damping + p.m_Friction, 1);
            p.m_isCollide = 0;
        }

        p.tmpPrevWorldPosition = p.tmpWorldPosition + move;
        p.tmpWorldPosition += v * (1 - damping) + head.m_PerFrameForce + move;
    }

    /// <summary>Elasticity and stiffness toward the rest pose, then the bone's length, for a particle that is not the root.</summary>
    public static void Constrain(Span<Particle> block, int slot, in HeadInfo head)
    {
        ref var p = ref block[slot];
        ref var p0 = ref block[p.m_ParentIndex];
        var restLength = Vector3.Distance(p.worldPosition, p0.worldPosition);
        var stiffness = 1 + (p.m_Stiffness - 1) * Math.Clamp(head.m_Weight, 0, 1);
        if (p.m_Elasticity > 0 || stiffness > 0)
        {
            var rest = p0.tmpWorldPosition + Vector3.Transform(p.localPosition * p.parentScale, p0.worldRotation);
            p.tmpWorldPosition += (rest - p.tmpWorldPosition) * p.m_Elasticity;
            if (stiffness > 0)
            {
                // Along the offset left after the elastic pull, so the particle ends within the limit of its rest
                // position (a correction along the offset from before the pull overshoots by the pull's share).
                var d = rest - p.tmpWorldPosition;
                var len = d.Length();
                var max = restLength * (1 - stiffness) * 2;
                if (len > max)
                {
                    p.tmpWorldPosition += d * ((len - max) / len);
                }
            }
        }

        var dd = p0.tmpWorldPosition - p.tmpWorldPosition;
        var length = dd.Length();
        if (length > 0)
        {
            p.tmpWorldPosition += dd * ((length - restLength) / length);
        }
    }

    /// <summary>
    /// Turns the parent (when it has at most one child) from its rest rotation so its rest offset to this particle
    /// points at the particle, and takes the particle's simulated position as its pose.
    /// </summary>
    public static void Aim(Span<Particle> block, int slot)
    {
        ref var p = ref block[slot];
        ref var p0 = ref block[p.m_ParentIndex];
        if (p0.m_ChildCount <= 1)
        {
            var restOffset = Vector3.Transform(p.localPosition * p.parentScale, p0.worldRotation);
            var offset = p.tmpWorldPosition - p0.tmpWorldPosition;
            p0.worldRotation = MathUtil.FromToRotation(restOffset, offset) * p0.worldRotation;
        }

        p.worldPosition = p.tmpWorldPosition;
    }

    /// <summary>The whole step for one block on the calling thread: the main-thread form of the six jobs.</summary>
    public static void Simulate(Span<Particle> block, in HeadInfo head, int steps)
    {
        PrepareRestPose(block, head);
        var stepHead = head;
        for (var s = 0; s < steps; s++)
        {
            for (var i = 0; i < head.m_particleCount; i++)
            {
                Integrate(ref block[i], stepHead);
            }

            for (var i = 1; i < head.m_particleCount; i++)
            {
                Constrain(block, i, stepHead);
            }

            stepHead.m_ObjectMove = Vector3.Zero;
        }

        for (var i = 1; i < head.m_particleCount; i++)
        {
            Aim(block, i);
        }
    }
}
