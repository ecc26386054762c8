/*
 * Records one camera's particle culling and drawing into a pooled command buffer, asking the
 * attached IGPUParticlesPass for each resource at execution time instead of keeping copies.
 * ReInitialize attaches that source, and Execute does nothing without one. Otherwise Record queues
 * the counter reset, the culling dispatch, the counter copy and the indirect draw in that order,
 * because each step uses what the one before it left on the GPU.
 */
using System.Numerics;
using Engine.Pipeline.Buffers;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp.Particles;

/// <summary>
/// Culls the particles of the 27 cells around the processor's camera on the GPU and draws the ones kept with one
/// indirect instanced draw, whose instance count is the culling's counter copied on the GPU (never read back).
/// </summary>
public sealed class GPUParticlesPass : RenderPass
{
    public const int PassEvent = 451;
    /// <summary>
    /// GroupCount assumes this many particles per thread group, so the kernels have to declare the
    /// same group size for a dispatch to cover the whole set.
    /// </summary>
    internal const int ThreadGroupSize = 64;

    private static readonly int msr_maxProcessCountID = Shader.PropertyToID("_MaxProcessCount");
    private static readonly int msr_instanceSizeID = Shader.PropertyToID("_InstanceSize");

    private readonly ProfilingSampler m_profilingSampler = new("DrawGPUParticlesPass");
    private IGPUParticlesPass? m_interface;

    public GPUParticlesPass()
    {
        ProfilingSampler = m_profilingSampler;
        RenderPassEvent = (RenderPassEvent)PassEvent;
    }

    public IGPUParticlesPass? Source => m_interface;

    public bool ReInitialize(IGPUParticlesPass? theInterface)
    {
        m_interface = theInterface;
        RenderPassEvent = (RenderPassEvent)PassEvent;
        return true;
    }

    public bool Release() => true;

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        if (m_interface is not { } source)
        {
            return;
        }

        var cmd = CommandBufferPool.Get("DrawGPUParticlesPass");
        try
        {
            var scope = new ProfilingScope(cmd, m_profilingSampler);
            try
            {
                Record(cmd, source);
            }
            finally
            {
                // What was recorded before a failing step still runs, with its scope closed, before the failure goes on.
                scope.Dispose();
                context.ExecuteCommandBuffer(cmd);
            }
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    private static void Record(CommandBuffer cmd, IGPUParticlesPass source)
    {
        var compute = source.GetComputeShader();
        var counter = source.GetCounterBuffer();
        var arguments = source.GetIndirectArgumentsBuffer();
        var quad = source.GetQuadMesh();
        var gridInstanceCountID = source.GetGridInstanceCoutID();
        source.GetParticleInstanceInfo(out var gridInstanceCount, out var maxInstanceCount, out var instanceSize, out var material);
        // The processor's Release nulls its buffers, quad and material, so a pass that runs after
        // it records nothing.
        if (compute is null || counter is null || arguments is null || quad is null || material is null)
        {
            return;
        }

        cmd.SetComputeIntParam(compute, gridInstanceCountID, gridInstanceCount);
        cmd.SetComputeIntParam(compute, msr_maxProcessCountID, maxInstanceCount);
        cmd.SetGlobalVector(msr_instanceSizeID, new Vector4(instanceSize.X, instanceSize.Y, 0, 0));
        // Without this reset the counter would carry the particles kept for the previous camera or
        // frame into this count.
        cmd.SetBufferCounterValue(counter, 0);
        cmd.DispatchCompute(compute, source.GetparticleCullingID(), GroupCount(maxInstanceCount), 1, 1);
        // Byte 4 is the second uint of the arguments, the instance count; the other four keep what
        // the processor wrote.
        cmd.CopyCounterValue(counter, arguments, 4);
        cmd.DrawMeshInstancedIndirect(quad, 0, material, 0, arguments, 0);
    }

    /// <summary>
    /// Rounds up so that a partly filled last group is still dispatched: 8000 gives 125, 65 gives 2
    /// and 0 gives 0.
    /// </summary>
    internal static int GroupCount(int count) => (count + ThreadGroupSize - 1) / ThreadGroupSize;
}
