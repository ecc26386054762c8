using System.Buffers;
using System.Runtime.CompilerServices;

namespace Engine.Jobs;

public enum Allocator
{
    /// <summary>For the current frame.</summary>
    Temp,

    /// <summary>For the life of a job or a few frames.</summary>
    TempJob,

    /// <summary>Until disposed.</summary>
    Persistent,
}

public enum NativeArrayOptions
{
    ClearMemory,
    UninitializedMemory,
}

/// <summary>
/// A fixed-length buffer of plain values that jobs read and write. The memory is pooled: dispose the array when
/// done (copies of the struct share the buffer, so one dispose ends them all). Using it after that fails loudly.
/// </summary>
public readonly struct NativeArray<T> : IDisposable
    where T : unmanaged
{
    private readonly Buffer? _buffer;

    public NativeArray(int length, Allocator allocator, NativeArrayOptions options = NativeArrayOptions.ClearMemory)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _buffer = new Buffer(length);
        if (options == NativeArrayOptions.ClearMemory)
        {
            Array.Clear(_buffer.Items, 0, length);
        }

        Allocator = allocator;
    }

    public NativeArray(ReadOnlySpan<T> values, Allocator allocator)
        : this(values.Length, allocator, NativeArrayOptions.UninitializedMemory)
    {
        values.CopyTo(_buffer!.Items);
    }

    public Allocator Allocator { get; }

    public bool IsCreated => _buffer is { Disposed: false };

    public int Length => Live.Length;

    /// <summary>The element itself, to read or write in place.</summary>
    public ref T this[int index]
    {
        get
        {
            var b = Live;
            if ((uint)index >= (uint)b.Length)
            {
                throw new IndexOutOfRangeException($"Index {index} is outside a native array of {b.Length}.");
            }

            return ref b.Items[index];
        }
    }

    public Span<T> AsSpan() => Live.Items.AsSpan(0, Live.Length);

    public void CopyFrom(ReadOnlySpan<T> values)
    {
        if (values.Length != Length)
        {
            throw new ArgumentException($"{values.Length} values do not fit a native array of {Length}.", nameof(values));
        }

        values.CopyTo(AsSpan());
    }

    public void CopyTo(Span<T> destination) => AsSpan().CopyTo(destination);

    public T[] ToArray() => AsSpan().ToArray();

    public void Dispose()
    {
        var b = _buffer ?? throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was never created.");
        b.Release();
    }

    /// <summary>
    /// Frees the array once <paramref name="inputDeps"/> has finished, so jobs still reading it never see it freed;
    /// the returned handle finishes after the release.
    /// </summary>
    public JobHandle Dispose(JobHandle inputDeps)
    {
        var b = _buffer ?? throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was never created.");
        return NativeRelease.After(b, inputDeps);
    }

    private Buffer Live =>
        _buffer is { Disposed: false } b ? b : throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was disposed (or never created).");

    private sealed class Buffer(int length) : INativeMemory
    {
        public T[] Items { get; private set; } = ArrayPool<T>.Shared.Rent(Math.Max(length, 1));

        public int Length { get; } = length;

        public bool Disposed { get; private set; }

        public void Release()
        {
            if (Disposed)
            {
                throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was already disposed.");
            }

            Disposed = true;
            ArrayPool<T>.Shared.Return(Items, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
            Items = [];
        }
    }
}

/// <summary>A growable list of plain values for jobs; pooled like <see cref="NativeArray{T}"/>. Dispose when done.</summary>
public sealed class NativeList<T> : IDisposable, INativeMemory
    where T : unmanaged
{
    private T[] _items;
    private int _length;
    private bool _disposed;

    public NativeList(Allocator allocator, int initialCapacity = 8)
    {
        Allocator = allocator;
        _items = ArrayPool<T>.Shared.Rent(Math.Max(initialCapacity, 1));
    }

    public Allocator Allocator { get; }

    public bool IsCreated => !_disposed;

    public int Length
    {
        get => Live()._length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            EnsureCapacity(value);
            if (value > _length)
            {
                Array.Clear(_items, _length, value - _length);
            }

            _length = value;
        }
    }

    public int Capacity => Live()._items.Length;

    public ref T this[int index]
    {
        get
        {
            Live();
            if ((uint)index >= (uint)_length)
            {
                throw new IndexOutOfRangeException($"Index {index} is outside a native list of {_length}.");
            }

            return ref _items[index];
        }
    }

    public void Add(in T value)
    {
        EnsureCapacity(_length + 1);
        _items[_length++] = value;
    }

    public void AddRange(ReadOnlySpan<T> values)
    {
        EnsureCapacity(_length + values.Length);
        values.CopyTo(_items.AsSpan(_length));
        _length += values.Length;
    }

    /// <summary>Removes an element by moving the last one into its place (order is not kept).</summary>
    public void RemoveAtSwapBack(int index)
    {
        _ = this[index];
        _items[index] = _items[--_length];
    }

    public void Clear() => Live()._length = 0;

    public Span<T> AsSpan() => Live()._items.AsSpan(0, _length);

    public T[] ToArray() => AsSpan().ToArray();

    /// <summary>Frees the list once <paramref name="inputDeps"/> has finished; see <see cref="NativeArray{T}.Dispose(JobHandle)"/>.</summary>
    public JobHandle Dispose(JobHandle inputDeps)
    {
        Live();
        return NativeRelease.After(this, inputDeps);
    }

    void INativeMemory.Release() => Dispose();

    public void Dispose()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(NativeList<T>), "The native list was already disposed.");
        }

        _disposed = true;
        ArrayPool<T>.Shared.Return(_items);
        _items = [];
        _length = 0;
    }

    private void EnsureCapacity(int needed)
    {
        Live();
        if (needed <= _items.Length)
        {
            return;
        }

        var grown = ArrayPool<T>.Shared.Rent(Math.Max(needed, _items.Length * 2));
        _items.AsSpan(0, _length).CopyTo(grown);
        ArrayPool<T>.Shared.Return(_items);
        _items = grown;
    }

    private NativeList<T> Live() =>
        _disposed ? throw new ObjectDisposedException(nameof(NativeList<T>), "The native list was disposed.") : this;
}

internal static class NativeRelease
{
    public static JobHandle After(INativeMemory memory, JobHandle inputDeps)
    {
        if (inputDeps.IsCompleted)
        {
            // Its work is done: nothing reads the memory any more, so it can go now.
            memory.Release();
            return default;
        }

        var node = ReleaseJobNode.Pool.Rent();
        node.Memory = memory;
        return node.Start(0, 1, [inputDeps]);
    }
}
