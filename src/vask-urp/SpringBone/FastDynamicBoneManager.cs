using Engine.Core;
using Engine.Jobs;
using Engine.Loop;
using Particle = Sorvane.VaskUrp.SpringBone.FastDynamicBoneBeta.Particle;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// Simulates every enabled <see cref="FastDynamicBoneBeta"/> on worker jobs. The blocks of all registered
/// components lie side by side in shared lists (component k owns particle and node slots 10k..10k+9 and root slot
/// k). Once per frame, after every per-frame update, it collects the previous frame's chain, applies the pending
/// registrations and removals, refreshes each head with its component's movement, force and weight, and schedules a
/// chain of six jobs that nothing waits for in this frame. While the previous chain still runs the frame is skipped
/// whole. Main thread only; the lists change only after the chain that used them was completed.
/// </summary>
public sealed class FastDynamicBoneManager : MonoBehaviour
{
    public const string ObjectName = "DynamicBoneManager";

    private const int Block = FastDynamicBoneBeta.MAX_TRANSFORM_LIMIT;

    private static FastDynamicBoneManager? m_instance;

    private readonly Action m_frameHook;
    private List<FastDynamicBoneBeta>? m_dynamicBoneList;
    private NativeList<Particle>? m_particleInfo;
    private NativeList<HeadInfo>? m_headInfo;
    private TransformAccessArray? m_headRootTransform;
    private TransformAccessArray? m_particleTransformArr;
    private int m_DbDataLen;
    private JobHandle m_lastJobHandle;
    private readonly Queue<FastDynamicBoneBeta> m_loadingQueue = new();
    private readonly Queue<FastDynamicBoneBeta> m_removeQueue = new();
    private bool m_hooked;

    public FastDynamicBoneManager() => m_frameHook = RunFrame;

    /// <summary>The manager: the live one, one found in the scene, or a new one on an object of its own.</summary>
    public static FastDynamicBoneManager Instance
    {
        get
        {
            if (m_instance)
            {
                return m_instance;
            }

            var found = GameObject.FindObjectOfType<FastDynamicBoneManager>();
            if (found is null)
            {
                var owner = new GameObject(ObjectName);
                DontDestroyOnLoad(owner);
                found = owner.AddComponent<FastDynamicBoneManager>();
            }

            found.MakeInstance();
            return found;
        }
    }

    /// <summary>The live manager without making one (for components going away).</summary>
    internal static FastDynamicBoneManager? Existing => m_instance ? m_instance : null;

    /// <summary>Registered components.</summary>
    public int Count => m_DbDataLen;

    internal JobHandle LastJobHandle
    {
        get => m_lastJobHandle;
        set => m_lastJobHandle = value;
    }

    internal IReadOnlyList<FastDynamicBoneBeta> Registered => m_dynamicBoneList ?? [];

    internal NativeList<Particle>? Particles => m_particleInfo;

    internal NativeList<HeadInfo>? Heads => m_headInfo;

    internal TransformAccessArray? ParticleNodes => m_particleTransformArr;

    /// <summary>Creates the containers (once).</summary>
    public void Init()
    {
        m_dynamicBoneList ??= [];
        m_particleInfo ??= new NativeList<Particle>(Allocator.Persistent, 2000);
        m_headInfo ??= new NativeList<HeadInfo>(Allocator.Persistent, 200);
        m_headRootTransform ??= new TransformAccessArray(200, 64);
        m_particleTransformArr ??= new TransformAccessArray(2000, 64);
    }

    /// <summary>Puts <paramref name="target"/> on the loading queue; it is registered at the manager's next frame whose previous jobs have finished.</summary>
    public void OnEnter(FastDynamicBoneBeta target, ref HeadInfo headInfo, NativeArray<Particle> particleInfo, Transform?[]? particleTransformList)
    {
        ArgumentNullException.ThrowIfNull(target);
        m_loadingQueue.Enqueue(target);
    }

    /// <summary>Puts <paramref name="target"/> on the remove queue.</summary>
    public void OnExit(FastDynamicBoneBeta target, ref HeadInfo headInfo)
    {
        ArgumentNullException.ThrowIfNull(target);
        m_removeQueue.Enqueue(target);
    }

    /// <summary>Waits for the chain in flight (if any) and writes its poses.</summary>
    public void CompleteJobs() => m_lastJobHandle.Complete();

    /// <summary>Takes <paramref name="target"/> out at once, waiting for the chain in flight first (a component being destroyed).</summary>
    internal void RemoveNow(FastDynamicBoneBeta target)
    {
        if (!target.OnManager)
        {
            return;
        }

        m_lastJobHandle.Complete();
        Remove(target);
    }

    /// <summary>One manager frame: what the hook runs after the frame's updates.</summary>
    internal void RunFrame()
    {
        if (!m_lastJobHandle.IsCompleted)
        {
            return;
        }

        m_lastJobHandle.Complete();
        UpdateQueue();
        if (m_DbDataLen == 0)
        {
            return;
        }

        RefreshHeads();
        Schedule();
    }

    protected override void Awake() => MakeInstance();

    protected override void OnDestroy()
    {
        // The chain in flight still reads and writes the containers: it must end before they go.
        m_lastJobHandle.Complete();
        m_lastJobHandle = default;
        if (m_hooked)
        {
            FrameLoop.RemoveHook(FrameStage.LateUpdate, m_frameHook);
            m_hooked = false;
        }

        if (m_dynamicBoneList is { } list)
        {
            foreach (var bone in list)
            {
                bone.OnManager = false;
            }

            list.Clear();
        }

        m_particleInfo?.Dispose();
        m_headInfo?.Dispose();
        m_headRootTransform?.Dispose();
        m_particleTransformArr?.Dispose();
        m_particleInfo = null;
        m_headInfo = null;
        m_headRootTransform = null;
        m_particleTransformArr = null;
        m_DbDataLen = 0;
        if (ReferenceEquals(m_instance, this))
        {
            m_instance = null;
        }
    }

    /// <summary>The run ended: its objects are gone, so is the manager.</summary>
    internal static void ResetProcessState() => m_instance = null;

    private void MakeInstance()
    {
        if (m_instance && !ReferenceEquals(m_instance, this))
        {
            return;
        }

        m_instance = this;
        Init();
        if (!m_hooked)
        {
            FrameLoop.AddHook(FrameStage.LateUpdate, m_frameHook);
            m_hooked = true;
        }
    }

    /// <summary>
    /// Registrations, then removals. Each queued component ends registered exactly when it is alive, enabled and on
    /// jobs at this moment, so being switched on and off (or off and on) within one frame leaves it as it ended up.
    /// </summary>
    private void UpdateQueue()
    {
        while (m_loadingQueue.TryDequeue(out var bone))
        {
            if (bone.OnManager && bone.Rebuilt)
            {
                // Set up again since it was registered: its block is taken anew.
                Remove(bone);
            }

            bone.Rebuilt = false;
            if (!bone.OnManager && Wanted(bone))
            {
                Add(bone);
            }
        }

        while (m_removeQueue.TryDequeue(out var bone))
        {
            if (bone.OnManager && !Wanted(bone))
            {
                Remove(bone);

                // The last chain wrote its pose after the component put its nodes at rest.
                bone.InitTransforms();
            }
        }
    }

    private static bool Wanted(FastDynamicBoneBeta bone) => bone && bone.IsActiveAndEnabled && bone.useJob && bone.ParticleBlock.IsCreated;

    private void Add(FastDynamicBoneBeta bone)
    {
        ref var head = ref bone.Head;
        head.m_jobDataOffset = m_particleInfo!.Length;
        head.m_HeadIndex = m_headInfo!.Length;

        // The chain may have been off for a while: it starts at the rest pose where the character is now.
        bone.ReadRootParent(ref head);
        var block = bone.ParticleBlock.AsSpan();
        FastDynamicBoneBeta.ResetBlock(block, head);

        m_headInfo.Add(head);
        m_particleInfo.AddRange(block);
        m_headRootTransform!.Add(bone.RootParent);
        var nodes = bone.NodeSlots!;
        for (var i = 0; i < Block; i++)
        {
            m_particleTransformArr!.Add(nodes[i]);
        }

        m_dynamicBoneList!.Add(bone);
        bone.OnManager = true;
        bone.SettingsChanged = false;
        m_DbDataLen++;
    }

    private void Remove(FastDynamicBoneBeta bone)
    {
        var h = bone.Head.m_HeadIndex;
        var o = h * Block;
        var last = m_DbDataLen - 1;
        m_dynamicBoneList!.RemoveAt(FindIndex(bone, h));
        if (h == last)
        {
            m_headInfo!.Length = last;
            m_headRootTransform!.RemoveAtSwapBack(last);
            m_particleInfo!.Length = o;
            for (var i = 0; i < Block; i++)
            {
                m_particleTransformArr!.RemoveAtSwapBack(m_particleTransformArr.Length - 1);
            }
        }
        else
        {
            // Swap-with-last from the end of the block down, so the last block lands in the freed slots in order.
            m_headInfo!.RemoveAtSwapBack(h);
            m_headRootTransform!.RemoveAtSwapBack(h);
            for (var i = o + Block - 1; i >= o; i--)
            {
                m_particleInfo!.RemoveAtSwapBack(i);
                m_particleTransformArr!.RemoveAtSwapBack(i);
            }

            var moved = m_dynamicBoneList[FindIndexOfHead(last)];
            var head = moved.ResetHeadIndexAndDataOffset(h);
            ref var slot = ref m_headInfo[h];
            slot.m_HeadIndex = head.m_HeadIndex;
            slot.m_jobDataOffset = head.m_jobDataOffset;
        }

        bone.OnManager = false;
        m_DbDataLen--;
    }

    private int FindIndex(FastDynamicBoneBeta bone, int headIndex)
    {
        var list = m_dynamicBoneList!;
        if (headIndex < list.Count && ReferenceEquals(list[headIndex], bone))
        {
            return headIndex;
        }

        return list.IndexOf(bone);
    }

    private int FindIndexOfHead(int headIndex)
    {
        var list = m_dynamicBoneList!;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Head.m_HeadIndex == headIndex)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"No registered spring bone holds head {headIndex}.");
    }

    /// <summary>
    /// Each head takes its component's values of this frame (movement, force, weight) and a block whose settings
    /// changed takes the new settings; the simulated positions stay the manager's.
    /// </summary>
    private void RefreshHeads()
    {
        var heads = m_headInfo!;
        var particles = m_particleInfo!;
        foreach (var bone in m_dynamicBoneList!)
        {
            bone.PrepareJobData();
            ref var own = ref bone.Head;
            ref var head = ref heads[own.m_HeadIndex];
            head.m_PerFrameForce = own.m_PerFrameForce;
            head.m_ObjectMove = own.m_ObjectMove;
            head.m_Weight = own.m_Weight;
            if (bone.SettingsChanged)
            {
                bone.SettingsChanged = false;
                var source = bone.ParticleBlock.AsSpan();
                var target = SpringBoneRules.Block(particles, own.m_HeadIndex);
                for (var i = 0; i < Block; i++)
                {
                    target[i].m_Damping = source[i].m_Damping;
                    target[i].m_Elasticity = source[i].m_Elasticity;
                    target[i].m_Stiffness = source[i].m_Stiffness;
                    target[i].m_Inert = source[i].m_Inert;
                    target[i].m_Friction = source[i].m_Friction;
                    target[i].m_Radius = source[i].m_Radius;
                }
            }
        }
    }

    private void Schedule()
    {
        var heads = m_headInfo!;
        var particles = m_particleInfo!;
        var count = m_DbDataLen;
        var items = count * Block;
        var handle = new RootPosApplyJob { ParticleHeadInfo = heads }.Schedule(m_headRootTransform!);
        handle = new PrepareParticleJob { ParticleHeadInfo = heads, ParticleInfo = particles, HeadCount = count }.Schedule(count, 4, handle);
        handle = new UpdateParticles1Job { ParticleHeadInfo = heads, ParticleInfo = particles, HeadCount = count }.Schedule(items, Block, handle);
        handle = new UpdateParticle2Job { ParticleHeadInfo = heads, ParticleInfo = particles, HeadCount = count }.Schedule(items, Block, handle);
        handle = new ApplyParticleToTransform { ParticleHeadInfo = heads, ParticleInfo = particles, HeadCount = count }.Schedule(items, Block, handle);
        m_lastJobHandle = new FinalJob { ParticleInfo = particles }.Schedule(m_particleTransformArr!, handle);
    }
}
