using System.Numerics;
using Engine.Pipeline.Buffers;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;

namespace Sorvane.VaskUrp.Particles;

/// <summary>What the particle pass culls and draws from: the processor's kernels, buffers, quad and material.</summary>
public interface IGPUParticlesPass
{
    ComputeShader? GetComputeShader();

    GraphicsBuffer? GetCounterBuffer();

    GraphicsBuffer? GetIndirectArgumentsBuffer();

    int GetparticleCullingID();

    Mesh? GetQuadMesh();

    /// <summary>Particles per cell, particles over the 27 cells, the quad's (width, length) and the particle material.</summary>
    void GetParticleInstanceInfo(out int gridInstanceCount, out int maxInstanceCount, out Vector2 instanceSize, out Material? material);

    int GetGridInstanceCoutID();
}
