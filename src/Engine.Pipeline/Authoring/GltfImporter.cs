/*
 * Turns a glTF file or GLB bytes into a Model. Both Import overloads load a ModelRoot, rethrow the
 * expected load errors as FormatException and pass the result to Convert. Convert collects
 * materials, then meshes, then nodes, in that order because AddNode looks up the material slots
 * that ConvertMesh returned. Materials and meshes keep glTF order, so logical indices serve
 * directly as list indices, with -1 for none. No state is kept between calls; the growing lists
 * are passed as arguments.
 */
using System.Numerics;
using Engine.Pipeline.Meshes;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Engine.Pipeline.Meshes.Mesh;

namespace Engine.Pipeline.Authoring;

/// <summary>
/// Reads glTF 2.0 models (.gltf with embedded or neighbouring buffers, .glb) into the engine's models. glTF is
/// right-handed and the engine left-handed: x is negated and every triangle's winding reversed, so fronts stay
/// fronts. Each glTF mesh becomes one mesh with a sub-mesh per triangle primitive; a node's materials are those
/// of its mesh's primitives. Positions, normals, tangents, colours and two uv sets are read.
/// </summary>
public static class GltfImporter
{
    public static Model Import(string path)
    {
        // Stays outside the try, where an ArgumentException would be turned into a
        // FormatException.
        ArgumentException.ThrowIfNullOrEmpty(path);
        ModelRoot root;
        try
        {
            root = ModelRoot.Load(path);
        }
        catch (Exception e) when (e is IOException or SharpGLTF.Validation.ModelException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"'{path}' is not a glTF model this builder reads: {e.Message}", e);
        }

        // The model is named after the file, so "props/crate.glb" gives "crate".
        return Convert(root, Path.GetFileNameWithoutExtension(path));
    }

    public static Model Import(byte[] glb, string name)
    {
        ArgumentNullException.ThrowIfNull(glb);
        ModelRoot root;
        try
        {
            // Takes the binary container only; glTF JSON text goes through the path overload.
            root = ModelRoot.ParseGLB(glb);
        }
        catch (Exception e) when (e is IOException or SharpGLTF.Validation.ModelException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"Model '{name}' is not a binary glTF this builder reads: {e.Message}", e);
        }

        return Convert(root, name);
    }

    private static Model Convert(ModelRoot root, string name)
    {
        var materials = new List<ModelMaterial>();
        foreach (var m in root.LogicalMaterials)
        {
            // White stays when the material has no base colour channel. Only the channel's colour
            // is taken, not its texture.
            var colour = Vector4.One;
            var channel = m.FindChannel("BaseColor");
            if (channel is { } c)
            {
                colour = c.Color;
            }

            materials.Add(new ModelMaterial(string.IsNullOrEmpty(m.Name) ? $"material{m.LogicalIndex}" : m.Name, colour));
        }

        var meshes = new List<Mesh>();
        var meshMaterials = new List<int[]>();
        foreach (var gm in root.LogicalMeshes)
        {
            var (mesh, slots) = ConvertMesh(gm, name);
            meshes.Add(mesh);
            meshMaterials.Add(slots);
        }

        var nodes = new List<ModelNode>();
        // Falls back from the default scene to the first one, and without scenes to the parentless
        // nodes. Nodes outside the chosen scene are dropped, while their meshes are still in the
        // model.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var top = scene is not null ? scene.VisualChildren : root.LogicalNodes.Where(n => n.VisualParent is null);
        foreach (var n in top)
        {
            AddNode(n, -1, nodes, meshMaterials);
        }

        return new Model(meshes, materials, nodes, name);
    }

    /// <summary>
    /// Flattens the tree depth first, adding a parent before its children, so a parent's index is
    /// lower than theirs. A root with children A and B, where A has child C, gives root 0, A 1, C
    /// 2, B 3, with parents -1, 0, 1, 0.
    /// </summary>
    private static void AddNode(Node node, int parent, List<ModelNode> nodes, List<int[]> meshMaterials)
    {
        // A rotation axis does not mirror like a position: a quarter turn about y, (0, 0.707, 0,
        // 0.707), becomes (0, -0.707, 0, 0.707), while a turn about x is unchanged. Scale has no
        // handedness along the axes and is kept.
        var t = node.LocalTransform;
        var position = t.Translation;
        var rotation = t.Rotation;
        // Mirror in x: the position's x flips, and the rotation keeps its x part and negates the others.
        var mirrored = new ModelNode(
            string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name,
            parent,
            new Vector3(-position.X, position.Y, position.Z),
            new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W),
            t.Scale,
            node.Mesh?.LogicalIndex ?? -1,
            node.Mesh is { } m ? meshMaterials[m.LogicalIndex] : []);
        nodes.Add(mirrored);
        // Taken before the recursion, which makes the list longer.
        var index = nodes.Count - 1;
        foreach (var child in node.VisualChildren)
        {
            AddNode(child, index, nodes, meshMaterials);
        }
    }

    /// <summary>
    /// Joins the primitives into one set of vertex lists and returns, beside the mesh, one material
    /// index per sub-mesh.
    /// </summary>
    private static (Mesh Mesh, int[] Materials) ConvertMesh(GltfMesh gm, string model)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var colours = new List<Vector4>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var indices = new List<int>();
        var subs = new List<SubMeshDescriptor>();
        var slots = new List<int>();
        // One primitive without an attribute switches it off for the whole mesh, since an
        // attribute list must match the vertices one to one.
        bool hasNormals = true, hasTangents = true, hasColours = true, hasUv = true, hasUv2 = true;
        foreach (var p in gm.Primitives)
        {
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                throw new FormatException($"Model '{model}', mesh '{gm.Name}': only triangle primitives are read, not {p.DrawPrimitiveType}.");
            }

            var pos = p.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new FormatException($"Model '{model}', mesh '{gm.Name}': a primitive has no positions.");
            // Read before this primitive's positions are added. Its own indices start at 0, so
            // after a primitive of 4 vertices its index 2 becomes 6.
            var baseVertex = positions.Count;
            foreach (var v in pos)
            {
                positions.Add(new Vector3(-v.X, v.Y, v.Z));
            }

            // The &= operator does not short-circuit, so Append runs even once the flag is false;
            // the incomplete list is discarded below.
            hasNormals &= Append(p.GetVertexAccessor("NORMAL")?.AsVector3Array(), normals, v => new Vector3(-v.X, v.Y, v.Z), pos.Count);
            // W is the sign applied to cross(normal, tangent) to get the bitangent. Mirroring
            // reverses that cross product, so W is negated to keep the bitangent on the mirrored
            // surface's correct side.
            hasTangents &= Append(p.GetVertexAccessor("TANGENT")?.AsVector4Array(), tangents, v => new Vector4(-v.X, v.Y, v.Z, -v.W), pos.Count);
            // Three-component colours get an alpha of 1, so both layouts end as Vector4.
            IList<Vector4>? c4 = p.GetVertexAccessor("COLOR_0") is { } c
                ? (c.Dimensions == DimensionType.VEC3 ? [.. c.AsVector3Array().Select(x => new Vector4(x, 1))] : c.AsVector4Array())
                : null;
            hasColours &= Append(c4, colours, v => v, pos.Count);
            hasUv &= Append(p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), uv, v => v, pos.Count);
            hasUv2 &= Append(p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), uv2, v => v, pos.Count);

            var start = indices.Count;
            // Without an index buffer, each three consecutive vertices form a triangle.
            var list = p.GetIndices()?.Select(i => (int)i).ToArray() ?? [.. Enumerable.Range(0, pos.Count)];
            if (list.Length % 3 != 0)
            {
                throw new FormatException($"Model '{model}', mesh '{gm.Name}': {list.Length} indices do not make whole triangles.");
            }

            for (var k = 0; k < list.Length; k += 3)
            {
                // Mirroring turned the winding round; swapping two corners turns it back.
                indices.Add(list[k] + baseVertex);
                // With a base of 4, the triangle (0, 1, 2) is stored as 4, 6, 5.
                indices.Add(list[k + 2] + baseVertex);
                indices.Add(list[k + 1] + baseVertex);
            }

            // The swap keeps the index count, so the source length is also the sub-mesh's length.
            // The slot added next must stay in step with this list.
            subs.Add(new SubMeshDescriptor(start, list.Length));
            slots.Add(p.Material?.LogicalIndex ?? -1);
        }

        var mesh = new Mesh(string.IsNullOrEmpty(gm.Name) ? $"mesh{gm.LogicalIndex}" : gm.Name) { Vertices = [.. positions] };
        if (hasNormals && normals.Count == positions.Count)
        {
            mesh.Normals = [.. normals];
        }

        if (hasTangents && tangents.Count == positions.Count)
        {
            mesh.Tangents = [.. tangents];
        }

        if (hasColours && colours.Count == positions.Count)
        {
            mesh.Colors = [.. colours];
        }

        if (hasUv && uv.Count == positions.Count)
        {
            mesh.Uv = [.. uv];
        }

        if (hasUv2 && uv2.Count == positions.Count)
        {
            mesh.Uv2 = [.. uv2];
        }

        mesh.SetIndices([.. indices], subs);
        if (!(hasNormals && normals.Count == positions.Count))
        {
            // Follows SetIndices so the triangles are in place. If a single primitive lacks
            // normals, those of the other primitives are replaced too.
            mesh.RecalculateNormals();
        }

        return (mesh, [.. slots]);
    }

    /// <summary>
    /// Checks the count before adding anything, so a missing or mismatched source leaves the target
    /// untouched and returns false.
    /// </summary>
    private static bool Append<T, TOut>(IList<T>? source, List<TOut> target, Func<T, TOut> convert, int expected)
    {
        if (source is null || source.Count != expected)
        {
            return false;
        }

        foreach (var v in source)
        {
            target.Add(convert(v));
        }

        return true;
    }
}
