/*
 * Checks how transforms combine rotation, position and scale through a parent, and how objects are
 * found by name or path. Each test builds a small hierarchy under its own HeadlessHost and
 * compares world values with results worked out by hand. The rotations are quarter turns about
 * different axes, so a product taken in the wrong order lands on another axis and fails clearly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class TransformTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, since quarter turns built from MathF.PI leave small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child turns about X first, then the parent about Y: forward goes from Z to -Y and stays
    /// there. In the opposite order it would end on X.
    /// </summary>
    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_for_rotations_that_do_not_commute()
    {
        var parent = new GameObject("P").Transform;
        var child = new GameObject("C").Transform;
        child.SetParent(parent, worldPositionStays: false);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        child.LocalPosition = new Vector3(0, 0, 1);

        var m = child.LocalToWorldMatrix;
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m)), child.Forward);
        Near(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m)), child.Up);
        Near(new Vector3(1, 0, 0), child.Position);

        // Writing the world rotation back must give the same local rotation, which takes Y to Z;
        // the parent's turn has to be divided out.
        var world = child.Rotation;
        child.Rotation = world;
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, child.LocalRotation));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement(bool worldPositionStays)
    {
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var child = new GameObject("C").Transform;
        child.Position = new Vector3(1, 2, 3);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            Near(Vector3.One, child.LossyScale);
            Near(Vector3.UnitZ, child.Forward);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            // With the parent's scale, turn and offset, the local point (1, 2, 3) becomes (2, 4,
            // 6), then (-4, 2, 6), then (6, 2, 6).
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
        }

        Assert.Same(parent, child.Parent);
        // The child has left the list of root objects, and making the parent a child of its own
        // child is refused as a cycle.
        Assert.Single(child.GameObject.Scene!.RootObjects);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Translate_and_rotate_in_own_or_world_axes()
    {
        var t = new GameObject("T").Transform;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        t.Translate(Vector3.UnitZ);
        Near(Vector3.UnitX, t.Position);
        t.Translate(Vector3.UnitZ, worldSpace: true);
        Near(new Vector3(1, 0, 1), t.Position);

        t.Rotate(new Vector3(90, 0, 0));
        Near(-Vector3.UnitY, t.Forward);
        // Set back to the first turn so that the same 90 degrees about the world X axis can be
        // compared: forward lies on that axis and stays, while up moves to Z.
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        t.Rotate(new Vector3(90, 0, 0), worldSpace: true);
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitZ, t.Up);
        Assert.Throws<InvalidOperationException>(() => Engine.Core.EngineObject.Destroy(t));
    }

    /// <summary>
    /// A bare name is found at any depth, but a path must name each level, so "A/C" fails with B
    /// between them. A trailing slash is ignored.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A/B/C", "C")]
    [InlineData("/A/B", "B")]
    [InlineData("/A", "A")]
    [InlineData("C", "C")]
    [InlineData("A/C", null)]
    [InlineData("A/B/", "B")]
    [InlineData("", null)]
    public void Find_by_name_or_path(string query, string? expected)
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        Assert.Equal(expected, GameObject.Find(query)?.Name);
    }
}
