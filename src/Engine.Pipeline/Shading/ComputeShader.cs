/*
 * Compiles and runs the kernels of one compute source. Both dispatch methods go through Prepare,
 * which has Variant find or compile the program for the kernel and the keywords on at that moment,
 * makes it current and binds its values; the GL dispatch and a memory barrier follow. Programs are
 * cached by kernel and keyword mask, and the cache belongs to one graphics context generation, so
 * Variant empties it when the generation changes. Values set by callers live in property sheets
 * apart from that cache and outlast a recompile.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Logging;
using Engine.Pipeline.Buffers;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Shading;

/// <summary>
/// A compute asset: one GLSL source with one or more kernels, each compiled with <c>#define KERNEL_&lt;name&gt;</c>
/// (and COMPUTE). Numbers set on it reach every kernel; buffers and textures are set per kernel. A dispatch runs
/// at once (<see cref="Dispatch"/>) or is recorded into a command buffer.
/// </summary>
public sealed class ComputeShader : Engine.Assets.Asset
{
    private readonly string _source;
    private readonly string _sourceName;
    private readonly string[] _kernels;
    private readonly PropertySheet[] _kernelValues;
    /// <summary>
    /// A null value records a combination that failed to compile, so later dispatches skip it
    /// without compiling again.
    /// </summary>
    private readonly Dictionary<(int Kernel, uint Mask), ShaderVariant?> _variants = [];
    /// <summary>
    /// The index of a keyword here is its bit in the variant mask, so the order must stay fixed
    /// while programs are cached. The mask is a uint, with 32 bits.
    /// </summary>
    private readonly int[] _keywordIds;
    /// <summary>
    /// Ids switched on for this asset alone. An id the source does not declare may sit here without
    /// effect, because Variant tests the declared ids only.
    /// </summary>
    private readonly HashSet<int> _enabled = [];
    private int _generation = -1;

    internal ComputeShader(string name, string source, string sourceName, IReadOnlyList<string> kernels, IReadOnlyList<string> keywords)
    {
        Name = name;
        _source = source;
        _sourceName = sourceName;
        _kernels = [.. kernels];
        // Runs parallel to the kernel names: one sheet per index, all created here so that
        // KernelValues has no null to return.
        _kernelValues = new PropertySheet[_kernels.Length];
        for (var i = 0; i < _kernels.Length; i++)
        {
            _kernelValues[i] = new PropertySheet();
        }

        _keywordIds = new int[keywords.Count];
        for (var i = 0; i < keywords.Count; i++)
        {
            _keywordIds[i] = ShaderKeywords.IdOf(keywords[i]);
        }
    }

    /// <summary>Values every kernel reads (numbers and anything set without a kernel).</summary>
    public PropertySheet Values { get; } = new();

    public IReadOnlyList<string> Kernels => _kernels;

    /// <summary>The index of the kernel named <paramref name="name"/>; throws when there is none.</summary>
    public int FindKernel(string name)
    {
        // The match is exact and case-sensitive; -1 from the search becomes the exception.
        var index = Array.IndexOf(_kernels, name);
        return index >= 0 ? index : throw new ArgumentException($"Compute shader '{Name}' has no kernel '{name}' (it has: {string.Join(", ", _kernels)}).", nameof(name));
    }

    public bool HasKernel(string name) => Array.IndexOf(_kernels, name) >= 0;

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetFloat(string name, float value) => Values.SetFloat(Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => Values.SetInt(id, value);

    public void SetInt(string name, int value) => Values.SetInt(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Values.SetVector(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Values.SetMatrix(id, value);

    public void SetMatrix(string name, in Matrix4x4 value) => Values.SetMatrix(Shader.PropertyToID(name), value);

    public void SetFloats(int id, ReadOnlySpan<float> values) => Values.SetFloatArray(id, values);

    /// <summary>
    /// A kernel index out of range throws here, when the value is set, and not at the later
    /// dispatch.
    /// </summary>
    public void SetBuffer(int kernel, int id, GraphicsBuffer? buffer) => KernelValues(kernel).SetBuffer(id, buffer);

    public void SetBuffer(int kernel, string name, GraphicsBuffer? buffer) => SetBuffer(kernel, Shader.PropertyToID(name), buffer);

    public void SetTexture(int kernel, int id, object? texture) => KernelValues(kernel).SetTexture(id, texture);

    public void SetTexture(int kernel, string name, object? texture) => SetTexture(kernel, Shader.PropertyToID(name), texture);

    /// <summary>
    /// Compiles nothing by itself: the mask is rebuilt at each dispatch, so the change shows at the
    /// next one.
    /// </summary>
    public void EnableKeyword(string keyword) => _enabled.Add(ShaderKeywords.IdOf(keyword));

    /// <summary>
    /// A keyword that is also enabled globally stays on for the kernels, since Variant accepts
    /// either source.
    /// </summary>
    public void DisableKeyword(string keyword) => _enabled.Remove(ShaderKeywords.IdOf(keyword));

    public bool IsKeywordEnabled(string keyword) => _enabled.Contains(ShaderKeywords.IdOf(keyword));

    /// <summary>Runs <paramref name="kernel"/> over the thread groups now, then makes its writes visible to what follows.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        // Returns before the context or the kernel index is looked at. Without this test a count
        // of -1 would turn into 4294967295 in the cast to uint below.
        if (groupsX <= 0 || groupsY <= 0 || groupsZ <= 0)
        {
            return;
        }

        var gl = GraphicsContext.Require().Gl;
        if (!Prepare(gl, kernel))
        {
            return;
        }

        gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        // The barrier covers every kind of access because this method cannot tell whether the
        // output is read next as a buffer, an image, a texture or indirect arguments.
        gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
    }

    /// <summary>Runs a kernel with its group counts read from <paramref name="arguments"/> (three words at the byte offset).</summary>
    public void DispatchIndirect(int kernel, GraphicsBuffer arguments, int offsetBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var gl = GraphicsContext.Require().Gl;
        if (!Prepare(gl, kernel))
        {
            return;
        }

        // GL takes the group counts from whatever buffer is bound to this target, so the binding
        // must precede the dispatch. The offset is in bytes and a multiple of 4: 12 skips one set
        // of three counts and reads the second.
        gl.BindBuffer(BufferTargetARB.DispatchIndirectBuffer, arguments.Handle);
        gl.DispatchComputeIndirect(offsetBytes);
        gl.BindBuffer(BufferTargetARB.DispatchIndirectBuffer, 0);
        gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
    }

    /// <summary>
    /// Returns false when the kernel has no usable program; the caller must then not dispatch, as
    /// another program may still be current.
    /// </summary>
    private bool Prepare(GL gl, int kernel)
    {
        var variant = Variant(kernel);
        if (variant is null)
        {
            return false;
        }

        gl.UseProgram(variant.Handle);
        var identity = Matrix4x4.Identity;
        // The kernel's own sheet takes the draw slot and the shared values the material slot, so a
        // value set on the kernel hides a shared one with the same id, and both hide the globals.
        // A kernel has no object, hence the identity matrix.
        GpuBinder.BindValues(gl, variant, KernelValues(kernel), Values, null, identity);
        return true;
    }

    private ShaderVariant? Variant(int kernel)
    {
        // Called only for its range check, before the index is used on the kernel names.
        KernelValues(kernel);
        var device = GraphicsContext.Require();
        // Must come before the lookup, or a program handle from an earlier context could be
        // returned.
        if (_generation != GraphicsContext.Generation)
        {
            Release();
            _generation = GraphicsContext.Generation;
        }

        // Bit i is set when declared keyword i is on, for this asset or globally. With three
        // keywords and the first and third on, the mask is 1 + 4 = 5.
        var mask = 0u;
        for (var i = 0; i < _keywordIds.Length; i++)
        {
            if (_enabled.Contains(_keywordIds[i]) || ShaderKeywords.IsGlobalEnabled(_keywordIds[i]))
            {
                mask |= 1u << i;
            }
        }

        if (_variants.TryGetValue((kernel, mask), out var variant))
        {
            return variant;
        }

        // For a kernel named Blur and mask 5 the defines are KERNEL_Blur and the names of the
        // first and third keywords.
        var defines = new List<string> { "KERNEL_" + _kernels[kernel] };
        for (var i = 0; i < _keywordIds.Length; i++)
        {
            if ((mask & (1u << i)) != 0)
            {
                defines.Add(ShaderKeywords.NameOf(_keywordIds[i]));
            }
        }

        var label = $"{Name}/{_kernels[kernel]}";
        try
        {
            var program = ShaderProgram.ComputeFromSource(device, $"{_sourceName} ({label})", GlslComposer.Compose(_source, _sourceName, "COMPUTE", defines));
            variant = new ShaderVariant(program, label);
        }
        catch (Exception e) when (e is ShaderCompileException or FormatException)
        {
            // Compile errors and malformed includes end here as a log entry; other exceptions pass
            // to the caller and leave nothing cached.
            Log.Error($"Kernel '{label}' does not compile; its dispatches are skipped. {e.Message}");
            variant = null;
        }

        // Stored even when null, so a broken combination is logged once until the cache is
        // emptied.
        _variants[(kernel, mask)] = variant;
        return variant;
    }

    private PropertySheet KernelValues(int kernel)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)kernel >= (uint)_kernels.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(kernel), kernel, $"Compute shader '{Name}' has {_kernels.Length} kernel(s).");
        }

        return _kernelValues[kernel];
    }

    private void Release()
    {
        foreach (var v in _variants.Values)
        {
            v?.Dispose();
        }

        _variants.Clear();
    }

    protected override void OnDestroyAsset() => Release();
}
