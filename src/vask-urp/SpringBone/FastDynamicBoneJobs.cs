using Engine.Jobs;
using Particle = Sorvane.VaskUrp.SpringBone.FastDynamicBoneBeta.Particle;

namespace Sorvane.VaskUrp.SpringBone;

// The manager's chain of six jobs, each depending on the one before. The three jobs over particles run in batches of
// one block, so a block's slots run in order on one worker and a parent slot is always done before its children.

/// <summary>Reads each root bone parent's world pose into its component's head.</summary>
internal struct RootPosApplyJob : IJobParallelForTransform
{
    public NativeList<HeadInfo> ParticleHeadInfo;

    public readonly void Execute(int index, TransformAccess transform)
    {
        if (!transform.IsValid)
        {
            return;
        }

        ref var head = ref ParticleHeadInfo[index];
        head.m_RootParentBoneWorldPos = transform.Position;
        head.m_RootParentBoneWorldRot = transform.Rotation;
    }
}

/// <summary>Rebuilds every block's rest pose from its head's root parent pose (one component per item).</summary>
internal struct PrepareParticleJob : IJobParallelFor
{
    public NativeList<HeadInfo> ParticleHeadInfo;
    public NativeList<Particle> ParticleInfo;
    public int HeadCount;

    public readonly void Execute(int index)
    {
        ref var head = ref ParticleHeadInfo[index];
        if (head.m_particleCount > 0)
        {
            SpringBoneRules.PrepareRestPose(SpringBoneRules.Block(ParticleInfo, index), head);
        }
    }
}

internal struct UpdateParticles1Job : IJobParallelFor
{
    public NativeList<HeadInfo> ParticleHeadInfo;
    public NativeList<Particle> ParticleInfo;
    public int HeadCount;

    public readonly void Execute(int index)
    {
        ref var head = ref ParticleHeadInfo[index / FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT];
        if (index % FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT < head.m_particleCount)
        {
            SpringBoneRules.Integrate(ref ParticleInfo[index], head);
        }
    }
}

internal struct UpdateParticle2Job : IJobParallelFor
{
    public NativeList<HeadInfo> ParticleHeadInfo;
    public NativeList<Particle> ParticleInfo;
    public int HeadCount;

    public readonly void Execute(int index)
    {
        var block = index / FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT;
        var slot = index % FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT;
        ref var head = ref ParticleHeadInfo[block];
        if (slot > 0 && slot < head.m_particleCount)
        {
            SpringBoneRules.Constrain(SpringBoneRules.Block(ParticleInfo, block), slot, head);
        }
    }
}

internal struct ApplyParticleToTransform : IJobParallelFor
{
    public NativeList<HeadInfo> ParticleHeadInfo;
    public NativeList<Particle> ParticleInfo;
    public int HeadCount;

    public readonly void Execute(int index)
    {
        var block = index / FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT;
        var slot = index % FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT;
        if (slot > 0 && slot < ParticleHeadInfo[block].m_particleCount)
        {
            SpringBoneRules.Aim(SpringBoneRules.Block(ParticleInfo, block), slot);
        }
    }
}

/// <summary>Writes each particle's world pose into its detached node (empty slots are skipped).</summary>
internal struct FinalJob : IJobParallelForTransform
{
    public NativeList<Particle> ParticleInfo;

    public readonly void Execute(int index, TransformAccess transform)
    {
        if (!transform.IsValid)
        {
            return;
        }

        ref var p = ref ParticleInfo[index];
        transform.Rotation = p.worldRotation;
        transform.Position = p.worldPosition;
    }
}
