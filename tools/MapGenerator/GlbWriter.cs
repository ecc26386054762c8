/*
 * Collects a glTF scene in memory and writes it as one GLB file. Callers work from the leaves up:
 * Material gives an index that Mesh takes, Mesh gives one that Node takes, and Node gives one that
 * child nodes take as their parent. Mesh passes its arrays through Accessor and IndexAccessor to
 * View, which appends the bytes to one shared buffer and records where they lie. Save comes last
 * and joins the collected JSON and that buffer. Indices are positions in the lists, so entries may
 * be appended but not removed or reordered.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Pipeline.Meshes;

namespace MapGenerator;

/// <summary>
/// Writes binary glTF 2.0 (one JSON chunk, one buffer chunk) from the engine's meshes. The engine is left-handed and
/// glTF right-handed: x is negated and windings reversed on the way out, as the importer does on the way in.
/// </summary>
internal sealed class GlbWriter
{
    /// <summary>
    /// Stays a list of objects until Save, so that Node can still add children to a node made
    /// earlier.
    /// </summary>
    private readonly List<JsonObject> _nodes = [];
    /// <summary>
    /// Indices of the nodes without a parent; Save lists them as the content of the single scene.
    /// </summary>
    private readonly List<int> _roots = [];
    private readonly JsonArray _meshes = [];
    private readonly JsonArray _materials = [];
    private readonly JsonArray _accessors = [];
    private readonly JsonArray _views = [];
    /// <summary>
    /// The bytes of the one buffer; each entry of _views is a slice of it.
    /// </summary>
    private readonly MemoryStream _bin = new();
    private readonly Dictionary<string, int> _materialIndex = [];

    /// <summary>
    /// The name alone identifies a material: a second call with the same name returns the first
    /// index and ignores the colour passed.
    /// </summary>
    public int Material(string name, Vector4 colour)
    {
        if (_materialIndex.TryGetValue(name, out var index))
        {
            return index;
        }

        _materials.Add(new JsonObject
        {
            ["name"] = name,
            ["pbrMetallicRoughness"] = new JsonObject
            {
                ["baseColorFactor"] = new JsonArray(colour.X, colour.Y, colour.Z, colour.W),
                ["metallicFactor"] = 0.0,
                ["roughnessFactor"] = 0.9,
            },
        });
        _materialIndex[name] = _materials.Count - 1;
        return _materials.Count - 1;
    }

    /// <summary>A mesh of one primitive per (mesh, material) part.</summary>
    public int Mesh(string name, params (Mesh Mesh, int Material)[] parts)
    {
        var primitives = new JsonArray();
        foreach (var (mesh, material) in parts)
        {
            // Normals are directions but are mirrored like the positions, or the light would come
            // from the wrong side in x.
            var positions = mesh.Vertices.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
            var normals = mesh.Normals.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
            var uv = mesh.Uv;
            var colours = mesh.Colors;
            var tris = mesh.Triangles;
            var indices = new uint[tris.Length];
            for (var i = 0; i < tris.Length; i += 3)
            {
                // Mirroring one axis turns each triangle inside out, so its last two corners swap:
                // (0, 1, 2) is written as (0, 2, 1) and still faces outward.
                indices[i] = (uint)tris[i];
                indices[i + 1] = (uint)tris[i + 2];
                indices[i + 2] = (uint)tris[i + 1];
            }

            var attributes = new JsonObject
            {
                ["POSITION"] = Accessor(positions, "VEC3", true),
                ["NORMAL"] = Accessor(normals, "VEC3", false),
            };
            // Texture coordinates, and colours below, are optional and go out only with exactly
            // one entry per vertex, because glTF wants equal counts for all attributes of a
            // primitive.
            if (uv.Length == positions.Length)
            {
                attributes["TEXCOORD_0"] = Accessor(uv, "VEC2", false);
            }

            if (colours.Length == positions.Length)
            {
                attributes["COLOR_0"] = Accessor(colours, "VEC4", false);
            }

            primitives.Add(new JsonObject
            {
                ["attributes"] = attributes,
                ["indices"] = IndexAccessor(indices),
                ["material"] = material,
                ["mode"] = 4,
            });
        }

        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = primitives });
        return _meshes.Count - 1;
    }

    /// <summary>A node (in the engine's space) under <paramref name="parent"/> (-1: a root).</summary>
    public int Node(string name, int mesh = -1, int parent = -1, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        // Properties left out of the JSON take glTF's defaults: no offset, no turn, scale 1.
        var node = new JsonObject { ["name"] = name };
        if (mesh >= 0)
        {
            node["mesh"] = mesh;
        }

        if (position is { } p)
        {
            node["translation"] = new JsonArray(-p.X, p.Y, p.Z);
        }

        if (rotation is { } r)
        {
            // Mirroring x keeps the turn about x and reverses those about y and z: 45 degrees
            // about y, (0, 0.383, 0, 0.924), becomes (0, -0.383, 0, 0.924). Scale below has no
            // direction, so it needs no change.
            node["rotation"] = new JsonArray(r.X, -r.Y, -r.Z, r.W);
        }

        if (scale is { } s)
        {
            node["scale"] = new JsonArray(s.X, s.Y, s.Z);
        }

        _nodes.Add(node);
        var index = _nodes.Count - 1;
        if (parent < 0)
        {
            _roots.Add(index);
        }
        else
        {
            // The parent must have been added before its child, since it is looked up by index
            // here. Its children array is created with the first child, so a leaf carries none.
            var children = (JsonArray?)_nodes[parent]["children"] ?? [];
            children.Add(index);
            _nodes[parent]["children"] = children;
        }

        return index;
    }

    /// <summary>
    /// Call this once per writer: it attaches the collected arrays to a new root, and a JSON node
    /// accepts only one parent. The folder must exist; an existing file is replaced.
    /// </summary>
    public void Save(string path)
    {
        // Must come before the JSON is built, so that the byteLength written there equals the
        // padded length of the binary chunk.
        Align();
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Sorvane map generator" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray([.. _roots.Select(r => (JsonNode)r)]) }),
            ["nodes"] = new JsonArray([.. _nodes]),
            ["meshes"] = _meshes,
            ["materials"] = _materials,
            ["accessors"] = _accessors,
            ["bufferViews"] = _views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Length }),
        };
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // GLB chunks are multiples of 4 bytes long, so the length is rounded up: 101 bytes of JSON
        // become 104. Spaces fill the gap below, as they are harmless after JSON text.
        var jsonPadded = (json.Length + 3) & ~3;
        var bin = _bin.ToArray();
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        w.Write(0x46546C67u);
        w.Write(2u);
        // Length of the whole file: 12 bytes of file header, then for both chunks an 8-byte header
        // and the padded content.
        w.Write((uint)(12 + 8 + jsonPadded + 8 + bin.Length));
        w.Write((uint)jsonPadded);
        w.Write(0x4E4F534Au);
        w.Write(json);
        for (var i = json.Length; i < jsonPadded; i++)
        {
            w.Write((byte)' ');
        }

        w.Write((uint)bin.Length);
        w.Write(0x004E4942u);
        w.Write(bin);
    }

    /// <summary>
    /// The component type is fixed to 32-bit float, so T must be made of floats only, as the vector
    /// types are. The count is in elements, not in floats or bytes.
    /// </summary>
    private int Accessor<T>(T[] data, string type, bool bounds)
        where T : unmanaged
    {
        var view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()), 34962);
        var accessor = new JsonObject
        {
            ["bufferView"] = view,
            ["componentType"] = 5126,
            ["count"] = data.Length,
            ["type"] = type,
        };
        // glTF requires min and max for positions. Each search starts from the opposite extreme,
        // so the first vertex replaces it.
        if (bounds && data is Vector3[] v)
        {
            var min = v.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
            var max = v.Aggregate(new Vector3(float.MinValue), Vector3.Max);
            accessor["min"] = new JsonArray(min.X, min.Y, min.Z);
            accessor["max"] = new JsonArray(max.X, max.Y, max.Z);
        }

        _accessors.Add(accessor);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Indices use their own buffer target and unsigned 32-bit integers, so a mesh may pass 65,535
    /// vertices.
    /// </summary>
    private int IndexAccessor(uint[] indices)
    {
        var view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(indices.AsSpan()), 34963);
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = 5125, ["count"] = indices.Length, ["type"] = "SCALAR" });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Aligns before reading the offset; the other way round, the recorded offset would point at
    /// the padding instead of the data.
    /// </summary>
    private int View(ReadOnlySpan<byte> bytes, int target)
    {
        Align();
        var offset = _bin.Length;
        _bin.Write(bytes);
        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length, ["target"] = target });
        return _views.Count - 1;
    }

    /// <summary>
    /// Pads with zeros to the next multiple of 4, as 4-byte components need: a length of 10 becomes
    /// 12, and 12 stays.
    /// </summary>
    private void Align()
    {
        while (_bin.Length % 4 != 0)
        {
            _bin.WriteByte(0);
        }
    }
}
