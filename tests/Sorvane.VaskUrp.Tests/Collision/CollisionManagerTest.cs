/*
 * Checks how a collision manager turns touches into press, move and release events and which
 * object it finds under the finger. The constructor sets up a main camera at the origin and
 * subscribes to the three events, each of which is written as one line of text into a shared list.
 * A test queues touches, steps the host and compares the whole list, so an event too many fails as
 * surely as a missing one. The last test stands apart and checks the integer pair used as a key.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Sorvane.VaskUrp.Collision;

namespace Sorvane.VaskUrp.Tests.Collision;

public sealed class CollisionManagerTest : IDisposable
{
    private static readonly Vector2 Centre = new(400, 300);

    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];

    public CollisionManagerTest()
    {
        _host.SetScreen(800, 600);
        var camera = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var manager = CollisionManager.Instance!;
        manager.m_pressEventHandler += (a, b, ui, hit) => Record("press", a, b, ui, hit);
        manager.m_moveEventHandler += (a, b, ui, hit) => Record("move", a, b, ui, hit);
        manager.m_releaseEventHandler += (a, b, ui, hit) => Record("release", a, b, ui, hit);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts everything a test compares into one string; a dash stands for no object hit.
    /// </summary>
    private void Record(string kind, TouchInformation first, TouchInformation second, bool ui, GameObject? hit) =>
        _events.Add($"{kind} {first.m_touchPosition.X},{first.m_touchPosition.Y} d{first.m_touchDelta.X},{first.m_touchDelta.Y} "
            + $"second:{second.m_type} ui:{ui} hit:{hit?.Name ?? "-"}");

    /// <summary>
    /// A box straight ahead of the camera at distance z, so a touch at the screen centre hits it.
    /// </summary>
    private static GameObject Box(string name, float z)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>();
        return go;
    }

    [Fact]
    public void A_finger_raises_press_move_and_release_with_the_nearest_object_under_it_and_nothing_while_held_still()
    {
        Box("Far", 20);
        Box("Near", 10);
        _host.TouchDown(0, Centre);
        _host.Step();
        _host.TouchMove(0, Centre + new Vector2(5, 2));
        _host.Step();
        // A frame with the finger down but still: it must add no line, so four steps give three
        // events.
        _host.Step();
        _host.TouchUp(0, Centre + new Vector2(5, 2));
        _host.Step();

        Assert.Equal([
            "press 400,300 d0,0 second:NONE ui:False hit:Near",
            "move 405,302 d-5,-2 second:NONE ui:False hit:Near",
            "release 405,302 d0,0 second:NONE ui:False hit:Near",
        ], _events);
    }

    [Fact]
    public void A_cancelled_touch_raises_no_release_and_two_fingers_follow_the_first_with_the_second_riding_along()
    {
        _host.TouchDown(0, Centre);
        _host.Step();
        _host.TouchCancel(0, Centre);
        _host.Step();
        Assert.Equal(["press 400,300 d0,0 second:NONE ui:False hit:-"], _events);

        _events.Clear();
        _host.TouchDown(1, new Vector2(10, 10));
        _host.TouchDown(2, new Vector2(20, 20));
        _host.Step();
        // Only the second finger moves, and the list gets no line for this frame. In the next one
        // the first finger moves too, so there is one event, with the first finger's delta, 10 -
        // 12 = -2.
        _host.TouchMove(2, new Vector2(25, 20));
        _host.Step();
        _host.TouchMove(1, new Vector2(12, 10));
        _host.TouchMove(2, new Vector2(30, 20));
        _host.Step();
        Assert.Equal([
            "press 10,10 d0,0 second:PRESS ui:False hit:-",
            "move 12,10 d-2,0 second:MOVE ui:False hit:-",
        ], _events);
    }

    [Fact]
    public void A_touch_over_the_ui_is_marked_and_casts_no_ray()
    {
        Box("Near", 10);
        // Finger 0 counts as over the UI. The box lies under the touch, so the missing hit shows
        // that the ray was left out.
        InputState.PointerOverUiTest = finger => finger == 0;
        _host.TouchDown(0, Centre);
        _host.Step();
        Assert.Equal(["press 400,300 d0,0 second:NONE ui:True hit:-"], _events);
    }

    [Fact]
    public void Of_two_colliders_at_the_same_distance_the_one_listed_first_is_reported()
    {
        Box("First", 10);
        Box("Second", 10);
        _host.TouchDown(0, Centre);
        _host.Step();
        // A later collider replaces the found one only when it is strictly nearer, so on a tie the
        // first stays.
        Assert.EndsWith("hit:First", Assert.Single(_events), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(2, 0, 3)]
    [InlineData(0, 5, 4)]
    [InlineData(3, 5, 3 ^ 1 ^ 5)]
    public void Int2Key_hashes_and_compares_by_both_members(int x, int y, int hash)
    {
        var key = new Int2Key(x, y);
        // The cases fit x ^ 1 ^ y: 2 ^ 1 ^ 0 = 3 and 0 ^ 1 ^ 5 = 4. Swapped members such as 3,5
        // and 5,3 share the hash 7, so equality has to compare both.
        Assert.Equal(hash, key.GetHashCode());
        Assert.Equal(new Int2Key(x, y), key);
        Assert.NotEqual(new Int2Key(x + 1, y), key);
        Assert.Equal($"[{x}, {y}]", key.ToString());
    }
}
