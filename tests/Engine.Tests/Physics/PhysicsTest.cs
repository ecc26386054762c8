/*
 * Checks ray queries against box, sphere and capsule colliders placed in a headless world. Make
 * builds one object with one collider, and the queries then find it through the static
 * PhysicsQuery, with nothing passed between them. The theory covers the geometry of a single shape
 * per row. The fact lines up seven colliders along +Z and checks order, layer masks, trigger
 * handling, and disabled or inactive objects. xUnit creates a new instance per test, so the host
 * and its colliders do not carry over from one row to the next.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class PhysicsTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The shape string picks the collider and also names the object; a string other than "box" or
    /// "sphere" gives a capsule. A null scale or rotation means one and identity.
    /// </summary>
    private static Collider Make(string shape, Vector3 position, Vector3? scale = null, Quaternion? rotation = null, int layer = 0)
    {
        var go = new GameObject(shape) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        return shape switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(),
        };
    }

    // A ray from the origin along +Z against one shape at z = 10 (unit box, radius 0.5 sphere, capsule of height 2
    // and radius 0.5 along Y); the expected distance, or -1 for a miss, and the normal.
    public static TheoryData<string, string, Vector3, float, Vector3> Rows => new()
    {
        { "box face on", "box", new Vector3(0, 0, 10), 9.5f, -Vector3.UnitZ },
        { "box scaled deeper", "box", new Vector3(0, 0, 10), 8.5f, -Vector3.UnitZ },
        { "box turned 45 degrees meets its edge", "box", new Vector3(0, 0, 10), 10f - MathF.Sqrt(0.5f), default },
        { "box off to the side", "box", new Vector3(2, 0, 10), -1f, default },
        { "box behind the ray", "box", new Vector3(0, 0, -10), -1f, default },
        { "box around the origin", "box", Vector3.Zero, -1f, default },
        { "sphere", "sphere", new Vector3(0, 0, 10), 9.5f, -Vector3.UnitZ },
        { "sphere scaled by 4", "sphere", new Vector3(0, 0, 10), 8f, -Vector3.UnitZ },
        { "sphere grazed off centre", "sphere", new Vector3(0.3f, 0, 10), 9.6f, Vector3.Normalize(new Vector3(-0.3f, 0, -0.4f)) },
        { "sphere missed", "sphere", new Vector3(0.6f, 0, 10), -1f, default },
        { "capsule side", "capsule", new Vector3(0, 0.3f, 10), 9.5f, -Vector3.UnitZ },
        { "capsule bottom cap", "capsule", new Vector3(0, 0.9f, 10), 9.7f, Vector3.Normalize(new Vector3(0, -0.4f, -0.3f)) },
        { "capsule cap", "capsule", new Vector3(0, -0.8f, 10), 10f - 0.4f, Vector3.Normalize(new Vector3(0, 0.3f, -0.4f)) },
        { "capsule above its end", "capsule", new Vector3(0, -1.1f, 10), -1f, default },
        { "capsule lying along the ray", "capsule", new Vector3(0, 0, 10), 9f, -Vector3.UnitZ },
        { "beyond the distance limit", "sphere", new Vector3(0, 0, 30), -1f, default },
    };

    /// <summary>
    /// Expected distances follow from the shape sizes. The box scaled 3 deep has half depth 1.5, so
    /// 10 - 1.5 = 8.5. The sphere scaled (4, 1, 1) takes its largest axis, radius 2, giving 8. The
    /// grazed sphere is 0.3 off centre: sqrt(0.25 - 0.09) = 0.4, giving 9.6. The capsule at y 0.9
    /// has its lower cap centre at y 0.4: sqrt(0.25 - 0.16) = 0.3, giving 9.7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_ray_hits_each_shape_where_it_should(string row, string shape, Vector3 position, float distance, Vector3 normal)
    {
        // Scale and rotation are chosen by words in the row's name, so renaming a row can silently
        // change its setup.
        var collider = Make(shape, position,
            scale: row.Contains("scaled deeper", StringComparison.Ordinal) ? new Vector3(1, 1, 3) : row.Contains("by 4", StringComparison.Ordinal) ? new Vector3(4, 1, 1) : null,
            rotation: row.Contains("turned", StringComparison.Ordinal) ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)
                : row.Contains("along the ray", StringComparison.Ordinal) ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : null);

        // The limit of 20 is what turns the sphere at z = 30 into a miss.
        var hit = PhysicsQuery.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, maxDistance: 20f);

        // A negative expected distance stands for a miss, and the checks on the hit are then
        // skipped.
        Assert.Equal(distance >= 0, hit);
        if (hit)
        {
            Assert.Same(collider, h.Collider);
            Assert.Equal(distance, h.Distance, 3);
            Assert.True(Vector3.Distance(new Vector3(0, 0, distance), h.Point) < 1e-3f, $"{row}: point {h.Point}");
            // A default normal means it is not compared, as for the turned box, where the ray
            // meets an edge shared by two faces.
            if (normal != default)
            {
                Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"{row}: normal {h.Normal}");
            }
        }
    }

    [Fact]
    public void Nearest_hit_all_hits_layer_masks_triggers_and_dormant_colliders()
    {
        // Front surfaces along the ray: off 0.25, trigger 0.5, ignored 1.5, ui 2.5, inactive 3.5,
        // near 4.5, far 7.5. Creation order differs from distance order, so a result in creation
        // order would fail.
        var near = Make("box", new Vector3(0, 0, 5));
        var far = Make("sphere", new Vector3(0, 0, 8));
        var ui = Make("capsule", new Vector3(0, 0, 3), layer: LayerMask.UILayer);
        var ignored = Make("box", new Vector3(0, 0, 2), layer: LayerMask.IgnoreRaycastLayer);
        var trigger = Make("sphere", new Vector3(0, 0, 1));
        trigger.IsTrigger = true;
        var off = Make("box", new Vector3(0, 0, 0.5f + 0.25f));
        off.Enabled = false;
        var inactive = Make("box", new Vector3(0, 0, 4));
        inactive.GameObject.SetActive(false);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The disabled box is nearer than the trigger, so this also shows that it is skipped, and
        // that triggers count by default.
        Assert.True(PhysicsQuery.Raycast(ray, out var first));
        Assert.Same(trigger, first.Collider);
        Assert.True(PhysicsQuery.Raycast(ray, out first, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(ui, first.Collider);
        // Complement binds tighter than &, so this is the default layers with the UI bit cleared.
        Assert.True(PhysicsQuery.Raycast(ray, out first, layerMask: ~LayerMask.GetMask("UI") & PhysicsQuery.DefaultRaycastLayers, triggers: QueryTriggerInteraction.Ignore));
        Assert.Same(near, first.Collider);

        Assert.Equal([trigger, ui, near, far], PhysicsQuery.RaycastAll(ray).Select(h => h.Collider));
        // The limit of 7 drops the far sphere at 7.5. The shift binds before the |, so the mask
        // holds the ignore-raycast layer and layer 0; that brings in the ignored box and leaves
        // out the UI capsule.
        Assert.Equal([trigger, ignored, near], PhysicsQuery.RaycastAll(ray, 7f, 1 << LayerMask.IgnoreRaycastLayer | 1).Select(h => h.Collider));

        // Four colliders qualify but the buffer holds two, so the nearest two are expected and the
        // count is that of the entries written.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, PhysicsQuery.RaycastNonAlloc(ray, buffer));
        Assert.Equal([trigger, ui], buffer.Select(h => h.Collider));

        // The UI capsule is in the default layers and nearer than the box, so it has to go before
        // the box can come first.
        EngineObject.DestroyImmediate(ui.GameObject);
        // This static setting changes the default for queries that pass no trigger argument, so
        // the trigger sphere at 0.5 no longer counts.
        PhysicsQuery.QueriesHitTriggers = false;
        Assert.True(PhysicsQuery.Raycast(ray, out first));
        Assert.Same(near, first.Collider);
    }
}
