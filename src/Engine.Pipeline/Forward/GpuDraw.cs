/*
 * Issues the OpenGL draw calls of the pipeline and counts them. DrawMesh and DrawInstanced choose
 * passes from the material's active sub-shader and send each through DrawPass, which selects a
 * shader variant, applies program, state and values, binds the mesh and draws. DrawFullScreen
 * follows the same sequence without a mesh. A missing sub-shader or variant, or an index out of
 * range, skips the draw silently. The instance buffer, empty vertex array and scratch sheet are
 * static and reused by successive draws, and EnsureStatic has to run before either GPU object is
 * used.
 */
using System.Numerics;
using Engine.Pipeline.Buffers;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Silk.NET.OpenGL;
using Shader = Engine.Pipeline.Shading.Shader;

namespace Engine.Pipeline.Forward;

/// <summary>The draws themselves: a pass of a material over a sub-mesh, instanced, indirect or full-screen.</summary>
internal static unsafe class GpuDraw
{
    private static readonly int s_blitScaleBias = Shader.PropertyToID("_BlitScaleBias");
    private static readonly int s_instanceData = Shader.PropertyToID("_InstanceData");
    /// <summary>
    /// Refilled by each full-screen draw, so the blit values can be added without changing the
    /// caller's block.
    /// </summary>
    private static readonly PropertySheet s_scratch = new();
    private static GraphicsBuffer? s_instances;
    private static uint s_emptyVao;
    /// <summary>
    /// Graphics context generation that the two GPU objects above belong to; -1 until EnsureStatic
    /// has run.
    /// </summary>
    private static int s_generation = -1;

    /// <summary>Draw calls since the last frame began.</summary>
    public static int DrawCalls { get; private set; }

    public static int DispatchCalls { get; internal set; }

    public static void BeginFrame()
    {
        DrawCalls = 0;
        DispatchCalls = 0;
    }

    /// <summary>Every pass of the material's active sub-shader (<paramref name="passIndex"/> -1) or just one.</summary>
    public static void DrawMesh(Mesh mesh, int subMesh, Material material, int passIndex, in Matrix4x4 world, PropertySheet? block)
    {
        var sub = material.Shader.ActiveSubShader;
        if (sub is null)
        {
            return;
        }

        if (passIndex >= 0)
        {
            // An index past the end draws nothing. With two passes, 1 draws the second, 2 draws
            // none and -1 draws both.
            if (passIndex < sub.Passes.Count)
            {
                DrawPass(mesh, subMesh, material, sub.Passes[passIndex], world, block, 1, null, 0, false);
            }

            return;
        }

        for (var p = 0; p < sub.Passes.Count; p++)
        {
            DrawPass(mesh, subMesh, material, sub.Passes[p], world, block, 1, null, 0, false);
        }
    }

    public static void DrawPass(Mesh mesh, int subMesh, Material material, ShaderPass pass, in Matrix4x4 world, PropertySheet? block,
        int instanceCount, GraphicsBuffer? indirectArguments, int argumentsOffset, bool instanced)
    {
        // The unsigned casts fold two checks into one: a sub-mesh of -1 becomes 4294967295 and
        // fails the same comparison as one that is too large.
        if (mesh.IsDestroyed || material.IsDestroyed || (uint)subMesh >= (uint)mesh.SubMeshCount)
        {
            return;
        }

        var variant = pass.GetVariant(pass.MaskFor(material.KeywordSet, instanced));
        if (variant is null)
        {
            return;
        }

        var gl = GraphicsContext.Require().Gl;
        gl.UseProgram(variant.Handle);
        GpuBinder.ApplyState(gl, pass.State);
        GpuBinder.BindValues(gl, variant, block, material.Properties, material.Shader.Defaults, world);
        var gpu = mesh.Gpu;
        gpu.Bind();
        var s = mesh.GetSubMesh(subMesh);
        var mode = s.Topology switch
        {
            MeshTopology.Lines => PrimitiveType.Lines,
            MeshTopology.Points => PrimitiveType.Points,
            _ => PrimitiveType.Triangles,
        };
        // The index and instance counts come from the GPU buffer here, so instanceCount and the
        // sub-mesh's range are ignored; only its topology counts. The offset is in bytes.
        if (indirectArguments is not null)
        {
            gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, indirectArguments.Handle);
            gl.DrawElementsIndirect(mode, DrawElementsType.UnsignedInt, (void*)argumentsOffset);
            gl.BindBuffer(BufferTargetARB.DrawIndirectBuffer, 0);
        }
        else
        {
            // The pointer argument is a byte offset into the bound index buffer, at 4 bytes per
            // index: IndexStart 36 gives 144. BaseVertex is added to each index read.
            gl.DrawElementsInstancedBaseVertex(mode, (uint)s.IndexCount, DrawElementsType.UnsignedInt, (void*)(s.IndexStart * 4), (uint)instanceCount, s.BaseVertex);
        }

        // Counts calls, not instances: 100 copies drawn with two passes add 2.
        DrawCalls++;
    }

    /// <summary>Copies of a sub-mesh placed by <paramref name="matrices"/>; shaders read them through INSTANCING_ON.</summary>
    public static void DrawInstanced(Mesh mesh, int subMesh, Material material, int passIndex, ReadOnlySpan<Matrix4x4> matrices, PropertySheet? block)
    {
        if (matrices.Length == 0 || material.Shader.ActiveSubShader is not { } sub)
        {
            return;
        }

        EnsureStatic();
        // The buffer is created for MaxInstancesPerDraw matrices and nothing here splits a larger
        // span, so callers have to stay within that number.
        s_instances!.SetData(matrices);
        Shader.Globals.SetBuffer(s_instanceData, s_instances);
        // Placement comes from the instance buffer, so the per-draw world matrix stays neutral.
        var identity = Matrix4x4.Identity;
        for (var p = 0; p < sub.Passes.Count; p++)
        {
            if (passIndex < 0 || p == passIndex)
            {
                DrawPass(mesh, subMesh, material, sub.Passes[p], identity, block, matrices.Length, null, 0, true);
            }
        }
    }

    /// <summary>One triangle over the bound target with a material pass, <c>_BlitScaleBias</c> set from <paramref name="scaleBias"/>.</summary>
    public static void DrawFullScreen(Material material, int passIndex, PropertySheet? block, Vector4 scaleBias, object? blitTexture = null, int blitTextureId = -1)
    {
        var sub = material.Shader.ActiveSubShader;
        // Unlike DrawMesh, a negative index does not mean all passes: the cast turns it into a
        // huge number and nothing is drawn.
        if (sub is null || (uint)passIndex >= (uint)sub.Passes.Count)
        {
            return;
        }

        var pass = sub.Passes[passIndex];
        var variant = pass.GetVariant(pass.MaskFor(material.KeywordSet, false));
        if (variant is null)
        {
            return;
        }

        s_scratch.Clear();
        if (block is not null)
        {
            s_scratch.CopyFrom(block);
        }

        // Written after the block is copied, so the argument wins over a _BlitScaleBias in the
        // block.
        s_scratch.SetVector(s_blitScaleBias, scaleBias);
        // With the default id of -1 no texture is set, and the pass uses what the block or
        // material supplies.
        if (blitTextureId >= 0)
        {
            s_scratch.SetTexture(blitTextureId, blitTexture);
        }

        EnsureStatic();
        var gl = GraphicsContext.Require().Gl;
        gl.UseProgram(variant.Handle);
        GpuBinder.ApplyState(gl, pass.State);
        var identity = Matrix4x4.Identity;
        GpuBinder.BindValues(gl, variant, s_scratch, material.Properties, material.Shader.Defaults, identity);
        // Core OpenGL needs a vertex array bound even though this one has no attributes; the
        // vertex shader must derive its three corners from the vertex index.
        gl.BindVertexArray(s_emptyVao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        DrawCalls++;
    }

    private static void EnsureStatic()
    {
        // After a context change the old handles mean nothing in the new context, so they are
        // forgotten rather than released and then created afresh below.
        if (s_generation != GraphicsContext.Generation)
        {
            s_instances = null;
            s_emptyVao = 0;
            s_generation = GraphicsContext.Generation;
        }

        if (s_emptyVao == 0)
        {
            s_emptyVao = GraphicsContext.Require().Gl.CreateVertexArray();
        }

        s_instances ??= new GraphicsBuffer(BufferTarget.Structured, PipelineGraphics.MaxInstancesPerDraw, sizeof(Matrix4x4)) { Name = "instance matrices" };
    }

    internal static void Reset()
    {
        s_instances?.Release();
        s_instances = null;
        s_emptyVao = 0;
        // Makes the next EnsureStatic adopt the current generation and build both objects again.
        s_generation = -1;
    }
}
