/*
 * Holds mesh geometry on the CPU and mirrors it into GL buffers on demand. Changes to streams or
 * indices go through Mesh, which marks itself dirty; the next read of its Gpu property builds a
 * new MeshGpu from the arrays. Vertices have to be set before indices, because indices are checked
 * against them. GraphicsContext.Generation ties each GPU copy to the device it was made on, so a
 * copy from an earlier device is abandoned and not deleted. UploadMeshData can drop the arrays
 * afterwards, which closes the mesh to reading and editing.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Meshes;

/// <summary>How the triangles of a sub-mesh's indices are read.</summary>
public enum MeshTopology
{
    Triangles,
    Lines,
    Points,
}

/// <summary>One part of a mesh drawn with one material: a range of the index list.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, int BaseVertex = 0, MeshTopology Topology = MeshTopology.Triangles)
{
    /// <summary>
    /// Filled in by Mesh.RecalculateBounds; until that runs it keeps whatever the creator of the
    /// descriptor set.
    /// </summary>
    public Bounds Bounds { get; init; }
}

/// <summary>Flags that keep an object out of lists and saves.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 52,
    /// <summary>
    /// Contains all the bits of DontSave (61 &amp; 52 = 52) and the bit of HideInHierarchy (61
    /// &amp; 1 = 1). DontSave itself spans several bits, so test for it by comparing the masked
    /// value with the whole flag.
    /// </summary>
    HideAndDontSave = 61,
}

/// <summary>
/// Geometry: vertex streams (positions, normals, tangents, colours, two texture coordinate sets), an index list
/// cut into sub-meshes, and bounds. The streams stay readable until <see cref="UploadMeshData"/> is told to drop
/// them; the GPU copy is made on first draw and again after any change.
/// Attribute locations in shaders: 0 position, 1 normal, 2 tangent, 3 colour, 4 uv, 5 uv2.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector4[] _colors = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private int[] _indices = [];
    private readonly List<SubMeshDescriptor> _subMeshes = [];
    private MeshGpu? _gpu;
    /// <summary>
    /// Set by changes to streams or indices and cleared when Gpu rebuilds, so several edits between
    /// two draws cost one upload.
    /// </summary>
    private bool _dirty = true;

    public Mesh(string name = "mesh")
    {
        Name = name;
    }

    public HideFlags HideFlags { get; set; }

    /// <summary>False once the CPU copies of the streams were dropped at upload.</summary>
    public bool IsReadable { get; private set; } = true;

    public Bounds Bounds { get; set; }

    /// <summary>
    /// Stored apart from the array so that it survives when the CPU copies are dropped.
    /// </summary>
    public int VertexCount { get; private set; }

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>
    /// Reading gives a fresh copy, so edits to it take effect only when it is assigned back.
    /// Assigning keeps the caller's array itself, treats null as empty, and leaves the bounds and
    /// indices as they were.
    /// </summary>
    public Vector3[] Vertices
    {
        get => ReadableCopy(_vertices);
        set
        {
            ThrowIfNotReadable();
            _vertices = value ?? [];
            VertexCount = _vertices.Length;
            _dirty = true;
        }
    }

    public Vector3[] Normals
    {
        get => ReadableCopy(_normals);
        set => _normals = Stream(value);
    }

    public Vector4[] Tangents
    {
        get => ReadableCopy(_tangents);
        set => _tangents = Stream(value);
    }

    /// <summary>RGBA from 0 to 1.</summary>
    public Vector4[] Colors
    {
        get => ReadableCopy(_colors);
        set => _colors = Stream(value);
    }

    public Vector2[] Uv
    {
        get => ReadableCopy(_uv);
        set => _uv = Stream(value);
    }

    public Vector2[] Uv2
    {
        get => ReadableCopy(_uv2);
        set => _uv2 = Stream(value);
    }

    /// <summary>Every sub-mesh's indices (one list for a mesh of one sub-mesh).</summary>
    public int[] Triangles
    {
        get => ReadableCopy(_indices);
        // With several sub-meshes this replaces the indices of the first one and keeps the rest.
        set => SetTriangles(value, 0);
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<int> IndexSpan => _indices;

    /// <summary>
    /// A stream counts only when it has exactly one entry per vertex; with any other length it is
    /// treated as missing and MeshGpu.Bind supplies a default. These tests read the CPU arrays, so
    /// once those are dropped the flags stored in MeshGpu are the ones to use.
    /// </summary>
    internal bool HasNormals => _normals.Length == VertexCount && VertexCount > 0;

    internal bool HasTangents => _tangents.Length == VertexCount && VertexCount > 0;

    internal bool HasColors => _colors.Length == VertexCount && VertexCount > 0;

    internal bool HasUv => _uv.Length == VertexCount && VertexCount > 0;

    internal bool HasUv2 => _uv2.Length == VertexCount && VertexCount > 0;

    /// <summary>Makes the mesh one sub-mesh (index 0) of <paramref name="indices"/> and recomputes the bounds.</summary>
    public void SetTriangles(int[] indices, int subMesh, bool calculateBounds = true)
    {
        ThrowIfNotReadable();
        ArgumentNullException.ThrowIfNull(indices);
        // With at most one sub-mesh, index 0 replaces everything. Any other case keeps the
        // neighbours: on a mesh of one sub-mesh, index 1 appends a second.
        if (subMesh == 0 && _subMeshes.Count <= 1)
        {
            CheckIndices(indices);
            _indices = [.. indices];
            _subMeshes.Clear();
            _subMeshes.Add(new SubMeshDescriptor(0, indices.Length));
        }
        else
        {
            SetSubMeshTriangles(indices, subMesh);
        }

        _dirty = true;
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    /// <summary>Replaces the whole index list and its division into sub-meshes.</summary>
    public void SetIndices(int[] indices, IReadOnlyList<SubMeshDescriptor> subMeshes, bool calculateBounds = true)
    {
        ThrowIfNotReadable();
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(subMeshes);
        // All checks run before anything is stored, so a rejected call leaves the mesh as it was.
        // With 12 indices, a sub-mesh starting at 6 with 6 indices is accepted; starting at 7 it
        // throws.
        CheckIndices(indices);
        foreach (var s in subMeshes)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexStart + s.IndexCount > indices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(subMeshes), $"Mesh '{Name}': sub-mesh {s} reaches past the {indices.Length} indices.");
            }
        }

        _indices = [.. indices];
        _subMeshes.Clear();
        _subMeshes.AddRange(subMeshes);
        _dirty = true;
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    public SubMeshDescriptor GetSubMesh(int index)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison covers
        // both ends.
        if ((uint)index >= (uint)_subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Mesh '{Name}' has {_subMeshes.Count} sub-mesh(es).");
        }

        return _subMeshes[index];
    }

    /// <summary>The indices of one sub-mesh (relative to its base vertex).</summary>
    public int[] GetTriangles(int subMesh)
    {
        ThrowIfNotReadable();
        var s = GetSubMesh(subMesh);
        return _indices.AsSpan(s.IndexStart, s.IndexCount).ToArray();
    }

    /// <summary>
    /// Computes the box of all vertices, used or not, then one box per sub-mesh from the vertices
    /// its indices reach. It does not mark the mesh dirty, since bounds are not part of the GPU
    /// buffers.
    /// </summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = new Vector3(float.MaxValue);
        // float.MinValue is the most negative float, so the first vertex replaces both starting
        // corners.
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            var s = _subMeshes[i];
            var smin = new Vector3(float.MaxValue);
            var smax = new Vector3(float.MinValue);
            for (var k = s.IndexStart; k < s.IndexStart + s.IndexCount; k++)
            {
                var v = _vertices[_indices[k] + s.BaseVertex];
                smin = Vector3.Min(smin, v);
                smax = Vector3.Max(smax, v);
            }

            // An empty sub-mesh would otherwise keep the inverted starting corners as its box.
            _subMeshes[i] = s with { Bounds = s.IndexCount == 0 ? default : Bounds.FromMinMax(smin, smax) };
        }
    }

    /// <summary>Face normals averaged at each vertex (area-weighted), for meshes that come without normals.</summary>
    public void RecalculateNormals()
    {
        ThrowIfNotReadable();
        var normals = new Vector3[_vertices.Length];
        foreach (var s in _subMeshes)
        {
            // The k + 2 test skips a trailing group of fewer than three indices.
            for (var k = s.IndexStart; k + 2 < s.IndexStart + s.IndexCount; k += 3)
            {
                var a = _indices[k] + s.BaseVertex;
                var b = _indices[k + 1] + s.BaseVertex;
                var c = _indices[k + 2] + s.BaseVertex;
                // The cross product is twice as long as the triangle's area, so summing it
                // unnormalised gives large faces more weight. Corners (0,0,0), (1,0,0), (0,1,0)
                // give (0,0,1): the normal faces the side from which the corners run
                // counter-clockwise.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            // Vertices that no triangle uses, or whose faces cancel out, have no direction to
            // normalise and would become NaN; they get +Y.
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        _normals = normals;
        _dirty = true;
    }

    /// <summary>
    /// Sends the streams to the GPU now (a device must be attached); with <paramref name="markNoLongerReadable"/>
    /// the CPU copies are dropped and the mesh can no longer be read or changed.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        // Reading the property does the upload. It has to come before the arrays are emptied, and
        // if no device is attached it throws while they are still intact.
        _ = Gpu;
        if (markNoLongerReadable)
        {
            IsReadable = false;
            _normals = [];
            _tangents = [];
            _colors = [];
            _uv = [];
            _uv2 = [];
            _vertices = [];
            _indices = [];
        }
    }

    /// <summary>The GPU copy, brought up to date.</summary>
    internal MeshGpu Gpu
    {
        get
        {
            var gl = GraphicsContext.Require().Gl;
            if (_gpu is not null && !_gpu.IsCurrent)
            {
                // Let go without Dispose, because its GL names belong to a device that is no
                // longer the attached one.
                _gpu = null;
                _dirty = true;
            }

            if (_gpu is null || _dirty)
            {
                // With the CPU arrays gone, a rebuild would replace good buffers with empty ones.
                if (!IsReadable && _gpu is not null)
                {
                    return _gpu;
                }

                // The buffers have immutable storage, so a change means deleting the old copy and
                // building a whole new one.
                _gpu?.Dispose();
                _gpu = new MeshGpu(gl, this);
                _dirty = false;
            }

            return _gpu;
        }
    }

    /// <summary>
    /// Prefers the GPU copy's count, since the CPU list is empty once dropped.
    /// </summary>
    internal int IndexCount => _gpu?.IndexCount ?? _indices.Length;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<Vector4> TangentSpan => _tangents;

    internal ReadOnlySpan<Vector4> ColorSpan => _colors;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;

    /// <summary>
    /// Replaces one sub-mesh's indices, or appends when subMesh equals the current count, then
    /// repacks all lists end to end.
    /// </summary>
    private void SetSubMeshTriangles(int[] indices, int subMesh)
    {
        if (subMesh < 0 || subMesh > _subMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {_subMeshes.Count} sub-mesh(es); a new one takes index {_subMeshes.Count}.");
        }

        CheckIndices(indices);
        // The old ranges are copied out first, because the descriptors that locate them are
        // cleared below.
        var lists = new List<int[]>();
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            lists.Add(i == subMesh ? indices : _indices.AsSpan(_subMeshes[i].IndexStart, _subMeshes[i].IndexCount).ToArray());
        }

        if (subMesh == _subMeshes.Count)
        {
            lists.Add(indices);
        }

        var all = new List<int>();
        _subMeshes.Clear();
        foreach (var list in lists)
        {
            // The running total is the next start: replacing the first of two sub-meshes (6 and 3
            // indices) with 12 indices gives starts 0 and 12, and 15 indices in all.
            _subMeshes.Add(new SubMeshDescriptor(all.Count, list.Length));
            all.AddRange(list);
        }

        _indices = [.. all];
    }

    private void CheckIndices(int[] indices)
    {
        foreach (var i in indices)
        {
            // Casting to unsigned rejects negatives too: with 4 vertices, 0 to 3 pass, while -1
            // becomes 4294967295 and throws.
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), i, $"Mesh '{Name}': index {i} is past its {_vertices.Length} vertices; set the vertices first.");
            }
        }
    }

    /// <summary>
    /// Shared by the setters of the optional streams. It keeps the caller's array without copying,
    /// and does not check the length, which the Has properties compare later.
    /// </summary>
    private T[] Stream<T>(T[]? value)
    {
        ThrowIfNotReadable();
        _dirty = true;
        return value ?? [];
    }

    private T[] ReadableCopy<T>(T[] stream)
    {
        ThrowIfNotReadable();
        return [.. stream];
    }

    private void ThrowIfNotReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Mesh '{Name}' was uploaded without its CPU copy (not readable); it can no longer be read or changed.");
        }
    }

    protected override void OnDestroyAsset()
    {
        _gpu?.Dispose();
        _gpu = null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {SubMeshCount} sub-meshes)";
}

/// <summary>The GPU side of a mesh: one vertex array with one buffer per stream, and the index buffer.</summary>
internal sealed unsafe class MeshGpu : IDisposable
{
    private readonly GL _gl;
    private readonly int _generation;
    /// <summary>
    /// Slots 0 to 5 match the attribute locations and slot 6 is the index buffer; 0 marks a slot
    /// that was never filled.
    /// </summary>
    private readonly uint[] _buffers = new uint[7];

    public MeshGpu(GL gl, Mesh mesh)
    {
        _gl = gl;
        _generation = GraphicsContext.Generation;
        // Has to exist before the uploads, which attach their buffers to it.
        Vao = gl.CreateVertexArray();
        Upload(0, mesh.VertexSpan, 3);
        // Upload runs only if the stream fits the vertex count, so the flag is true exactly when
        // the attribute is enabled.
        HasNormals = mesh.HasNormals && Upload(1, mesh.NormalSpan, 3);
        HasTangents = mesh.HasTangents && Upload(2, mesh.TangentSpan, 4);
        HasColors = mesh.HasColors && Upload(3, mesh.ColorSpan, 4);
        HasUv = mesh.HasUv && Upload(4, mesh.UvSpan, 2);
        HasUv2 = mesh.HasUv2 && Upload(5, mesh.Uv2Span, 2);
        var indices = mesh.IndexSpan;
        IndexCount = indices.Length;
        // GL rejects buffer storage of size zero, so a mesh without indices gets no index buffer.
        if (indices.Length > 0)
        {
            _buffers[6] = gl.CreateBuffer();
            fixed (int* p = indices)
            {
                gl.NamedBufferStorage(_buffers[6], (nuint)(indices.Length * 4), p, BufferStorageMask.None);
            }

            gl.VertexArrayElementBuffer(Vao, _buffers[6]);
        }
    }

    public uint Vao { get; }

    public int IndexCount { get; }

    public bool HasNormals { get; }

    public bool HasTangents { get; }

    public bool HasColors { get; }

    public bool HasUv { get; }

    public bool HasUv2 { get; }

    public bool IsCurrent => _generation == GraphicsContext.Generation;

    /// <summary>Binds the vertex array and gives missing streams their defaults (normal +Z, white, zero uv).</summary>
    public void Bind()
    {
        // The constant values below are context state, not part of the vertex array, so they have
        // to be set again on each bind; another mesh may have changed them.
        _gl.BindVertexArray(Vao);
        if (!HasNormals)
        {
            _gl.VertexAttrib3(1, 0f, 0f, 1f);
        }

        if (!HasTangents)
        {
            // Tangent along +X with a w of 1.
            _gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        }

        if (!HasColors)
        {
            _gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        }

        if (!HasUv)
        {
            _gl.VertexAttrib2(4, 0f, 0f);
        }

        if (!HasUv2)
        {
            _gl.VertexAttrib2(5, 0f, 0f);
        }
    }

    /// <summary>
    /// Creates one tightly packed buffer and uses the location as buffer slot, binding point and
    /// attribute index alike. For 100 Vector3 values that is 1200 bytes with a stride of 12. Empty
    /// data creates nothing and returns false.
    /// </summary>
    private bool Upload<T>(uint location, ReadOnlySpan<T> data, int components)
        where T : unmanaged
    {
        if (data.Length == 0)
        {
            return false;
        }

        var buffer = _gl.CreateBuffer();
        _buffers[location] = buffer;
        fixed (T* p = data)
        {
            _gl.NamedBufferStorage(buffer, (nuint)(data.Length * sizeof(T)), p, BufferStorageMask.None);
        }

        _gl.VertexArrayVertexBuffer(Vao, location, buffer, 0, (uint)sizeof(T));
        _gl.VertexArrayAttribFormat(Vao, location, components, VertexAttribType.Float, false, 0);
        _gl.VertexArrayAttribBinding(Vao, location, location);
        _gl.EnableVertexArrayAttrib(Vao, location);
        return true;
    }

    public void Dispose()
    {
        // After a device change, or with no live device, these names are no longer ours: the same
        // numbers may belong to objects of the new device, so nothing is deleted.
        if (!IsCurrent || GraphicsContext.Device is null)
        {
            return;
        }

        foreach (var b in _buffers)
        {
            if (b != 0)
            {
                _gl.DeleteBuffer(b);
            }
        }

        _gl.DeleteVertexArray(Vao);
    }
}
