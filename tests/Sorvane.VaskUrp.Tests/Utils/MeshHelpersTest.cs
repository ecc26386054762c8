/*
 * Checks the mesh and bounds helpers against values worked out by hand. The smoothing tests build
 * two triangles that meet at a position through separate vertices, then read the result from the
 * mesh's colours. The key test covers how nearby positions are matched. The shiny flow test
 * follows a renderer's world box into its material, at first request and again after the object
 * moves and a frame runs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Tests;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Tests.Utils;

[Collection(GlCollection.Name)]
public sealed class MeshHelpersTest : PipelineTest
{
    public MeshHelpersTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    /// <summary>
    /// The first face's cross product is (0, 0, 4) and the second's is (-1, 0, 0), a quarter of its
    /// size. A threshold of 0.5 drops the small face, while 0.2 keeps it and gives (-1, 0, 4) /
    /// sqrt(17) = (-0.2425, 0, 0.9701). The faces stand 90 degrees apart, so a limit of 60 leaves
    /// both with their own normals.
    /// </summary>
    [Theory]
    [InlineData(180f, 0.5f, 0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(180f, 0.2f, -0.2425f, 0f, 0.9701f, -0.2425f, 0f, 0.9701f)]
    [InlineData(60f, 0.5f, 0f, 0f, 1f, -1f, 0f, 0f)]
    public void Faces_meeting_at_a_position_share_a_smoothed_normal(float angle, float ignore, float ax, float ay, float az, float bx, float by, float bz)
    {
        var mesh = new Mesh("two triangles")
        {
            Vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0), new(0, 0, 0), new(0, 0, 1), new(0, 1, 0)],
        };
        mesh.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        SmoothNormalToVertexColor.CalculateSmoothNormalsToVertexColor(mesh, angle, ignore);
        var colours = mesh.Colors;
        AssertNear(new Vector4(ax, ay, az, 1), colours[0]);
        AssertNear(new Vector4(bx, by, bz, 1), colours[3]);
    }

    /// <summary>
    /// Keys behave like rounding to steps of 0.00001, not like a distance test. 0.000004 rounds to
    /// 0 and matches it, yet 0.000006 rounds up and differs although it is nearer.
    /// </summary>
    [Theory]
    [InlineData(0.000004f, 0f, true)]
    [InlineData(0.000004f, 0.000006f, false)]
    public void Positions_within_the_tolerance_share_a_key(float a, float b, bool same) =>
        Assert.Equal(same, new VertexKey(new Vector3(a, 0, 0)).Equals(new VertexKey(new Vector3(b, 0, 0))));

    [Fact]
    public void A_zero_area_triangle_adds_nothing()
    {
        // The first triangle's points lie on one line, so its cross product is zero and has no
        // direction to normalise. The shared corner must take the second triangle's normal, (0, 0,
        // -1), alone.
        var mesh = new Mesh("degenerate") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        mesh.SetTriangles([0, 1, 2, 3, 4, 5], 0);
        SmoothNormalToVertexColor.CalculateSmoothNormalsToVertexColor(mesh, 180, 0);
        AssertNear(new Vector4(0, 0, -1, 1), mesh.Colors[3]);
    }

    [Fact]
    public void The_shiny_flow_material_gets_the_renderer_box()
    {
        var renderer = Scenes.Renderer(Primitives.Cube(new Vector3(2, 2, 2)), Scenes.Colour(Vector4.One), new Vector3(0, 1, 0));
        var shiny = renderer.GameObject.AddComponent<ShinyFlowProcessor>();
        var material = renderer.SharedMaterial!;
        Assert.Same(material, shiny.GetDestMaterial());
        // A cube of side 2 centred at (0, 1, 0) spans -1 to 1 in X and Z and 0 to 2 in Y.
        Assert.Equal(new Vector4(-1, 0, -1, 0), material.GetVector("_MinPoint"));
        Assert.Equal(new Vector4(1, 2, 1, 0), material.GetVector("_MaxPoint"));
        renderer.Transform.Position = new Vector3(5, 1, 0);
        // The material is not asked for again, so the frame itself must refresh the box. Moving to
        // x = 5 takes its upper X to 6.
        Engine.Player.Step(0.016);
        Assert.Equal(new Vector4(6, 2, 1, 0), material.GetVector("_MaxPoint"));

        var bare = new GameObject("no renderer").AddComponent<ShinyFlowProcessor>();
        Assert.False(bare.GetDestBounds(out var none));
        Assert.Equal(default(Bounds), none);
    }

    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
