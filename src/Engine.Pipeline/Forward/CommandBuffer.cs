using System.Numerics;
using Engine.Pipeline.Buffers;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;

namespace Engine.Pipeline.Forward;

/// <summary>What a render target's earlier contents are worth to the draws that follow.</summary>
public enum RenderBufferLoadAction
{
    Load,
    Clear,
    DontCare,
}

public enum RenderBufferStoreAction
{
    Store,
    DontCare,
}

/// <summary>
/// A list of GPU work recorded now and run later, in order, when a render context executes it: target changes,
/// clears, global values and keywords, mesh, renderer, full-screen and instanced draws, blits, kernel dispatches,
/// buffer counter work and profiling scopes. Recording copies what it is given (arrays too), so the caller may
/// change its own data at once. Take one from <see cref="CommandBufferPool"/> and give it back.
/// </summary>
public sealed class CommandBuffer
{
    internal readonly List<Command> Commands = [];
    internal readonly List<Vector4> Vectors = [];
    internal readonly List<Matrix4x4> Matrices = [];

    public CommandBuffer(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public int CommandCount => Commands.Count;

    /// <summary>Forgets every recorded command (the buffer is reused).</summary>
    public void Clear()
    {
        Commands.Clear();
        Vectors.Clear();
        Matrices.Clear();
    }

    public void SetRenderTarget(object colour, RenderBufferLoadAction load = RenderBufferLoadAction.Load, RenderBufferStoreAction store = RenderBufferStoreAction.Store) =>
        Add(new Command { Op = Op.SetRenderTarget, A = colour, I0 = 1, I1 = (int)load });

    /// <summary>Colour with its own load action, and a separate depth target with its own.</summary>
    public void SetRenderTarget(object colour, RenderBufferLoadAction colourLoad, RenderBufferStoreAction colourStore, object? depth,
        RenderBufferLoadAction depthLoad, RenderBufferStoreAction depthStore) =>
        Add(new Command { Op = Op.SetRenderTarget, A = colour, E = depth, I0 = 1, I1 = (int)colourLoad, I2 = (int)depthLoad });

    public void SetRenderTarget(object colour, object? depth) =>
        Add(new Command { Op = Op.SetRenderTarget, A = colour, E = depth, I0 = 1 });

    /// <summary>Several colour targets at once (fragment outputs 0..n-1) with a depth target.</summary>
    public void SetRenderTarget(ReadOnlySpan<RTHandle> colours, RTHandle? depth)
    {
        if (colours.Length is 0 or > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(colours), colours.Length, "A command buffer binds 1 to 4 colour targets.");
        }

        Add(new Command
        {
            Op = Op.SetRenderTarget,
            A = colours[0],
            B = colours.Length > 1 ? colours[1] : null,
            C = colours.Length > 2 ? colours[2] : null,
            D = colours.Length > 3 ? colours[3] : null,
            E = depth,
            I0 = colours.Length,
        });
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColour, Vector4 colour, float depth = 1f) =>
        Add(new Command { Op = Op.ClearRenderTarget, I0 = clearDepth ? 1 : 0, I1 = clearColour ? 1 : 0, V0 = colour, F0 = depth });

    public void ClearRenderTarget(ClearFlag flags, Vector4 colour, float depth = 1f) =>
        ClearRenderTarget((flags & ClearFlag.Depth) != 0, (flags & ClearFlag.Color) != 0, colour, depth);

    /// <summary>Viewport in pixels of the bound target, from its lower-left corner.</summary>
    public void SetViewport(int x, int y, int width, int height) =>
        Add(new Command { Op = Op.SetViewport, V0 = new Vector4(x, y, width, height) });

    public void SetGlobalFloat(int id, float value) => Add(new Command { Op = Op.SetGlobalFloat, I0 = id, F0 = value });

    public void SetGlobalInt(int id, int value) => Add(new Command { Op = Op.SetGlobalInt, I0 = id, I1 = value });

    public void SetGlobalVector(int id, Vector4 value) => Add(new Command { Op = Op.SetGlobalVector, I0 = id, V0 = value });

    public void SetGlobalColor(int id, Vector4 value) => SetGlobalVector(id, value);

    public void SetGlobalMatrix(int id, in Matrix4x4 value) => Add(new Command { Op = Op.SetGlobalMatrix, I0 = id, M0 = value });

    public void SetGlobalTexture(int id, object? texture) => Add(new Command { Op = Op.SetGlobalTexture, I0 = id, A = texture });

    public void SetGlobalTexture(string name, object? texture) => SetGlobalTexture(Shader.PropertyToID(name), texture);

    public void SetGlobalBuffer(int id, GraphicsBuffer? buffer) => Add(new Command { Op = Op.SetGlobalBuffer, I0 = id, A = buffer });

    public void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        var start = Vectors.Count;
        foreach (var v in values)
        {
            Vectors.Add(v);
        }

        Add(new Command { Op = Op.SetGlobalVectorArray, I0 = id, I2 = start, I3 = values.Length });
    }

    public void EnableShaderKeyword(string keyword) => Add(new Command { Op = Op.SetKeyword, I0 = ShaderKeywords.IdOf(keyword), I1 = 1 });

    public void DisableShaderKeyword(string keyword) => Add(new Command { Op = Op.SetKeyword, I0 = ShaderKeywords.IdOf(keyword), I1 = 0 });

    public void SetKeyword(string keyword, bool enabled) => Add(new Command { Op = Op.SetKeyword, I0 = ShaderKeywords.IdOf(keyword), I1 = enabled ? 1 : 0 });

    /// <summary>Sets the view and projection the following draws use (as the camera globals).</summary>
    public void SetViewProjectionMatrices(in Matrix4x4 view, in Matrix4x4 projection) =>
        Add(new Command { Op = Op.SetViewProjection, M0 = view, M1 = projection, I0 = 3 });

    public void SetViewMatrix(in Matrix4x4 view) => Add(new Command { Op = Op.SetViewProjection, M0 = view, I0 = 1 });

    public void SetProjectionMatrix(in Matrix4x4 projection) => Add(new Command { Op = Op.SetViewProjection, M1 = projection, I0 = 2 });

    /// <summary>Draws a sub-mesh with one pass of a material (-1: every pass of its active sub-shader).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null) =>
        Add(new Command { Op = Op.DrawMesh, A = mesh, B = material, C = properties?.Sheet, I0 = subMesh, I1 = shaderPass, M0 = matrix });

    /// <summary>Draws a renderer's sub-mesh with a material (its own placement and per-object values).</summary>
    public void DrawRenderer(MeshRenderer renderer, Material material, int subMesh = 0, int shaderPass = -1) =>
        Add(new Command { Op = Op.DrawRenderer, A = renderer, B = material, I0 = subMesh, I1 = shaderPass });

    /// <summary>
    /// One triangle covering the target, drawn with a material pass; the shader's <c>_BlitScaleBias</c> is
    /// (<paramref name="scaleBias"/>): xy scale and zw offset of the coordinates it reads at.
    /// </summary>
    public void DrawFullScreen(Material material, int shaderPass, Vector4 scaleBias, MaterialPropertyBlock? properties = null) =>
        Add(new Command { Op = Op.DrawFullScreen, B = material, C = properties?.Sheet, I1 = shaderPass, V0 = scaleBias });

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> through a material pass (the platform's
    /// copy when null), the source bound as <c>_BlitTexture</c>.
    /// </summary>
    public void Blit(object source, object destination, Material? material = null, int shaderPass = 0, RenderBufferLoadAction load = RenderBufferLoadAction.DontCare) =>
        Add(new Command { Op = Op.Blit, A = source, D = destination, B = material, I1 = shaderPass, I2 = (int)load, V0 = new Vector4(1, 1, 0, 0) });

    /// <summary>A blit of the source into whatever target is bound now, with a scale and offset of its coordinates.</summary>
    public void BlitToCurrent(object source, Vector4 scaleBias, Material? material = null, int shaderPass = 0) =>
        Add(new Command { Op = Op.Blit, A = source, B = material, I1 = shaderPass, V0 = scaleBias });

    public void SetComputeFloatParam(ComputeShader shader, int id, float value) => Add(new Command { Op = Op.SetComputeFloat, A = shader, I0 = id, F0 = value });

    public void SetComputeIntParam(ComputeShader shader, int id, int value) => Add(new Command { Op = Op.SetComputeInt, A = shader, I0 = id, I1 = value });

    public void SetComputeVectorParam(ComputeShader shader, int id, Vector4 value) => Add(new Command { Op = Op.SetComputeVector, A = shader, I0 = id, V0 = value });

    public void SetComputeMatrixParam(ComputeShader shader, int id, in Matrix4x4 value) => Add(new Command { Op = Op.SetComputeMatrix, A = shader, I0 = id, M0 = value });

    public void SetComputeBufferParam(ComputeShader shader, int kernel, int id, GraphicsBuffer buffer) =>
        Add(new Command { Op = Op.SetComputeBuffer, A = shader, B = buffer, I0 = id, I1 = kernel });

    public void SetComputeTextureParam(ComputeShader shader, int kernel, int id, object texture) =>
        Add(new Command { Op = Op.SetComputeTexture, A = shader, B = texture, I0 = id, I1 = kernel });

    public void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ) =>
        Add(new Command { Op = Op.DispatchCompute, A = shader, I0 = kernel, I1 = groupsX, I2 = groupsY, I3 = groupsZ });

    public void SetBufferCounterValue(GraphicsBuffer buffer, uint value) => Add(new Command { Op = Op.SetCounter, A = buffer, I0 = (int)value });

    /// <summary>Copies the hidden counter of <paramref name="source"/> into <paramref name="destination"/> at a byte offset.</summary>
    public void CopyCounterValue(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes) =>
        Add(new Command { Op = Op.CopyCounter, A = source, B = destination, I0 = destinationOffsetBytes });

    /// <summary>Draws <paramref name="count"/> copies of a sub-mesh, one per matrix (at most <see cref="PipelineGraphics.MaxInstancesPerDraw"/>).</summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, int shaderPass, ReadOnlySpan<Matrix4x4> matrices, int count, MaterialPropertyBlock? properties = null)
    {
        if (count < 0 || count > matrices.Length || count > PipelineGraphics.MaxInstancesPerDraw)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"An instanced draw takes 0 to {PipelineGraphics.MaxInstancesPerDraw} copies and no more than the matrices given ({matrices.Length}).");
        }

        var start = Matrices.Count;
        for (var i = 0; i < count; i++)
        {
            Matrices.Add(matrices[i]);
        }

        Add(new Command { Op = Op.DrawInstanced, A = mesh, B = material, C = properties?.Sheet, I0 = subMesh, I1 = shaderPass, I2 = start, I3 = count });
    }

    /// <summary>Draws copies of a sub-mesh with the instance count (and ranges) read from <paramref name="arguments"/> at a byte offset.</summary>
    public void DrawMeshInstancedIndirect(Mesh mesh, int subMesh, Material material, int shaderPass, GraphicsBuffer arguments, int argumentsOffset = 0, MaterialPropertyBlock? properties = null) =>
        Add(new Command { Op = Op.DrawIndirect, A = mesh, B = material, C = properties?.Sheet, D = arguments, I0 = subMesh, I1 = shaderPass, I2 = argumentsOffset });

    public void BeginSample(string name) => Add(new Command { Op = Op.BeginSample, A = name });

    public void EndSample(string name) => Add(new Command { Op = Op.EndSample, A = name });

    public void IssueMemoryBarrier(MemoryBarrierKinds kinds) => Add(new Command { Op = Op.Barrier, I0 = (int)kinds });

    private void Add(in Command command) => Commands.Add(command);

    public override string ToString() => $"CommandBuffer '{Name}' ({Commands.Count} commands)";
}

internal enum Op : byte
{
    SetRenderTarget,
    ClearRenderTarget,
    SetViewport,
    SetGlobalFloat,
    SetGlobalInt,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalTexture,
    SetGlobalBuffer,
    SetGlobalVectorArray,
    SetKeyword,
    SetViewProjection,
    DrawMesh,
    DrawRenderer,
    DrawFullScreen,
    Blit,
    SetComputeFloat,
    SetComputeInt,
    SetComputeVector,
    SetComputeMatrix,
    SetComputeBuffer,
    SetComputeTexture,
    DispatchCompute,
    SetCounter,
    CopyCounter,
    DrawInstanced,
    DrawIndirect,
    BeginSample,
    EndSample,
    Barrier,
}

internal struct Command
{
    public Op Op;
    public object? A;
    public object? B;
    public object? C;
    public object? D;
    public object? E;
    public int I0;
    public int I1;
    public int I2;
    public int I3;
    public float F0;
    public Vector4 V0;
    public Matrix4x4 M0;
    public Matrix4x4 M1;
}

/// <summary>Command buffers lent for one use: take, record, execute, give back. Steady use allocates nothing.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> s_free = new();

    public static CommandBuffer Get(string name = "")
    {
        var cmd = s_free.Count > 0 ? s_free.Pop() : new CommandBuffer();
        cmd.Name = name;
        return cmd;
    }

    public static void Release(CommandBuffer? cmd)
    {
        if (cmd is null)
        {
            return;
        }

        cmd.Clear();
        s_free.Push(cmd);
    }

    internal static void Reset() => s_free.Clear();
}

/// <summary>A named span of GPU work; its time is measured per frame (<see cref="GpuTimers"/>).</summary>
public sealed class ProfilingSampler(string name)
{
    public string Name { get; } = name;

    public void Begin(CommandBuffer cmd) => cmd.BeginSample(Name);

    public void End(CommandBuffer cmd) => cmd.EndSample(Name);

    public override string ToString() => Name;
}

/// <summary>Opens a sampler's span in a command buffer and closes it when disposed (use with <c>using</c>).</summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _cmd;
    private readonly ProfilingSampler? _sampler;

    public ProfilingScope(CommandBuffer cmd, ProfilingSampler? sampler)
    {
        _cmd = cmd;
        _sampler = sampler;
        sampler?.Begin(cmd);
    }

    public void Dispose()
    {
        if (_cmd is not null)
        {
            _sampler?.End(_cmd);
        }
    }
}
