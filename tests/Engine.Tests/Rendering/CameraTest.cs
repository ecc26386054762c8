/*
 * Checks the camera's conversions between screen, viewport and world space, and how cameras are
 * looked up. Make builds a camera under the headless host, whose screen is set to 800 by 600
 * before each test, so the expected numbers rest on that size. Points carry their distance along
 * the camera's forward in Z. The picking test joins the camera's rays with the physics queries.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The size fixes the aspect at 4:3 and puts the screen centre at (400, 300), which the tests
    /// use as literals.
    /// </summary>
    public CameraTest() => _host.SetScreen(800, 600);

    public void Dispose() => _host.Dispose();

    private static Camera Make(string name, bool orthographic, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// Compares by distance, because the conversions pass through matrices and do not come back bit
    /// for bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 90f)]
    [InlineData(true, 30f)]
    public void Screen_and_world_points_convert_both_ways(bool orthographic, float yaw)
    {
        var camera = Make("Cam", orthographic, new Vector3(1, 2, -10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));

        // The screen centre at distance d is the point d along the camera's forward.
        Near(camera.Transform.Position + (camera.Transform.Forward * 7f), camera.ScreenToWorldPoint(new Vector3(400, 300, 7)));

        // Two opposite corners and an inner point at depths 5, 20 and 0.5 cover the range in which
        // a scale or offset error would show.
        foreach (var screen in new[] { new Vector3(0, 0, 5), new Vector3(800, 600, 20), new Vector3(123, 456, 0.5f) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            // The tolerance is looser here since X and Y are in pixels, where a small world error
            // is magnified.
            Near(screen, camera.WorldToScreenPoint(world), 2e-2f);
        }

        // The projection keeps the near plane at depth -1 and the far one at +1.
        var nearPoint = Vector4.Transform(new Vector4(camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, camera.NearClipPlane)), 1), camera.ViewProjectionMatrix);
        var farPoint = Vector4.Transform(new Vector4(camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, camera.FarClipPlane)), 1), camera.ViewProjectionMatrix);
        // Dividing by W turns clip coordinates into normalized ones; without it the perspective
        // rows would compare unscaled depths.
        Assert.Equal(-1f, nearPoint.Z / nearPoint.W, 3);
        Assert.Equal(1f, farPoint.Z / farPoint.W, 3);
    }

    [Fact]
    public void The_view_edges_follow_field_of_view_size_and_aspect()
    {
        var perspective = Make("P", false, Vector3.Zero);
        perspective.FieldOfView = 90f;
        // The field of view is vertical: at 90 degrees the half height equals the distance, 10,
        // and the half width is 10 * 800 / 600 = 13.33. Viewport (1, 1) is the top right corner.
        Near(new Vector3(10f * 800 / 600, 10, 10), perspective.ViewportToWorldPoint(new Vector3(1, 1, 10)));

        var ortho = Make("O", true, Vector3.Zero);
        ortho.OrthographicSize = 3f;
        ortho.Aspect = 2f;
        // The orthographic size is half the view's height, so 3 with aspect 2 gives a half width
        // of 6, and viewport (0, 0) is the bottom left. The aspect set here replaces the screen's
        // 4:3.
        Near(new Vector3(-6, -3, 1), ortho.ViewportToWorldPoint(new Vector3(0, 0, 1)));
        Assert.Equal(2f, ortho.Aspect);
    }

    [Fact]
    public void A_touch_picks_the_collider_under_it()
    {
        var camera = Make("Cam", false, new Vector3(0, 0, -10));
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(3, 0, 0);
        target.AddComponent<SphereCollider>();
        var screen = camera.WorldToScreenPoint(target.Transform.Position);

        // The target's centre goes to the screen and back as a ray, so it should strike the sphere
        // whatever the projection's scale.
        Assert.True(PhysicsQuery.Raycast(camera.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(target, hit.GameObject);
        // The ray through the centre runs along x = 0 and passes 3 units from the sphere's centre,
        // well outside it.
        Assert.False(PhysicsQuery.Raycast(camera.ScreenPointToRay(new Vector2(400, 300)), out _));
    }

    [Fact]
    public void The_main_camera_is_the_live_one_tagged_for_it_and_cameras_are_found_by_name()
    {
        Assert.Null(Camera.Main);
        var stage = Make("Stage Camera", true, Vector3.Zero);
        var main = Make("Main", false, Vector3.Zero);
        main.GameObject.Tag = Camera.MainCameraTag;
        stage.Depth = 5;
        Assert.Same(main, Camera.Main);
        // The stage camera was created first but has the higher depth, so this order shows sorting
        // by depth.
        Assert.Equal([main, stage], Camera.AllCameras);
        main.Enabled = false;
        // The untagged stage camera is still live, yet it does not step in as the main one.
        Assert.Null(Camera.Main);
        stage.GameObject.SetActive(false);
        // Lookup by name still reaches a camera on an inactive object, while the list of cameras
        // leaves it out.
        Assert.Same(stage, Camera.Find("Stage Camera"));
        Assert.Empty(Camera.AllCameras);
    }
}
