using System.Numerics;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>The per-component record of the spring bones on jobs: where its block lies and what drives it this frame.</summary>
public struct HeadInfo
{
    /// <summary>The component's index among registered components.</summary>
    public int m_HeadIndex;

    /// <summary>Copy of the update rate; the jobs do not read it.</summary>
    public float m_UpdateRate;

    /// <summary>Force added per step.</summary>
    public Vector3 m_PerFrameForce;

    /// <summary>Movement of the component's node passed to the particles.</summary>
    public Vector3 m_ObjectMove;

    public float m_Weight;

    /// <summary>Particles in use in the block.</summary>
    public int m_particleCount;

    /// <summary>Index of the block's first particle in the manager's particle list (10 × <see cref="m_HeadIndex"/>).</summary>
    public int m_jobDataOffset;

    public int m_ParticleLoopCount;

    /// <summary>World pose of the root bone's parent, refreshed every frame.</summary>
    public Vector3 m_RootParentBoneWorldPos;

    public Quaternion m_RootParentBoneWorldRot;

    public void ResetHeadIndex(int headIndex) => m_HeadIndex = headIndex;

    public readonly int GetHeadIndex() => m_HeadIndex;
}
