using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp.Instancing;

/// <summary>How a group's visible copies are drawn: instanced, or one draw per copy where the device cannot instance.</summary>
public abstract class RenderImplement
{
    protected Mesh? m_targetMesh;
    protected Material? m_targetMaterial;

    public Mesh? TargetMesh => m_targetMesh;

    public Material? TargetMaterial => m_targetMaterial;

    public bool ReInitialize(Mesh? mesh, Material? material)
    {
        m_targetMesh = mesh;
        m_targetMaterial = material;
        return true;
    }

    public bool Release() => true;

    /// <summary>Draws the first <paramref name="visibleCount"/> matrices for every camera of this frame.</summary>
    public abstract bool ProcessDraw(Matrix4x4[] matrices, uint visibleCount);
}

/// <summary>Instanced draws of at most the engine's 1023 copies each: one draw, or batches of 1023 and the rest.</summary>
public sealed class DrawGPUInstanceImplement : RenderImplement
{
    public const int MaxBatch = PipelineGraphics.MaxInstancesPerDraw;

    public override bool ProcessDraw(Matrix4x4[] matrices, uint visibleCount)
    {
        if (m_targetMesh is null || m_targetMaterial is null)
        {
            return false;
        }

        var count = (int)Math.Min(visibleCount, (uint)matrices.Length);
        // The platform's instanced draw takes a span, so each batch is drawn from its own slice of the array.
        for (var start = 0; start < count; start += MaxBatch)
        {
            var batch = Math.Min(MaxBatch, count - start);
            PipelineGraphics.DrawMeshInstanced(m_targetMesh, 0, m_targetMaterial, matrices.AsSpan(start, batch), batch, null, 0);
        }

        return true;
    }
}

/// <summary>One mesh draw per visible copy, for devices without instancing.</summary>
public sealed class DrawMeshImplement : RenderImplement
{
    public override bool ProcessDraw(Matrix4x4[] matrices, uint visibleCount)
    {
        if (m_targetMesh is null || m_targetMaterial is null)
        {
            return false;
        }

        var count = (int)Math.Min(visibleCount, (uint)matrices.Length);
        for (var i = 0; i < count; i++)
        {
            PipelineGraphics.DrawMesh(m_targetMesh, matrices[i], m_targetMaterial, 0, 0, null);
        }

        return true;
    }
}
