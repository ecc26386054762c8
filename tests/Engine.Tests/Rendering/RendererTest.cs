/*
 * Checks the bookkeeping that the Renderer base class does for its subclasses: the list of live
 * renderers, the callbacks, world bounds, and copying. QuadRenderer is a minimal subclass that
 * records its callbacks, so a test can compare the whole sequence with the changes it made to the
 * object. The last test also sends a camera through template JSON.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Templates;

namespace Engine.Tests.Rendering;

public sealed class QuadRenderer : Renderer
{
    public Vector2 size = Vector2.One;

    /// <summary>
    /// Readonly and filled by the callbacks below; the test can still read it after the object is
    /// destroyed.
    /// </summary>
    public readonly List<string> calls = [];

    /// <summary>
    /// The quad is flat, so its depth is 0 and stays 0 under scaling.
    /// </summary>
    public override Bounds LocalBounds => new(Vector3.Zero, new Vector3(size, 0));

    protected override void OnLiveChanged(bool live) => calls.Add(live ? "live" : "dormant");

    protected override void OnRendererDestroyed() => calls.Add("destroyed");
}

public sealed class RendererTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Live_renderers_follow_enabled_and_active_and_leave_when_destroyed()
    {
        var go = new GameObject("Quad");
        var quad = go.AddComponent<QuadRenderer>();
        // Taken after the quad went live, so the later comparison shows that the changes below
        // moved the version, not the creation.
        var version = Renderer.LiveVersion;
        Assert.Equal([quad], Renderer.Live);
        quad.Enabled = false;
        Assert.Empty(Renderer.Live);
        quad.Enabled = true;
        go.SetActive(false);
        Assert.Empty(Renderer.Live);
        go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Renderer.Live);
        // The pairs come from adding and disabling, enabling and deactivating, then reactivating
        // and destroying. Destroying a live renderer must make it dormant before the destroyed
        // callback.
        Assert.Equal(["live", "dormant", "live", "dormant", "live", "dormant", "destroyed"], quad.calls);
        Assert.NotEqual(version, Renderer.LiveVersion);
    }

    [Fact]
    public void World_bounds_follow_the_transform_and_sorting_survives_a_template()
    {
        var go = new GameObject("Quad");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 4, 1);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var quad = go.AddComponent<QuadRenderer>();
        quad.SortingOrder = 7;
        var b = quad.Bounds;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
        // The unit quad is scaled to 2 by 4, and the quarter turn about Z swaps the sides, so the
        // world box is 4 by 2.
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), b.Size) < 1e-4f, b.ToString());

        // Instantiating a component copies its whole object, so a second renderer goes live as
        // well.
        var copy = EngineObject.Instantiate(quad);
        Assert.Equal(7, copy.SortingOrder);
        Assert.Equal(2, Renderer.Live.Count);

        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Orthographic = true;
        // Going through JSON text and back checks that the camera's settings are really written
        // out, not just copied in memory.
        var cameraCopy = ObjectTemplate.Parse(ObjectTemplate.FromGameObject(go).ToJson()).Instantiate().GetComponent<Camera>()!;
        Assert.Equal((30f, true), (cameraCopy.FieldOfView, cameraCopy.Orthographic));
    }
}
