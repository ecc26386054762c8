/*
 * Stores values of nine kinds by property id in a few typed lists, with a dictionary that maps
 * each id to its kind and its index in the matching list. Every setter goes through SlotOf, which
 * finds or adds the entry and moves Version; the setter then writes the value at the index it got.
 * Getters check the kind before they touch a list and return a neutral value when the id is
 * missing or of another kind. Arrays live in the object list inside a small growable holder.
 * Nothing here locks, so callers must not change a sheet from several threads at once.
 */
using System.Numerics;

namespace Engine.Pipeline.Shading;

/// <summary>What kind of value a property holds.</summary>
public enum PropertyKind : byte
{
    Float,
    Int,
    Vector,
    Matrix,
    Texture,
    Buffer,
    VectorArray,
    MatrixArray,
    FloatArray,
}

/// <summary>
/// Shader values by property id: the storage of materials, property blocks, compute shaders and the globals.
/// Setting a value that is already there reuses its slot, so a steady frame that sets the same values allocates
/// nothing. Arrays are copied in, as the caller may change theirs afterwards.
/// </summary>
public sealed class PropertySheet
{
    /// <summary>
    /// An index means something only together with its kind, which picks the list; index 0 can be
    /// in use in all four lists at once.
    /// </summary>
    private readonly Dictionary<int, Slot> _slots = [];
    /// <summary>
    /// Holds both floats and ints, so an id can change between the two without moving.
    /// </summary>
    private readonly List<float> _floats = [];
    private readonly List<Vector4> _vectors = [];
    private readonly List<Matrix4x4> _matrices = [];
    /// <summary>
    /// Textures, buffers and array holders share this list; the slot's kind tells which one an
    /// entry is.
    /// </summary>
    private readonly List<object?> _objects = [];

    /// <summary>Moves on every change; binders may skip work while it stays.</summary>
    public int Version { get; private set; }

    public int Count => _slots.Count;

    public bool IsEmpty => _slots.Count == 0;

    public bool Has(int id) => _slots.ContainsKey(id);

    public bool TryGetKind(int id, out PropertyKind kind)
    {
        var found = _slots.TryGetValue(id, out var slot);
        // When the id is missing, slot is the default and kind comes out as Float, the first
        // member, so check the return value before using it.
        kind = slot.Kind;
        return found;
    }

    public void SetFloat(int id, float value) => _floats[SlotOf(id, PropertyKind.Float)] = value;

    /// <summary>
    /// Stored as a float, which holds whole numbers exactly up to 16,777,216; 16,777,217 reads back
    /// as 16,777,216.
    /// </summary>
    public void SetInt(int id, int value) => _floats[SlotOf(id, PropertyKind.Int)] = value;

    public void SetVector(int id, Vector4 value) => _vectors[SlotOf(id, PropertyKind.Vector)] = value;

    public void SetMatrix(int id, in Matrix4x4 value) => _matrices[SlotOf(id, PropertyKind.Matrix)] = value;

    /// <summary>
    /// A texture: an engine texture, a GPU texture of the graphics layer, a cube map, a render texture or a
    /// render-target handle; null binds the shader's default.
    /// </summary>
    public void SetTexture(int id, object? texture) => _objects[SlotOf(id, PropertyKind.Texture)] = texture;

    public void SetBuffer(int id, Buffers.GraphicsBuffer? buffer) => _objects[SlotOf(id, PropertyKind.Buffer)] = buffer;

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        var index = SlotOf(id, PropertyKind.VectorArray);
        // A new slot holds null, so the first set makes the holder and later sets reuse it.
        var stored = _objects[index] as ArrayValue<Vector4> ?? new ArrayValue<Vector4>();
        // Copies the elements, so the caller's span need not outlive the call. An empty span is
        // stored as a present value with no elements.
        stored.CopyFrom(values);
        _objects[index] = stored;
    }

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        var index = SlotOf(id, PropertyKind.MatrixArray);
        var stored = _objects[index] as ArrayValue<Matrix4x4> ?? new ArrayValue<Matrix4x4>();
        stored.CopyFrom(values);
        _objects[index] = stored;
    }

    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        var index = SlotOf(id, PropertyKind.FloatArray);
        var stored = _objects[index] as ArrayValue<float> ?? new ArrayValue<float>();
        stored.CopyFrom(values);
        _objects[index] = stored;
    }

    /// <summary>
    /// The pattern covers both number kinds, so an int set as 3 reads as 3.0 here.
    /// </summary>
    public float GetFloat(int id) => _slots.TryGetValue(id, out var s) && s.Kind is PropertyKind.Float or PropertyKind.Int ? _floats[s.Index] : 0f;

    /// <summary>
    /// The cast drops the fraction: a float set as 2.9 gives 2, and -2.9 gives -2.
    /// </summary>
    public int GetInt(int id) => (int)GetFloat(id);

    public Vector4 GetVector(int id) => _slots.TryGetValue(id, out var s) && s.Kind == PropertyKind.Vector ? _vectors[s.Index] : Vector4.Zero;

    /// <summary>
    /// Falls back to identity and not to zeros, so an unset matrix leaves what it multiplies
    /// unchanged.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => _slots.TryGetValue(id, out var s) && s.Kind == PropertyKind.Matrix ? _matrices[s.Index] : Matrix4x4.Identity;

    public object? GetTexture(int id) => _slots.TryGetValue(id, out var s) && s.Kind == PropertyKind.Texture ? _objects[s.Index] : null;

    /// <summary>
    /// A buffer set to null and an id that was never set both give null; Has tells them apart.
    /// </summary>
    public Buffers.GraphicsBuffer? GetBuffer(int id) => _slots.TryGetValue(id, out var s) && s.Kind == PropertyKind.Buffer ? _objects[s.Index] as Buffers.GraphicsBuffer : null;

    /// <summary>
    /// The span views the holder's array without a copy. A later set of the same id may overwrite
    /// the elements under it, so read it before the next set.
    /// </summary>
    public ReadOnlySpan<Vector4> GetVectorArray(int id) =>
        _slots.TryGetValue(id, out var s) && s.Kind == PropertyKind.VectorArray && _objects[s.Index] is ArrayValue<Vector4> a ? a.Span : default;

    public ReadOnlySpan<Matrix4x4> GetMatrixArray(int id) =>
        _slots.TryGetValue(id, out var s) && s.Kind == PropertyKind.MatrixArray && _objects[s.Index] is ArrayValue<Matrix4x4> a ? a.Span : default;

    public ReadOnlySpan<float> GetFloatArray(int id) =>
        _slots.TryGetValue(id, out var s) && s.Kind == PropertyKind.FloatArray && _objects[s.Index] is ArrayValue<float> a ? a.Span : default;

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        // The slots and the four lists must be emptied together, because a slot left behind would
        // point past the end of its list. The array holders go too, so the next array set
        // allocates again.
        _slots.Clear();
        _floats.Clear();
        _vectors.Clear();
        _matrices.Clear();
        _objects.Clear();
        Version++;
    }

    /// <summary>Copies every value of <paramref name="other"/> over this sheet's.</summary>
    public void CopyFrom(PropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Goes through the setters, so indices are assigned afresh in this sheet and Version moves
        // once per value. Ids that the other sheet lacks keep their values here.
        foreach (var (id, slot) in other._slots)
        {
            switch (slot.Kind)
            {
                case PropertyKind.Float:
                    SetFloat(id, other._floats[slot.Index]);
                    break;
                case PropertyKind.Int:
                    // Cast back and set as an int so that the copy keeps the Int kind; SetFloat
                    // would store the same number as a Float.
                    SetInt(id, (int)other._floats[slot.Index]);
                    break;
                case PropertyKind.Vector:
                    SetVector(id, other._vectors[slot.Index]);
                    break;
                case PropertyKind.Matrix:
                    SetMatrix(id, other._matrices[slot.Index]);
                    break;
                case PropertyKind.Texture:
                    SetTexture(id, other._objects[slot.Index]);
                    break;
                case PropertyKind.Buffer:
                    SetBuffer(id, other._objects[slot.Index] as Buffers.GraphicsBuffer);
                    break;
                case PropertyKind.VectorArray:
                    // The span points into the other sheet's array, but the setter copies it, so
                    // the two sheets share no array storage.
                    SetVectorArray(id, other.GetVectorArray(id));
                    break;
                case PropertyKind.MatrixArray:
                    SetMatrixArray(id, other.GetMatrixArray(id));
                    break;
                case PropertyKind.FloatArray:
                    SetFloatArray(id, other.GetFloatArray(id));
                    break;
            }
        }
    }

    /// <summary>The ids this sheet holds, for diagnostics and copies.</summary>
    public IEnumerable<int> Ids => _slots.Keys;

    /// <summary>
    /// Returns the index to write for this id, in the list that belongs to the kind. The caller
    /// must store its value there at once, as a new entry holds only a placeholder.
    /// </summary>
    private int SlotOf(int id, PropertyKind kind)
    {
        Version++;
        if (_slots.TryGetValue(id, out var slot))
        {
            // An entry can be reused only if the new kind lives in the same list and form. Id 7 as
            // Float at index 2 then set as Int stays at index 2; set as Vector it needs an entry
            // in the vector list.
            if (slot.Kind == kind || (IsNumber(slot.Kind) && IsNumber(kind)))
            {
                if (slot.Kind != kind)
                {
                    // Changes the kind alone and keeps the index, so TryGetKind and CopyFrom see
                    // how the number was last set.
                    _slots[id] = slot with { Kind = kind };
                }

                return slot.Index;
            }
        }

        // Reached for a new id or one that changes to an unrelated kind. Each arm appends to the
        // list its getter reads, so a kind with a list of its own needs an arm here.
        var index = kind switch
        {
            PropertyKind.Float or PropertyKind.Int => Add(_floats, 0f),
            PropertyKind.Vector => Add(_vectors, Vector4.Zero),
            PropertyKind.Matrix => Add(_matrices, Matrix4x4.Identity),
            _ => Add(_objects, null),
        };
        // Adds the id or replaces its earlier slot, so an id has one kind at a time and getters of
        // the former kind return their fallback.
        _slots[id] = new Slot(kind, index);
        return index;
    }

    private static bool IsNumber(PropertyKind kind) => kind is PropertyKind.Float or PropertyKind.Int;

    private static int Add<T>(List<T> list, T value)
    {
        list.Add(value);
        return list.Count - 1;
    }

    private readonly record struct Slot(PropertyKind Kind, int Index);

    /// <summary>
    /// Keeps its array between sets, so setting the same id again with no more elements than before
    /// allocates nothing.
    /// </summary>
    private sealed class ArrayValue<T>
        where T : unmanaged
    {
        private T[] _items = [];
        /// <summary>
        /// Elements in use, which may be fewer than the array's length.
        /// </summary>
        private int _count;

        public ReadOnlySpan<T> Span => _items.AsSpan(0, _count);

        public void CopyFrom(ReadOnlySpan<T> values)
        {
            // Grows to the exact size needed and never shrinks: after 8 elements, a set of 3 keeps
            // the array of 8 and Span shows the first 3. Old contents need no copy, as they are
            // overwritten.
            if (_items.Length < values.Length)
            {
                _items = new T[values.Length];
            }

            values.CopyTo(_items);
            // Hides the leftovers of a longer earlier set, which stay in the array behind the
            // count.
            _count = values.Length;
        }
    }
}
