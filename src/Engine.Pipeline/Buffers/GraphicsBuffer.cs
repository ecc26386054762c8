using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Buffers;

/// <summary>What a buffer is used as; several may be combined.</summary>
[Flags]
public enum BufferTarget
{
    Vertex = 1,
    Index = 2,

    /// <summary>An array of structures shaders and kernels read and write (a shader storage block).</summary>
    Structured = 16,

    Raw = 32,

    /// <summary>A structured buffer with a hidden counter kernels add to (see <see cref="BufferTarget.Counter"/>).</summary>
    Append = 64,

    /// <summary>A structured buffer with a hidden 32-bit counter: a shader sees it as the block "&lt;name&gt;_Counter".</summary>
    Counter = 128,

    /// <summary>Arguments of indirect draws and dispatches.</summary>
    IndirectArguments = 256,

    Constant = 512,
    CopySource = 1024,
    CopyDestination = 2048,
}

/// <summary>
/// A GPU buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes: vertex and index data, structured
/// (storage) buffers for kernels and shaders, counter buffers and indirect-draw arguments. Its GPU side is made
/// on the attached device at first use; data set before then is kept and uploaded then.
/// </summary>
public sealed class GraphicsBuffer : IDisposable
{
    private uint _handle;
    private uint _counter;
    private int _generation = -1;
    private byte[]? _pending;
    private bool _released;

    public GraphicsBuffer(BufferTarget target, int count, int stride)
    {
        if (count <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A buffer holds at least one element.");
        }

        if (stride <= 0 || stride % 4 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(stride), stride, "A buffer's stride is a positive multiple of 4 bytes.");
        }

        Target = target;
        Count = count;
        Stride = stride;
    }

    public BufferTarget Target { get; }

    public int Count { get; }

    public int Stride { get; }

    public long SizeInBytes => (long)Count * Stride;

    public bool HasCounter => (Target & (BufferTarget.Counter | BufferTarget.Append)) != 0;

    /// <summary>False once released.</summary>
    public bool IsValid => !_released;

    public string Name { get; set; } = "buffer";

    /// <summary>Replaces elements from the start with <paramref name="data"/>.</summary>
    public void SetData<T>(ReadOnlySpan<T> data)
        where T : unmanaged => SetData(data, 0);

    public void SetData<T>(T[] data)
        where T : unmanaged => SetData<T>(data.AsSpan(), 0);

    /// <summary>Replaces elements starting at element <paramref name="bufferStart"/> with <paramref name="data"/>.</summary>
    public unsafe void SetData<T>(ReadOnlySpan<T> data, int bufferStart)
        where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(data);
        var offset = (long)bufferStart * Stride;
        if (bufferStart < 0 || offset + bytes.Length > SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(data), $"Buffer '{Name}' holds {SizeInBytes} bytes; {bytes.Length} bytes at element {bufferStart} do not fit.");
        }

        if (!GraphicsContext.HasDevice)
        {
            _pending ??= new byte[SizeInBytes];
            bytes.CopyTo(_pending.AsSpan((int)offset));
            return;
        }

        var handle = Handle;
        fixed (byte* p = bytes)
        {
            GraphicsContext.Require().Gl.NamedBufferSubData(handle, (nint)offset, (nuint)bytes.Length, p);
        }
    }

    /// <summary>Reads elements back from the GPU (waits for the GPU; for tests and tools, not per frame).</summary>
    public unsafe void GetData<T>(Span<T> destination, int bufferStart = 0)
        where T : unmanaged
    {
        ThrowIfReleased();
        var bytes = MemoryMarshal.AsBytes(destination);
        var offset = (long)bufferStart * Stride;
        if (bufferStart < 0 || offset + bytes.Length > SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(destination), $"Buffer '{Name}' holds {SizeInBytes} bytes; {bytes.Length} bytes from element {bufferStart} are past its end.");
        }

        var gl = GraphicsContext.Require().Gl;
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        fixed (byte* p = bytes)
        {
            gl.GetNamedBufferSubData(Handle, (nint)offset, (nuint)bytes.Length, p);
        }
    }

    /// <summary>Sets the hidden counter (counter and append buffers).</summary>
    public unsafe void SetCounterValue(uint value)
    {
        var counter = CounterHandle;
        GraphicsContext.Require().Gl.NamedBufferSubData(counter, 0, 4, &value);
    }

    /// <summary>Reads the hidden counter back (waits for the GPU; for tests and tools).</summary>
    public unsafe uint GetCounterValue()
    {
        var counter = CounterHandle;
        var gl = GraphicsContext.Require().Gl;
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        uint value;
        gl.GetNamedBufferSubData(counter, 0, 4, &value);
        return value;
    }

    /// <summary>Copies the hidden counter of <paramref name="source"/> into <paramref name="destination"/> at a byte offset.</summary>
    public static void CopyCount(GraphicsBuffer source, GraphicsBuffer destination, int destinationOffsetBytes)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (destinationOffsetBytes < 0 || destinationOffsetBytes % 4 != 0 || destinationOffsetBytes + 4 > destination.SizeInBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(destinationOffsetBytes), destinationOffsetBytes,
                $"A counter is copied to a 4-byte aligned offset inside buffer '{destination.Name}' ({destination.SizeInBytes} bytes).");
        }

        var gl = GraphicsContext.Require().Gl;
        var from = source.CounterHandle;
        var to = destination.Handle;
        gl.MemoryBarrier(MemoryBarrierMask.ShaderStorageBarrierBit | MemoryBarrierMask.AtomicCounterBarrierBit);
        gl.CopyNamedBufferSubData(from, to, 0, destinationOffsetBytes, 4);
        gl.MemoryBarrier(MemoryBarrierMask.CommandBarrierBit | MemoryBarrierMask.ShaderStorageBarrierBit);
    }

    internal unsafe uint Handle
    {
        get
        {
            ThrowIfReleased();
            EnsureGeneration();
            if (_handle == 0)
            {
                var gl = GraphicsContext.Require().Gl;
                _handle = gl.CreateBuffer();
                if (_pending is { } pending)
                {
                    fixed (byte* p = pending)
                    {
                        gl.NamedBufferStorage(_handle, (nuint)SizeInBytes, p, BufferStorageMask.DynamicStorageBit);
                    }

                    _pending = null;
                }
                else
                {
                    gl.NamedBufferStorage(_handle, (nuint)SizeInBytes, null, BufferStorageMask.DynamicStorageBit);
                    // Zeroed, so a kernel or draw never reads what another buffer left in the memory.
                    uint zero = 0;
                    gl.ClearNamedBufferData(_handle, SizedInternalFormat.R32ui, PixelFormat.RedInteger, PixelType.UnsignedInt, &zero);
                }
            }

            return _handle;
        }
    }

    internal unsafe uint CounterHandle
    {
        get
        {
            if (!HasCounter)
            {
                throw new InvalidOperationException($"Buffer '{Name}' is {Target}; only counter and append buffers have a counter.");
            }

            _ = Handle;
            if (_counter == 0)
            {
                var gl = GraphicsContext.Require().Gl;
                _counter = gl.CreateBuffer();
                uint zero = 0;
                gl.NamedBufferStorage(_counter, 4, &zero, BufferStorageMask.DynamicStorageBit);
            }

            return _counter;
        }
    }

    private void EnsureGeneration()
    {
        if (_generation != GraphicsContext.Generation)
        {
            _handle = 0;
            _counter = 0;
            _generation = GraphicsContext.Generation;
        }
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(_released, this);

    /// <summary>Frees the GPU buffer; the buffer cannot be used afterwards.</summary>
    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        if (_generation == GraphicsContext.Generation && GraphicsContext.Device is { } d)
        {
            if (_handle != 0)
            {
                d.Gl.DeleteBuffer(_handle);
            }

            if (_counter != 0)
            {
                d.Gl.DeleteBuffer(_counter);
            }
        }

        _handle = 0;
        _counter = 0;
        _pending = null;
    }

    public void Dispose() => Release();

    public override string ToString() => $"GraphicsBuffer '{Name}' {Target} {Count}x{Stride}";
}

/// <summary>Kinds of earlier GPU writes that later reads must see.</summary>
[Flags]
public enum MemoryBarrierKinds
{
    VertexAttributes = 1,
    Indices = 2,
    Uniforms = 4,
    TextureFetch = 8,
    ShaderImageAccess = 32,
    IndirectCommands = 64,
    PixelBuffers = 128,
    TextureUpdate = 256,
    BufferUpdate = 512,
    Framebuffer = 1024,
    AtomicCounters = 4096,
    ShaderStorage = 8192,
    All = -1,
}

/// <summary>Memory barriers between GPU work that writes buffers or images and work that reads them.</summary>
public static class MemoryBarriers
{
    /// <summary>Makes the writes of earlier draws and dispatches visible to later ones of the given kinds.</summary>
    public static void Issue(MemoryBarrierKinds kinds) =>
        GraphicsContext.Require().Gl.MemoryBarrier((MemoryBarrierMask)(uint)kinds);
}
