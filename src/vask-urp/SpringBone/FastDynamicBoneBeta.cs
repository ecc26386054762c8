using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Jobs;
using Engine.Logging;
using Engine.Loop;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// Spring bones for many characters at once. The particles of a chain are plain records in a fixed block of
/// <see cref="MAX_TRANSFORM_LIMIT"/>; the bone nodes are detached from the hierarchy (so jobs can write their world
/// poses side by side) and <see cref="FastDynamicBoneManager"/> simulates every enabled component on worker jobs,
/// one step per frame, the rest pose rebuilt each frame from the root bone's parent. With <see cref="useJob"/> off
/// the component runs the same rules itself, on the main thread, after the frame's updates. Colliders are not tested
/// in this form.
/// </summary>
public sealed class FastDynamicBoneBeta : SpringBoneBase
{
    /// <summary>The size of every component's block: particles beyond it (end particles included) are not simulated.</summary>
    public const int MAX_TRANSFORM_LIMIT = 10;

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

    /// <summary>Read by the main-thread form only; the manager runs one step per frame whatever the mode.</summary>
    public UpdateMode m_UpdateMode = UpdateMode.Normal;

    /// <summary>Kept with the settings; the simulation does not read it.</summary>
    public FreezeAxis m_FreezeAxis = FreezeAxis.None;

    /// <summary>Kept with the settings; not read.</summary>
    public bool outputBySIMD;

    /// <summary>Simulated by the manager on jobs (the default), or by the component itself on the main thread.</summary>
    public bool useJob = true;

    private Vector3 m_GravityNormalize;
    private NativeArray<Particle> m_Particles;
    private Transform?[]? m_particleTransformArr;
    private int m_ParticleCount;
    private Transform? m_transform;
    private Transform? m_rootParentTransform;
    private HeadInfo m_headInfo;
    private bool m_detached;
    private bool m_settingsChanged;
    private bool m_onManager;
    private bool m_rebuilt;

    /// <summary>One simulated node in the component's block; fields in the order the jobs expect.</summary>
    public struct Particle
    {
        public int index;
        public int m_ParentIndex;
        public float m_Damping;
        public float m_Elasticity;
        public float m_Stiffness;
        public float m_Inert;
        public float m_Friction;
        public float m_Radius;
        public float m_BoneLength;
        public int m_isCollide;
        public Vector3 m_EndOffset;
        public Vector3 m_InitLocalPosition;
        public Quaternion m_InitLocalRotation;
        public int m_ChildCount;
        public Vector3 localPosition;
        public Quaternion localRotation;
        public Vector3 tmpWorldPosition;
        public Vector3 tmpPrevWorldPosition;
        public Vector3 parentScale;
        public int isRootParticle;
        public Vector3 worldPosition;
        public Quaternion worldRotation;
    }

    /// <summary>Particles in use in the block.</summary>
    public int ParticleCount => m_ParticleCount;

    /// <summary>The component's own head record (the manager holds a copy while the component is registered).</summary>
    public ref HeadInfo Head => ref m_headInfo;

    /// <summary>The component's own block (not the manager's copy).</summary>
    internal NativeArray<Particle> ParticleBlock => m_Particles;

    internal Transform?[]? NodeSlots => m_particleTransformArr;

    internal Transform? RootParent => m_rootParentTransform;

    internal bool SettingsChanged
    {
        get => m_settingsChanged;
        set => m_settingsChanged = value;
    }

    /// <summary>Set up again while the manager held its block: the manager takes the new block at its next frame.</summary>
    internal bool Rebuilt
    {
        get => m_rebuilt;
        set => m_rebuilt = value;
    }

    /// <summary>Set by the manager while it holds the component's block.</summary>
    internal bool OnManager
    {
        get => m_onManager;
        set => m_onManager = value;
    }

    /// <summary>
    /// Builds the block from the nodes under the root, then detaches them. Calling it again first puts the nodes
    /// back under their parents, so it rebuilds rather than appends.
    /// </summary>
    public void SetupParticles(ref HeadInfo head)
    {
        if (!m_Root || !m_Particles.IsCreated)
        {
            return;
        }

        Reattach();
        m_rootParentTransform = m_Root.Parent;
        if (m_rootParentTransform is null)
        {
            Log.Warning($"FastDynamicBoneBeta on '{Name}': the root '{m_Root.Name}' has no parent, so its chain hangs from the world origin.");
        }

        m_LocalGravity = m_Root.InverseTransformDirection(m_Gravity);
        m_ObjectScale = MathF.Abs(Transform.LossyScale.X);
        m_ObjectPrevPosition = Transform.Position;
        m_BoneTotalLength = 0;
        m_ObjectMove = Vector3.Zero;
        m_ParticleCount = 0;
        m_Particles.AsSpan().Clear();
        Array.Clear(m_particleTransformArr!);

        var total = AppendParticles(m_Root, -1, 0);
        if (total > MAX_TRANSFORM_LIMIT)
        {
            Log.Warning($"FastDynamicBoneBeta on '{Name}': the chain under '{m_Root.Name}' makes {total} particles; only the first {MAX_TRANSFORM_LIMIT} are simulated, the nodes below them follow their parents.");
        }

        UpdateParameters();

        // Detached nodes are separate trees, so the final job can write their world poses side by side.
        for (var i = 0; i < m_ParticleCount; i++)
        {
            m_particleTransformArr![i]?.SetParent(null);
        }

        m_detached = true;
        head.m_particleCount = m_ParticleCount;
        head.m_RootParentBoneWorldRot = Quaternion.Identity;
        ReadRootParent(ref head);
        if (m_onManager)
        {
            m_rebuilt = true;
            FastDynamicBoneManager.Existing?.OnEnter(this, ref m_headInfo, m_Particles, m_particleTransformArr);
        }
    }

    /// <summary>Recomputes the per-particle settings in the component's block; a registered component's block follows next frame.</summary>
    public void UpdateParameters()
    {
        if (!m_Root || !m_Particles.IsCreated)
        {
            return;
        }

        m_LocalGravity = m_Root.InverseTransformDirection(m_Gravity);
        var block = m_Particles.AsSpan();
        for (var i = 0; i < m_ParticleCount; i++)
        {
            ref var p = ref block[i];
            var s = SettingsAt(p.m_BoneLength);
            p.m_Damping = s.Damping;
            p.m_Elasticity = s.Elasticity;
            p.m_Stiffness = s.Stiffness;
            p.m_Inert = s.Inert;
            p.m_Friction = s.Friction;
            p.m_Radius = s.Radius;
        }

        m_settingsChanged = true;
    }

    /// <summary>Fills the own head with this frame's values: the root bone parent's pose, the component's movement and the force (main thread).</summary>
    public void PrepareJobData()
    {
        if (!m_Root || m_transform is null)
        {
            return;
        }

        ReadRootParent(ref m_headInfo);
        var position = m_transform.Position;
        m_headInfo.m_ObjectMove = position - m_ObjectPrevPosition;
        m_ObjectScale = MathF.Abs(m_transform.LossyScale.X);
        m_ObjectPrevPosition = position;
        m_GravityNormalize = m_Gravity.Length() > 1e-5f ? Vector3.Normalize(m_Gravity) : Vector3.Zero;

        // The root's rest rotation, not its simulated one: the part of gravity the rest pose hangs along is removed.
        var rootRest = m_headInfo.m_RootParentBoneWorldRot * (m_ParticleCount > 0 ? m_Particles[0].localRotation : Quaternion.Identity);
        var along = m_GravityNormalize * MathF.Max(Vector3.Dot(Vector3.Transform(m_LocalGravity, rootRest), m_GravityNormalize), 0);
        m_headInfo.m_PerFrameForce = (m_Force + m_Gravity - along) * m_ObjectScale;
    }

    public HeadInfo ResetHeadIndexAndDataOffset(int headIndex)
    {
        m_headInfo.m_HeadIndex = headIndex;
        m_headInfo.m_jobDataOffset = headIndex * MAX_TRANSFORM_LIMIT;
        return m_headInfo;
    }

    /// <summary>Frees the component's block and forgets its nodes; the component is then spent.</summary>
    public void ClearJobData()
    {
        if (m_Particles.IsCreated)
        {
            m_Particles.Dispose();
        }

        m_particleTransformArr = null;
    }

    /// <summary>The blend weight on <paramref name="head"/>; 0 puts the nodes at their rest pose.</summary>
    public void SetWeight(float w, ref HeadInfo head)
    {
        if (head.m_Weight == w)
        {
            return;
        }

        if (w == 0)
        {
            InitTransforms();
        }
        else if (head.m_Weight == 0)
        {
            m_ObjectPrevPosition = Transform.Position;
        }

        head.m_Weight = w;
    }

    /// <summary>The blend weight of the component's own head; the manager picks it up next frame.</summary>
    public void SetWeight(float w) => SetWeight(w, ref m_headInfo);

    public float GetWeight() => m_headInfo.m_Weight;

    public void DebugUpdate() => InitTransforms();

    protected override void Awake()
    {
        m_transform = Transform;
        m_headInfo = default;
        m_headInfo.m_UpdateRate = m_UpdateRate;
        m_headInfo.m_ObjectMove = m_ObjectMove;
        m_headInfo.m_Weight = m_Weight;
        m_Particles = new NativeArray<Particle>(MAX_TRANSFORM_LIMIT, Allocator.Persistent);
        m_particleTransformArr = new Transform?[MAX_TRANSFORM_LIMIT];
        m_ParticleCount = 0;
        m_GravityNormalize = m_Gravity.Length() > 1e-5f ? Vector3.Normalize(m_Gravity) : Vector3.Zero;
        SetupParticles(ref m_headInfo);
    }

    protected override void OnEnable()
    {
        if (useJob)
        {
            FastDynamicBoneManager.Instance.OnEnter(this, ref m_headInfo, m_Particles, m_particleTransformArr);
        }
        else
        {
            ResetParticlesPosition();
            SpringBoneUpdater.Add(this);
        }
    }

    protected override void OnDisable()
    {
        SpringBoneUpdater.Remove(this);
        InitTransforms();
        FastDynamicBoneManager.Existing?.OnExit(this, ref m_headInfo);
    }

    protected override void OnDestroy()
    {
        // Synchronously: the character may be going too, and its bones must go with it.
        FastDynamicBoneManager.Existing?.RemoveNow(this);
        Reattach();
        ClearJobData();
    }

    internal override void SimulateAfterUpdates()
    {
        UpdateDistance();
        if (useJob || m_headInfo.m_Weight <= 0 || IsDistantGated || !m_Particles.IsCreated)
        {
            return;
        }

        PrepareJobData();
        var steps = StepCount(m_UpdateMode == UpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        var block = m_Particles.AsSpan();
        SpringBoneRules.Simulate(block, m_headInfo, steps);
        for (var i = 0; i < m_ParticleCount; i++)
        {
            if (m_particleTransformArr![i] is { } node && node)
            {
                node.SetPositionAndRotation(block[i].worldPosition, block[i].worldRotation);
            }
        }
    }

    /// <summary>
    /// Puts the particles at the rest pose hung from the root bone parent's current pose, so a chain that was off
    /// (or far away) starts where the character is now.
    /// </summary>
    private protected override void ResetParticlesPosition()
    {
        if (!m_Particles.IsCreated)
        {
            return;
        }

        ReadRootParent(ref m_headInfo);
        ResetBlock(m_Particles.AsSpan(), m_headInfo);
        m_ObjectPrevPosition = Transform.Position;
    }

    /// <summary>The rest pose of <paramref name="block"/> as its simulated position (also for the manager's copy).</summary>
    internal static void ResetBlock(Span<Particle> block, in HeadInfo head)
    {
        SpringBoneRules.PrepareRestPose(block, head);
        for (var i = 0; i < head.m_particleCount; i++)
        {
            ref var p = ref block[i];
            p.tmpWorldPosition = p.tmpPrevWorldPosition = p.worldPosition;
            p.m_isCollide = 0;
        }
    }

    /// <summary>Reads the root bone parent's world pose into <paramref name="head"/> (main thread).</summary>
    internal void ReadRootParent(ref HeadInfo head)
    {
        if (m_rootParentTransform is { } parent && parent)
        {
            head.m_RootParentBoneWorldPos = parent.Position;
            head.m_RootParentBoneWorldRot = parent.Rotation;
        }
    }

    /// <summary>Detached nodes take their rest pose under the root bone parent as it stands now.</summary>
    internal void InitTransforms()
    {
        if (!m_Particles.IsCreated || !m_detached)
        {
            return;
        }

        var head = m_headInfo;
        ReadRootParent(ref head);
        Span<Particle> rest = stackalloc Particle[MAX_TRANSFORM_LIMIT];
        m_Particles.AsSpan().CopyTo(rest);
        SpringBoneRules.PrepareRestPose(rest, head);
        for (var i = 0; i < m_ParticleCount; i++)
        {
            if (m_particleTransformArr![i] is { } node && node)
            {
                node.SetPositionAndRotation(rest[i].worldPosition, rest[i].worldRotation);
            }
        }
    }

    /// <summary>Returns detached nodes to their parents with their set-up local pose.</summary>
    private void Reattach()
    {
        if (!m_detached || m_particleTransformArr is null || !m_Particles.IsCreated)
        {
            return;
        }

        var block = m_Particles.AsSpan();
        for (var i = 0; i < m_ParticleCount; i++)
        {
            if (m_particleTransformArr[i] is not { } node || !node)
            {
                continue;
            }

            var parent = block[i].m_ParentIndex < 0 ? m_rootParentTransform : m_particleTransformArr[block[i].m_ParentIndex];
            if (parent is not null && !parent)
            {
                continue;
            }

            node.SetParent(parent, worldPositionStays: false);
            node.LocalPosition = block[i].m_InitLocalPosition;
            node.LocalRotation = block[i].m_InitLocalRotation;
        }

        m_detached = false;
    }

    /// <summary>Appends the particle for <paramref name="b"/> and those below it; returns how many the tree makes, also beyond the block.</summary>
    private int AppendParticles(Transform? b, int parentIndex, float boneLength)
    {
        if (m_ParticleCount >= MAX_TRANSFORM_LIMIT)
        {
            return CountParticles(b);
        }

        var slot = m_ParticleCount++;
        var p = new Particle
        {
            index = slot,
            m_ParentIndex = parentIndex,
            m_InitLocalRotation = Quaternion.Identity,
            localRotation = Quaternion.Identity,
            worldRotation = Quaternion.Identity,
            parentScale = Vector3.One,
        };
        if (b is not null)
        {
            p.m_InitLocalPosition = p.localPosition = b.LocalPosition;
            p.m_InitLocalRotation = p.localRotation = b.LocalRotation;
            p.tmpWorldPosition = p.tmpPrevWorldPosition = p.worldPosition = b.Position;
            p.worldRotation = b.Rotation;
            p.parentScale = b.Parent?.LossyScale ?? Vector3.One;
            p.isRootParticle = parentIndex == -1 ? 1 : 0;

            // Counted before the nodes are detached: a branching node keeps its rotation.
            p.m_ChildCount = b.ChildCount;
        }
        else
        {
            // An end particle hangs from its parent node by its end offset, as a node would by its local position.
            var pb = m_particleTransformArr![parentIndex]!;
            p.m_EndOffset = p.localPosition = EndOffsetUnder(pb);
            p.parentScale = pb.LossyScale;
            p.tmpWorldPosition = p.tmpPrevWorldPosition = p.worldPosition = pb.TransformPoint(p.m_EndOffset);
            p.worldRotation = pb.Rotation;
        }

        if (parentIndex >= 0)
        {
            boneLength += Vector3.Distance(m_particleTransformArr![parentIndex]!.Position, p.tmpWorldPosition);
            p.m_BoneLength = boneLength;
            m_BoneTotalLength = MathF.Max(m_BoneTotalLength, boneLength);
        }

        m_Particles[slot] = p;
        m_particleTransformArr![slot] = b;
        var total = 1;
        if (b is null)
        {
            return total;
        }

        foreach (var child in b.Children)
        {
            if (m_Exclusions?.Contains(child) == true)
            {
                if (WantsEndParticle)
                {
                    total += AppendParticles(null, slot, boneLength);
                }
            }
            else
            {
                total += AppendParticles(child, slot, boneLength);
            }
        }

        if (b.ChildCount == 0 && WantsEndParticle)
        {
            total += AppendParticles(null, slot, boneLength);
        }

        return total;
    }

    private int CountParticles(Transform? b)
    {
        if (b is null)
        {
            return 1;
        }

        var count = 1;
        foreach (var child in b.Children)
        {
            count += m_Exclusions?.Contains(child) == true ? (WantsEndParticle ? 1 : 0) : CountParticles(child);
        }

        return b.ChildCount == 0 && WantsEndParticle ? count + 1 : count;
    }
}
