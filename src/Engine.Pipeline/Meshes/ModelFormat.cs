/*
 * Turns a Model into one byte array and back, and lets the content system load such arrays as
 * assets. Write and Read walk the same fields in the same order with no tags or offsets between
 * them, so a change to one side needs the same change on the other, and a new Version. Write hands
 * each mesh to WriteMesh; Read mirrors that with ReadMesh and passes counts through Count before
 * trusting them. Checks on node links are left to the Model constructor, which Read calls last.
 * ModelDecoder is a thin layer that feeds an asset's bytes and name to Read.
 */
using System.Numerics;
using System.Text;

namespace Engine.Pipeline.Meshes;

/// <summary>
/// The packed form of a model, as the content builder writes it and the app reads it. Little-endian: "SVMD", a
/// 16-bit version (1); materials (count; name, base colour as 4 floats); meshes (count; name, vertex count, a byte
/// of the streams present — 1 normals, 2 tangents, 4 colours, 8 uv, 16 uv2 — the streams as floats, sub-meshes
/// (count; index start, index count, base vertex), the indices as 32-bit integers, bounds as centre and extents);
/// nodes (count; name, parent, position, rotation, scale, mesh, materials (count; indices)). Strings are UTF-8
/// with a 7-bit encoded length. Counts are checked against what is left, so a damaged file fails with a clear error.
/// </summary>
public static class ModelFormat
{
    private static readonly byte[] s_magic = "SVMD"u8.ToArray();

    /// <summary>
    /// The ushort type matters: it picks the two-byte BinaryWriter overload, which Read matches
    /// with ReadUInt16.
    /// </summary>
    public const ushort Version = 1;

    /// <summary>
    /// The model's own name is not written; after a round trip the name is whatever the caller
    /// passes to Read.
    /// </summary>
    public static byte[] Write(Model model)
    {
        ArgumentNullException.ThrowIfNull(model);
        using var stream = new MemoryStream();
        // The writer is disposed, and so flushed, before the array is taken below; leaveOpen keeps
        // that from closing the stream.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(Version);
            w.Write(model.Materials.Count);
            foreach (var m in model.Materials)
            {
                w.Write(m.Name);
                Write(w, m.BaseColor);
            }

            w.Write(model.Meshes.Count);
            foreach (var mesh in model.Meshes)
            {
                WriteMesh(w, mesh);
            }

            w.Write(model.Nodes.Count);
            foreach (var n in model.Nodes)
            {
                w.Write(n.Name);
                w.Write(n.Parent);
                Write(w, n.Position);
                // Goes through the Vector4 overload in X, Y, Z, W order, the order in which Read
                // rebuilds the quaternion.
                Write(w, new Vector4(n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W));
                Write(w, n.Scale);
                w.Write(n.Mesh);
                w.Write(n.Materials.Count);
                foreach (var i in n.Materials)
                {
                    w.Write(i);
                }
            }
        }

        return stream.ToArray();
    }

    /// <summary>Reads a packed model; throws <see cref="FormatException"/> naming <paramref name="name"/> when the bytes are not one.</summary>
    public static Model Read(byte[] bytes, string name)
    {
        // Stands outside the try, so null bytes surface as ArgumentNullException and are not
        // reported as a damaged model.
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // Six bytes are the four of the magic plus the two of the version; testing the length
            // first means neither read can run past the end.
            if (bytes.Length < 6 || !r.ReadBytes(4).AsSpan().SequenceEqual(s_magic))
            {
                throw new FormatException("it does not start with \"SVMD\"");
            }

            var version = r.ReadUInt16();
            if (version != Version)
            {
                throw new FormatException($"it is version {version}; this build reads version {Version}");
            }

            var materials = new List<ModelMaterial>();
            var count = Count(r, 20);
            for (var i = 0; i < count; i++)
            {
                // C# evaluates arguments from left to right, so the name is read before the
                // colour, as it was written. The same rule orders the vector readers and the
                // sub-mesh descriptors.
                materials.Add(new ModelMaterial(r.ReadString(), ReadVector4(r)));
            }

            var meshes = new List<Mesh>();
            count = Count(r, 16);
            for (var i = 0; i < count; i++)
            {
                meshes.Add(ReadMesh(r, name));
            }

            var nodes = new List<ModelNode>();
            count = Count(r, 60);
            for (var i = 0; i < count; i++)
            {
                var nodeName = r.ReadString();
                var parent = r.ReadInt32();
                var position = ReadVector3(r);
                var q = ReadVector4(r);
                var scale = ReadVector3(r);
                var mesh = r.ReadInt32();
                // Checked before the array is allocated, so a corrupt count cannot ask for more
                // slots than the remaining bytes could fill.
                var slots = Count(r, 4);
                var list = new int[slots];
                for (var k = 0; k < slots; k++)
                {
                    list[k] = r.ReadInt32();
                }

                nodes.Add(new ModelNode(nodeName, parent, position, new Quaternion(q.X, q.Y, q.Z, q.W), scale, mesh, list));
            }

            // Leftover bytes mean the counts and the data disagree, even though each read
            // succeeded, so the model is refused.
            if (r.BaseStream.Position != bytes.Length)
            {
                throw new FormatException($"{bytes.Length - r.BaseStream.Position} bytes follow the last node");
            }

            // The constructor checks that parents precede their children and that mesh and
            // material indices are in range, with -1 allowed for none. The model also takes over
            // the meshes: destroying it destroys them.
            return new Model(meshes, materials, nodes, name);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or DecoderFallbackException)
        {
            // Exceptions from the reader become FormatException here, so callers have one type to
            // handle for bad bytes; the first exception is kept as the inner one.
            throw new FormatException($"Model '{name}' is damaged: it ends before its data does ({e.Message}).", e);
        }
        catch (FormatException e) when (!e.Message.StartsWith("Model '", StringComparison.Ordinal))
        {
            // Adds the model's name to messages that lack it. Errors from the Model constructor
            // already start with "Model '" and pass the filter by unchanged, so rewording them
            // there would affect this test.
            throw new FormatException($"Model '{name}' cannot be read: {e.Message}.", e);
        }
    }

    private static void WriteMesh(BinaryWriter w, Mesh mesh)
    {
        w.Write(mesh.Name);
        var n = mesh.VertexCount;
        // Written once for the mesh: the streams below carry no length of their own, and the
        // reader takes this many elements from each one present.
        w.Write(n);
        // Normals and uv alone give 1 | 8 = 9. A new stream needs its own bit here, a size in
        // ReadMesh's perVertex, and the same place in the order on both sides.
        var flags = (byte)((mesh.HasNormals ? 1 : 0) | (mesh.HasTangents ? 2 : 0) | (mesh.HasColors ? 4 : 0) | (mesh.HasUv ? 8 : 0) | (mesh.HasUv2 ? 16 : 0));
        w.Write(flags);
        foreach (var v in mesh.VertexSpan)
        {
            Write(w, v);
        }

        if (mesh.HasNormals)
        {
            foreach (var v in mesh.NormalSpan)
            {
                Write(w, v);
            }
        }

        if (mesh.HasTangents)
        {
            foreach (var v in mesh.TangentSpan)
            {
                Write(w, v);
            }
        }

        if (mesh.HasColors)
        {
            foreach (var v in mesh.ColorSpan)
            {
                Write(w, v);
            }
        }

        if (mesh.HasUv)
        {
            foreach (var v in mesh.UvSpan)
            {
                w.Write(v.X);
                w.Write(v.Y);
            }
        }

        if (mesh.HasUv2)
        {
            foreach (var v in mesh.Uv2Span)
            {
                w.Write(v.X);
                w.Write(v.Y);
            }
        }

        w.Write(mesh.SubMeshCount);
        for (var i = 0; i < mesh.SubMeshCount; i++)
        {
            var s = mesh.GetSubMesh(i);
            w.Write(s.IndexStart);
            w.Write(s.IndexCount);
            w.Write(s.BaseVertex);
        }

        var indices = mesh.IndexSpan;
        w.Write(indices.Length);
        foreach (var i in indices)
        {
            w.Write(i);
        }

        Write(w, mesh.Bounds.Center);
        Write(w, mesh.Bounds.Extents);
    }

    private static Mesh ReadMesh(BinaryReader r, string model)
    {
        var name = r.ReadString();
        var n = r.ReadInt32();
        var flags = r.ReadByte();
        // Bytes one vertex takes over the streams present: flags 9 gives 12 + 12 + 8 = 32, and all
        // five bits give 72.
        var perVertex = 12 + ((flags & 1) != 0 ? 12 : 0) + ((flags & 2) != 0 ? 16 : 0) + ((flags & 4) != 0 ? 16 : 0) + ((flags & 8) != 0 ? 8 : 0) + ((flags & 16) != 0 ? 8 : 0);
        // Tested before any vertex array is allocated. The product is taken as long because a
        // corrupt n could overflow an int: 200,000,000 vertices of 32 bytes are 6,400,000,000.
        if (n < 0 || (long)n * perVertex > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw new FormatException($"mesh '{name}' claims {n} vertices, more than the file holds");
        }

        var mesh = new Mesh(name) { Vertices = Read(r, n, ReadVector3) };
        if ((flags & 1) != 0)
        {
            mesh.Normals = Read(r, n, ReadVector3);
        }

        if ((flags & 2) != 0)
        {
            mesh.Tangents = Read(r, n, ReadVector4);
        }

        if ((flags & 4) != 0)
        {
            mesh.Colors = Read(r, n, ReadVector4);
        }

        if ((flags & 8) != 0)
        {
            mesh.Uv = Read(r, n, ReadVector2);
        }

        if ((flags & 16) != 0)
        {
            mesh.Uv2 = Read(r, n, ReadVector2);
        }

        var subCount = Count(r, 12);
        var subs = new SubMeshDescriptor[subCount];
        for (var i = 0; i < subCount; i++)
        {
            subs[i] = new SubMeshDescriptor(r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
        }

        var indexCount = Count(r, 4);
        var indices = new int[indexCount];
        for (var i = 0; i < indexCount; i++)
        {
            indices[i] = r.ReadInt32();
        }

        try
        {
            // Indices and sub-meshes go in together, after the vertices they refer to. The bounds
            // calculated here are replaced by the stored ones below.
            mesh.SetIndices(indices, subs, calculateBounds: true);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // ArgumentOutOfRangeException is an ArgumentException, so without this catch Read
            // would report bad indices as a file that ends too early. Read then prefixes this
            // message with the model's name.
            throw new FormatException($"mesh '{name}' of model '{model}' has indices outside its vertices: {e.Message}", e);
        }

        var centre = ReadVector3(r);
        var extents = ReadVector3(r);
        // The file holds extents, which are half sizes, while the constructor takes the full size:
        // extents of 0.5 become a size of 1.
        mesh.Bounds = new Engine.Core.Bounds(centre, extents * 2);
        return mesh;
    }

    /// <summary>
    /// Reads a count and rejects it if it is negative or if that many items of the given size
    /// exceed the bytes left. With 40 bytes left and 12 each, 3 passes (36) and 4 fails (48); zero
    /// passes. Items with variable parts can still run out later, which Read catches as the end of
    /// the stream.
    /// </summary>
    private static int Count(BinaryReader r, int minimumBytesEach)
    {
        var count = r.ReadInt32();
        if (count < 0 || (long)count * minimumBytesEach > r.BaseStream.Length - r.BaseStream.Position)
        {
            // The position is already past the four-byte count, so subtracting 4 points at where
            // it starts.
            throw new FormatException($"a count of {count} at byte {r.BaseStream.Position - 4} is more than the file holds");
        }

        return count;
    }

    /// <summary>
    /// Allocates n items up front without checking, so the caller must have tested n against the
    /// bytes left, as ReadMesh does.
    /// </summary>
    private static T[] Read<T>(BinaryReader r, int n, Func<BinaryReader, T> read)
    {
        var items = new T[n];
        for (var i = 0; i < n; i++)
        {
            items[i] = read(r);
        }

        return items;
    }

    private static Vector2 ReadVector2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }
}

/// <summary>Content assets of type "Model": packed models (see <see cref="ModelFormat"/>).</summary>
public sealed class ModelDecoder : Delivery.Assets.AssetDecoder
{
    public const string Type = "Model";

    public override string TypeName => Type;

    public override Type ResultType => typeof(Model);

    /// <summary>
    /// The source's name becomes the model's name and appears in error messages. A FormatException
    /// from Read passes through, so the reference is set only on a model that was read whole.
    /// </summary>
    public override object Decode(Delivery.Assets.AssetSource source)
    {
        var model = ModelFormat.Read(source.Bytes, source.Name);
        model.Reference = Engine.Assets.AssetReference.FromAddress(source.Address);
        return model;
    }
}
