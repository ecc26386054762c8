using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Shading;
using Engine.Rendering;

namespace Sorvane.VaskUrp.Instancing;

/// <summary>
/// The copies of one mesh with one material: collected, built into native buffers once, culled against the
/// camera on a worker job each frame and drawn. Every frame after the first draws the result of the job scheduled
/// the frame before, so the main thread never waits for the culling.
/// </summary>
public sealed class InstanceRenderer
{
    public const int FrustumPlaneCount = 6;

    private NativeList<InstanceInfo>? m_instanceInfos = new(Allocator.Persistent);
    private RenderImplement? m_renderImplement;
    private NativeArray<InstanceInfo> m_instanceInfoBuffer;
    private NativeArray<Matrix4x4> m_resultMatrixBuffer;
    private NativeArray<Plane> m_frustumPlanes;
    private NativeArray<uint> m_visibleCountBuffer;
    private Matrix4x4[] m_resultMatrices = [];
    private uint m_visibleCount;
    private JobHandle m_cullingJobHandle;
    private bool m_firstExecute = true;
    private bool m_processingJob;

    public RenderImplement? Implement => m_renderImplement;

    /// <summary>Copies collected so far (drawn from the last build on).</summary>
    public int CollectedCount => m_instanceInfos?.Length ?? 0;

    /// <summary>Copies in the built buffers.</summary>
    public int BuiltCount => m_instanceInfoBuffer.IsCreated ? m_instanceInfoBuffer.Length : 0;

    public uint VisibleCount => m_visibleCount;

    public ReadOnlySpan<Matrix4x4> VisibleMatrices => m_resultMatrices.AsSpan(0, (int)m_visibleCount);

    internal bool IsProcessingJob => m_processingJob;

    internal JobHandle CullingJobHandle => m_cullingJobHandle;

    public bool ReInitialize(Mesh? mesh, Material? material)
    {
        Release();
        m_instanceInfos ??= new NativeList<InstanceInfo>(Allocator.Persistent);
        m_renderImplement = SystemInfo.SupportsInstancing ? new DrawGPUInstanceImplement() : new DrawMeshImplement();
        m_renderImplement.ReInitialize(mesh, material);
        m_frustumPlanes = new NativeArray<Plane>(FrustumPlaneCount, Allocator.Persistent);
        m_visibleCountBuffer = new NativeArray<uint>(1, Allocator.Persistent);
        return true;
    }

    public void AddInstance(in Matrix4x4 matrix, in Bounds bounds)
    {
        m_instanceInfos ??= new NativeList<InstanceInfo>(Allocator.Persistent);
        m_instanceInfos.Add(new InstanceInfo(matrix, bounds));
    }

    /// <summary>
    /// Makes the job buffers for the copies collected so far. Built again, it first completes the running job and
    /// frees the buffers of the earlier build, then culls the next frame at once as on the first.
    /// </summary>
    public void Build()
    {
        CompleteRunningJob();
        DisposeIfCreated(ref m_instanceInfoBuffer);
        DisposeIfCreated(ref m_resultMatrixBuffer);
        ReadOnlySpan<InstanceInfo> infos = m_instanceInfos is null ? default : m_instanceInfos.AsSpan();
        m_instanceInfoBuffer = new NativeArray<InstanceInfo>(infos, Allocator.Persistent);
        m_resultMatrixBuffer = new NativeArray<Matrix4x4>(infos.Length, Allocator.Persistent);
        m_resultMatrices = new Matrix4x4[infos.Length];
        m_visibleCount = 0;
        m_firstExecute = true;
    }

    public void ProcessDraw(Camera? camera, ReadOnlySpan<Plane> planes)
    {
        ProcessCulling(camera, planes);
        m_renderImplement?.ProcessDraw(m_resultMatrices, m_visibleCount);
    }

    public void ProcessCulling(Camera? camera, ReadOnlySpan<Plane> planes)
    {
        if (m_processingJob)
        {
            if (!m_cullingJobHandle.IsCompleted)
            {
                return; // this frame draws the previous results
            }

            m_cullingJobHandle.Complete();
            m_processingJob = false;
            RefereshResultMatrices();
        }

        if (camera is null || !camera || !m_instanceInfoBuffer.IsCreated || !m_frustumPlanes.IsCreated)
        {
            return;
        }

        planes[..Math.Min(planes.Length, FrustumPlaneCount)].CopyTo(m_frustumPlanes.AsSpan());
        var job = new CullingJob
        {
            m_frustumPlanes = m_frustumPlanes,
            m_instanceInfoBuffer = m_instanceInfoBuffer,
            m_visibleCountBuffer = m_visibleCountBuffer,
            m_resultMatrixBuffer = m_resultMatrixBuffer,
        };
        m_cullingJobHandle = job.Schedule();
        if (m_firstExecute)
        {
            m_cullingJobHandle.Complete();
            RefereshResultMatrices();
            m_firstExecute = false;
        }
        else
        {
            m_processingJob = true;
        }
    }

    /// <summary>Takes a finished job's results: its count, and that many matrices from the front of its output.</summary>
    public void RefereshResultMatrices()
    {
        m_visibleCount = m_visibleCountBuffer[0];
        m_resultMatrixBuffer.AsSpan()[..(int)m_visibleCount].CopyTo(m_resultMatrices);
    }

    /// <summary>Completes the running job and frees every native buffer; the collected copies are forgotten.</summary>
    public bool Release()
    {
        CompleteRunningJob();
        DisposeIfCreated(ref m_instanceInfoBuffer);
        DisposeIfCreated(ref m_resultMatrixBuffer);
        DisposeIfCreated(ref m_frustumPlanes);
        DisposeIfCreated(ref m_visibleCountBuffer);
        m_instanceInfos?.Clear();
        m_resultMatrices = [];
        m_visibleCount = 0;
        m_firstExecute = true;
        return true;
    }

    /// <summary>Releases and frees the collection list too (the registry drops the renderer).</summary>
    internal void Dispose()
    {
        Release();
        m_instanceInfos?.Dispose();
        m_instanceInfos = null;
    }

    private void CompleteRunningJob()
    {
        m_cullingJobHandle.Complete();
        m_cullingJobHandle = default;
        m_processingJob = false;
    }

    private static void DisposeIfCreated<T>(ref NativeArray<T> array)
        where T : unmanaged
    {
        if (array.IsCreated)
        {
            array.Dispose();
        }

        array = default;
    }
}
