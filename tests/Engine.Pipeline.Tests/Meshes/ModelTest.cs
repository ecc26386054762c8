/*
 * Checks that a glTF house imports with the expected nodes, materials and door position, that the
 * packed format gives back the same node tree and body mesh, and that cut-off data raises an error
 * naming its source. The house is read from the repository's content folder, so the first test
 * needs the source tree around the build output.
 */
using System.Numerics;
using Engine.Pipeline.Authoring;
using Engine.Pipeline.Meshes;

namespace Engine.Pipeline.Tests.Meshes;

public sealed class ModelTest
{
    [Fact]
    public void A_glTF_model_reads_into_the_engine_space_and_survives_the_packed_format()
    {
        var model = GltfImporter.Import(Path.Combine(ContentMap(), "Models", "house.glb"));
        Assert.Equal(["house", "body", "roof", "door"], model.Nodes.Select(n => n.Name));
        Assert.Equal(["Wall", "Roof", "Door"], model.Materials.Select(m => m.Name));
        var door = model.Nodes.Single(n => n.Name == "door");
        // The door is on the house's -Z side in the engine's space (the map generator placed it there).
        Assert.True(door.Position.Z < -2f, $"door at {door.Position}");
        var body = model.Meshes[model.Nodes.Single(n => n.Name == "body").Mesh];
        // Windings stay outward: the first triangle's edges cross along its normals.
        var v = body.Vertices;
        var t = body.Triangles;
        var n0 = body.Normals[t[0]];
        Assert.True(Vector3.Dot(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]), n0) > 0);

        var again = ModelFormat.Read(ModelFormat.Write(model), "house");
        Assert.Equal(model.Nodes.Select(n => (n.Name, n.Parent, n.Mesh)), again.Nodes.Select(n => (n.Name, n.Parent, n.Mesh)));
        // Index 0 is taken to be the body's mesh, which holds only while the body comes first in
        // the imported list.
        Assert.Equal(body.Vertices, again.Meshes[0].Vertices);
        Assert.Equal(body.Bounds, again.Meshes[0].Bounds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(40)]
    public void A_damaged_model_fails_with_its_name(int keep)
    {
        // Keeps the first 0, 5 or 40 bytes of a valid one-cube model, so that reading runs out at
        // different depths.
        var bytes = ModelFormat.Write(new Model([Primitives.Cube()], [new ModelMaterial("m", Vector4.One)], [new ModelNode("n", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, 0, [0])], "cube"));
        var e = Assert.Throws<FormatException>(() => ModelFormat.Read(bytes[..Math.Min(keep, bytes.Length)], "broken.model"));
        Assert.Contains("broken.model", e.Message, StringComparison.Ordinal);
    }

    private static string ContentMap()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Tests run from the build output, so the search climbs until a folder holds the solution
        // file.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "content", "map");
    }
}
