/*
 * Drives a camera controller on a headless host whose clock moves only when a test steps it, so
 * distances, flings and easing can be checked as exact numbers. Most tests build the camera with
 * Controler, feed it input through Drag, Release, Pinch or RightDrag, and then read the transform
 * or the pending movement. Input queued on the host takes effect at the following step, so each
 * helper steps after it queues something. The arithmetic depends on the fixed frame length and on
 * the 800 by 600 screen set in the constructor.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Pipeline.Overlay;
using Engine.Rendering;
using Sorvane.VaskUrp.CameraControl;
using Sorvane.VaskUrp.Collision;
using Sorvane.VaskUrp.DataContext;
using Sorvane.VaskUrp.Diagnostics;

namespace Sorvane.VaskUrp.Tests.CameraControl;

/// <summary>
/// The camera controller driven by synthetic fingers, mouse and keys on the headless host's stepped clock. The camera
/// starts level at height 100 looking along +Z, so the ground's forward is +Z and its right +X.
/// </summary>
public sealed class CameraControlerTest : IDisposable
{
    /// <summary>
    /// Seconds per stepped frame. The expected values are worked out from it: a speed of 10 gives
    /// 0.5 units a frame, and a fling spends 5 * 0.05 = a quarter of its rest each frame.
    /// </summary>
    private const double Frame = 0.05;
    /// <summary>
    /// The middle of the 800 by 600 screen that the constructor sets; change both together.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);
    private static readonly Vector3 Start = new(0, 100, 0);

    private readonly HeadlessHost _host = new();

    public CameraControlerTest()
    {
        _host.SetScreen(800, 600);
        // The manager first, so its events of a frame come before the controller's own frame step.
        Assert.NotNull(CollisionManager.Instance);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the main camera and returns its controller after one stepped frame. The configure
    /// callback runs after the defaults are set, so it can override them, the born position
    /// included.
    /// </summary>
    private CameraControler Controler(Action<CameraControler>? configure = null, Vector3? rotation = null, bool overlay = false)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Inactive while it is put together, so the components wake only when their fields hold
        // the test's values. Activated earlier, the controller would start from its default
        // position and configuration.
        go.SetActive(false);
        go.AddComponent<Camera>();
        if (overlay)
        {
            var fps = go.AddComponent<DisplayFPS>();
            // With the rate line and the debug details off, the text holds just the separator and
            // what others append. The tiny print interval has it rebuilt at every drawn frame.
            fps.m_onlyShowFPS = true;
            fps.m_displayFPS = false;
            fps.m_printFPSTime = 0.001f;
        }

        var c = go.AddComponent<CameraControler>();
        c.m_useBornInfo = true;
        c.m_bornPosition = Start;
        c.m_rotation = rotation ?? Vector3.Zero;
        configure?.Invoke(c);
        go.SetActive(true);
        _host.Step(Frame);
        return c;
    }

    /// <summary>
    /// Presses for one frame, then moves in equal parts, one frame each, and leaves the finger
    /// down. With a following Release the touch lasts moveFrames + 1 frames: 3 moves give 4 * 0.05
    /// = 0.2 s, the time the fling tests divide by.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int moveFrames, int finger = 0)
    {
        _host.TouchDown(finger, from);
        _host.Step(Frame);
        for (var i = 1; i <= moveFrames; i++)
        {
            _host.TouchMove(finger, Vector2.Lerp(from, to, i / (float)moveFrames));
            _host.Step(Frame);
        }
    }

    /// <summary>
    /// Lifts the finger and steps once, so on return the first share of any fling has already been
    /// spent.
    /// </summary>
    private void Release(Vector2 at, int finger = 0)
    {
        _host.TouchUp(finger, at);
        _host.Step(Frame);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void One_finger_drags_the_camera_across_the_ground_the_way_the_finger_goes()
    {
        var c = Controler();
        Drag(Centre, Centre + new Vector2(50, 20), moveFrames: 4);
        // A drag moves 0.1 units a pixel: 50 pixels right become 5 on X and 20 pixels up become 2
        // on Z, while the height stays.
        Near(Start + new Vector3(5, 0, 2), c.Transform.Position);

        // Held long enough that its release flings nothing.
        _host.Step(12, Frame);
        Release(Centre + new Vector2(50, 20));
        _host.Step(10, Frame);
        Near(Start + new Vector3(5, 0, 2), c.Transform.Position);
        Assert.False(c.IsPressed);
    }

    [Fact]
    public void The_drag_follows_the_view_turned_on_the_ground_whatever_the_pitch()
    {
        // Looking 40 degrees down, turned a quarter right: ground forward is +X, ground right is -Z.
        var c = Controler(rotation: new Vector3(40, 90, 0));
        // 30 pixels right become 3 along -Z and 10 up become 1 along +X. The 40 degrees of pitch
        // neither shorten the forward part nor change the height.
        Drag(Centre, Centre + new Vector2(30, 10), moveFrames: 2);
        Near(Start + new Vector3(1, 0, -3), c.Transform.Position);
    }

    [Fact]
    public void A_quick_drag_flings_on_in_its_direction_easing_out_until_it_stops()
    {
        var c = Controler();
        // 50 pixels in 0.2 s: pending (press - release) / 0.2 * 0.1 * 0.1 = 2.5 pixels' worth backwards.
        Drag(Centre, Centre + new Vector2(50, 0), moveFrames: 3);
        // Read before the release, because the release frame already moves the camera by the first
        // share, 2.5 * 0.25 = 0.625.
        var released = c.Transform.Position.X;
        Release(Centre + new Vector2(50, 0));

        var steps = new List<float>();
        var x = released;
        // 40 frames are far more than needed: 2.5 * 0.75^12 is about 0.08, below the 0.1 cut-off,
        // so the fling ends after some 12 frames and the last steps are exactly zero.
        for (var i = 0; i < 40; i++)
        {
            var now = c.Transform.Position.X;
            steps.Add(now - x);
            x = now;
            _host.Step(Frame);
        }

        Assert.True(steps[0] > 0, "the fling carries on the way the finger went");
        // Stops at the first zero step, since the cut-off breaks the constant ratio there.
        for (var i = 1; i < steps.Count && steps[i] > 0; i++)
        {
            // Each frame takes a quarter (5 per second at 0.05 s) of what is left.
            Assert.Equal(0.75f, steps[i] / steps[i - 1], 3);
        }

        Assert.Equal(0f, steps[^1]);
        Assert.Equal(Vector2.Zero, c.PendingMovement);
        var flung = x - released;
        // All of the 2.5 but the last share, dropped once less than 0.1 was left.
        Assert.InRange(flung, 2.4f, 2.5f);
        Assert.Equal(Start.Z, c.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_new_press_stops_a_running_fling_and_a_slow_release_adds_none()
    {
        var c = Controler();
        Drag(Centre, Centre + new Vector2(50, 0), moveFrames: 3);
        Release(Centre + new Vector2(50, 0));
        // One share is spent by now but most of the fling is left, so the zero after the next
        // press comes from the press and not from the fling running out.
        Assert.NotEqual(Vector2.Zero, c.PendingMovement);

        _host.TouchDown(0, Centre);
        _host.Step(Frame);
        Assert.Equal(Vector2.Zero, c.PendingMovement);

        // Released 0.6 s after its press: too slow to fling.
        _host.Step(10, Frame);
        _host.TouchMove(0, Centre + new Vector2(40, 0));
        _host.Step(Frame);
        Release(Centre + new Vector2(40, 0));
        Assert.Equal(Vector2.Zero, c.PendingMovement);
    }

    [Fact]
    public void A_fling_share_longer_than_a_hundred_units_is_logged_and_skipped_but_still_spent()
    {
        var c = Controler();
        // 8000 pixels in 0.1 s: pending 800, so the frames' shares are 200, 150, 112.5, then 84.4.
        Drag(Centre, Centre + new Vector2(8000, 0), moveFrames: 1);
        var released = c.Transform.Position;
        Release(Centre + new Vector2(8000, 0));
        // Together with the frame inside Release this makes three frames, one for each share above
        // 100. The camera stands still in them, yet the pending movement shrinks from 800 to 600,
        // 450 and 337.5.
        _host.Step(2, Frame);
        Assert.Equal(released, c.Transform.Position);
        Assert.Equal(
            ["Happen Huge Distance: 200", "Happen Huge Distance: 150", "Happen Huge Distance: 112.5"],
            _host.LogCapture.Messages(LogType.Log).Where(m => m.StartsWith("Happen", StringComparison.Ordinal)));

        // The fourth share is 337.5 / 4 = 84.375, under the limit, and is the first to move the
        // camera.
        _host.Step(Frame);
        Assert.Equal(84.375f, c.Transform.Position.X - released.X, 2);
    }

    [Fact]
    public void A_press_over_the_ui_is_ignored_with_its_moves_and_release()
    {
        var c = Controler();
        // Every finger counts as being over the UI from here on, so the press, the moves and the
        // release are all covered.
        InputState.PointerOverUiTest = _ => true;
        Drag(Centre, Centre + new Vector2(50, 0), moveFrames: 2);
        Release(Centre + new Vector2(50, 0));
        _host.Step(5, Frame);
        Assert.Equal(Start, c.Transform.Position);
        Assert.Equal(Vector2.Zero, c.PendingMovement);
    }

    [Theory]
    [InlineData(true, 5f, "spreading the fingers moves the camera back along its view")]
    [InlineData(false, -5f, "closing them moves it in")]
    public void A_pinch_zooms_along_the_view_from_its_own_first_frame(bool spread, float risePerFrame, string why)
    {
        // Looking 30 degrees down: a step of 10 along the view changes the height by 5.
        var c = Controler(c => c.m_secondTouchMode = SECOND_TOUCH_MODE.ROOM_IN, rotation: new Vector3(30, 0, 0));
        var heights = Pinch(spread, frames: 4);
        Assert.Equal(SECOND_TOUCH_MODE.ROOM_IN, c.m_secondTouchMode);

        // The first moved frame only measures the fingers (against (0, 0) it would always step back).
        Assert.Equal(Start.Y, heights[0], 3);
        // Starts at 1 because the first height is the unmoved one. Spreading over four frames
        // gives 100, 105, 110, 115.
        for (var i = 1; i < heights.Count; i++)
        {
            Assert.True(MathF.Abs(heights[i] - heights[i - 1] - risePerFrame) < 1e-3f, $"{why}: frame {i} went {heights[i] - heights[i - 1]}");
        }
    }

    [Fact]
    public void A_later_pinch_is_measured_from_its_own_fingers_not_from_where_the_last_one_ended()
    {
        var c = Controler(c => c.m_secondTouchMode = SECOND_TOUCH_MODE.ROOM_IN, rotation: new Vector3(30, 0, 0));
        Pinch(spread: true, frames: 3);
        var before = c.Transform.Position.Y;

        // Fingers far closer together than where the last pinch ended, then spreading: only zooming out follows.
        var heights = Pinch(spread: true, frames: 3, from: 10);
        Assert.Equal(before, heights[0], 3);
        Assert.True(heights[^1] > before);
    }

    [Fact]
    public void Two_fingers_moving_together_without_changing_their_spread_do_not_zoom()
    {
        var c = Controler(c => c.m_secondTouchMode = SECOND_TOUCH_MODE.ROOM_IN, rotation: new Vector3(30, 0, 0));
        _host.TouchDown(1, Centre - new Vector2(100, 0));
        _host.TouchDown(2, Centre + new Vector2(100, 0));
        _host.Step(Frame);
        for (var i = 1; i <= 4; i++)
        {
            // Both fingers shift by the same amount, so their distance stays 200 pixels in each
            // frame.
            var shift = new Vector2(0, 10 * i);
            _host.TouchMove(1, Centre - new Vector2(100, 0) + shift);
            _host.TouchMove(2, Centre + new Vector2(100, 0) + shift);
            _host.Step(Frame);
            Assert.Equal(Start.Y, c.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void A_zoom_step_that_would_leave_the_allowed_heights_is_not_taken()
    {
        var c = Controler(c =>
        {
            c.m_secondTouchMode = SECOND_TOUCH_MODE.ROOM_IN;
            c.m_roomInMinHeight = 88;
            c.m_roomInMaxHeight = 112;
        }, rotation: new Vector3(30, 0, 0));
        // The heights go 100, 95, 90 and stay there: the next step would reach 85, below 88. The
        // step is refused whole and not cut to the limit, hence 90 and not 88.
        var heights = Pinch(spread: false, frames: 6);
        Assert.Equal(90f, heights.Min(), 3);
        Assert.Equal(90f, heights[^1], 3);

        // Starting from 90, the first moved frame only measures, then come 95, 100, 105 and 110.
        // The step to 115 would pass 112 and is refused.
        heights = Pinch(spread: true, frames: 8);
        Assert.Equal(110f, heights[^1], 3);
    }

    [Fact]
    public void In_rotate_mode_two_fingers_do_not_zoom()
    {
        // No mode is set, so this relies on the controller's default not being ROOM_IN.
        Controler(rotation: new Vector3(30, 0, 0));
        var heights = Pinch(spread: true, frames: 4);
        Assert.All(heights, h => Assert.Equal(Start.Y, h, 3));
    }

    [Fact]
    public void The_right_mouse_button_turns_the_camera_eased_yaw_right_and_pitch_up()
    {
        var c = Controler(rotation: new Vector3(30, 0, 0));
        // 10 pixels right and 5 up at 0.8 degrees a pixel: 8 degrees of yaw, 4 of pitch upwards.
        RightDrag(new Vector2(10, 5));
        var partway = c.Transform.EulerAngles;
        // One frame after the move the turn is under way but not finished, which tells easing from
        // a jump straight to 8 degrees.
        Assert.InRange(partway.Y, 0.1f, 7.9f);

        _host.MouseUp(Centre + new Vector2(10, 5), MouseButton.Right);
        // The turn goes on to its target after the button is up; 30 frames are 1.5 s, enough to
        // settle within the tolerance. Pitch ends at 30 - 4 = 26, since a smaller X angle looks
        // higher.
        _host.Step(30, Frame);
        var angles = c.Transform.EulerAngles;
        Assert.Equal(8f, angles.Y, 2);
        Assert.Equal(26f, angles.X, 2);
        Assert.Equal(Start, c.Transform.Position);
    }

    [Fact]
    public void Turning_stops_short_of_straight_down_so_the_view_never_flips()
    {
        var c = Controler(rotation: new Vector3(80, 0, 0));
        // 100 pixels down at 0.8 degrees each ask for 80 more degrees, 160 in all. The pitch is
        // held at 89, because past 90 the camera would be upside down.
        RightDrag(new Vector2(0, -100));
        _host.Step(30, Frame);
        var angles = c.Transform.EulerAngles;
        Assert.Equal(89f, angles.X, 2);
        // Euler angles may come back as just under 360 instead of just under 0, so the roll is
        // brought around zero before it is compared.
        Assert.Equal(0f, angles.Z < 180 ? angles.Z : angles.Z - 360, 2);
        Assert.True(c.Transform.Up.Y > 0, "still the right way up");
    }

    [Fact]
    public void In_zoom_mode_the_mouse_does_not_turn_the_camera()
    {
        var c = Controler(c => c.m_secondTouchMode = SECOND_TOUCH_MODE.ROOM_IN, rotation: new Vector3(30, 0, 0));
        RightDrag(new Vector2(40, 0));
        _host.Step(10, Frame);
        Assert.Equal(0f, c.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Keys_move_the_camera_in_its_own_axes_and_keys_changed_in_the_same_frame_all_count()
    {
        var c = Controler(c => c.KeyboardMoveSpeed = 10);
        _host.KeyDown(Key.W);
        _host.KeyDown(Key.D);
        _host.Step(Frame);
        // Each key adds its full speed on its own axis: 2 * 0.05 * 10 = 1 forward and 1 right,
        // with no scaling down of the diagonal.
        _host.Step(Frame);
        // Two frames of forward and right at 10 units a second.
        Near(Start + new Vector3(1, 0, 1), c.Transform.Position);

        // Both let go in one frame: neither keeps moving.
        _host.KeyUp(Key.W);
        _host.KeyUp(Key.D);
        _host.Step(Frame);
        var stopped = c.Transform.Position;
        _host.Step(5, Frame);
        Assert.Equal(stopped, c.Transform.Position);

        _host.KeyDown(Key.S);
        _host.KeyDown(Key.A);
        _host.Step(Frame);
        // One frame backwards and left, 0.5 on each axis. Both presses came in the same frame, so
        // losing either would show as a zero on its axis.
        Near(stopped + new Vector3(-0.5f, 0, -0.5f), c.Transform.Position);
    }

    [Fact]
    public void Holding_ctrl_stops_drags_and_flings_but_not_the_keys()
    {
        var c = Controler();
        _host.KeyDown(Key.LeftControl);
        _host.Step(Frame);
        Assert.True(c.IsRoomIn);
        Drag(Centre, Centre + new Vector2(50, 0), moveFrames: 2);
        Release(Centre + new Vector2(50, 0));
        _host.Step(5, Frame);
        Assert.Equal(Start, c.Transform.Position);
        Assert.Equal(Vector2.Zero, c.PendingMovement);

        // Ctrl is still held here. The 0.5 expected also pins the default keyboard speed at 10
        // units a second.
        _host.KeyDown(Key.W);
        _host.Step(Frame);
        Near(Start + new Vector3(0, 0, 0.5f), c.Transform.Position);

        _host.KeyUp(Key.LeftControl);
        _host.Step(Frame);
        Assert.False(c.IsRoomIn);
    }

    [Fact]
    public void A_map_camera_configuration_keeps_every_movement_inside_its_view_bounds_and_sets_the_clip_planes()
    {
        var conf = DataAsset.CreateInstance<MapCameraConf>();
        conf.viewBoundMin = new Vector3(-10, 90, -10);
        conf.viewBoundMax = new Vector3(10, 105, 10);
        conf.near = 0.5f;
        conf.far = 250;
        var c = Controler(c =>
        {
            c.m_mapCameraConf = conf;
            c.m_bornPosition = new Vector3(40, 100, 0);
        }, rotation: new Vector3(30, 0, 0));
        var camera = c.GetComponent<Camera>()!;
        Assert.Equal((0.5f, 250f), (camera.NearClipPlane, camera.FarClipPlane));
        // Born outside, put at the nearest point inside.
        Near(new Vector3(10, 100, 0), c.Transform.Position);

        // A drag and its fling to the left stop at the bound.
        Drag(Centre, Centre - new Vector2(400, 0), moveFrames: 2);
        Release(Centre - new Vector2(400, 0));
        _host.Step(30, Frame);
        Assert.Equal(-10f, c.Transform.Position.X, 3);

        // Forward along a view looking down: the keys stop at the lowest height.
        _host.KeyDown(Key.W);
        // 60 frames of 0.5 are 30 units along a view 30 degrees down. Z reaches 10 after about
        // 11.5 units, when the height is still near 94; that Y goes on to 90 shows that each axis
        // is limited on its own.
        _host.Step(60, Frame);
        Assert.Equal(90f, c.Transform.Position.Y, 3);
        Assert.Equal(10f, c.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_configuration_with_a_height_range_gives_the_zoom_its_heights()
    {
        var conf = DataAsset.CreateInstance<MapCameraConf>();
        conf.viewBoundMin = new Vector3(0, 96, 0);
        conf.viewBoundMax = new Vector3(0, 110, 0);
        var c = Controler(c =>
        {
            c.m_secondTouchMode = SECOND_TOUCH_MODE.ROOM_IN;
            c.m_mapCameraConf = conf;
        }, rotation: new Vector3(30, 0, 0));
        Assert.Equal((96f, 110f), (c.m_roomInMinHeight, c.m_roomInMaxHeight));
        var heights = Pinch(spread: true, frames: 5);
        // The first height is the measuring frame and a step landing on 110 is accepted, while 115
        // is refused. Rounding removes the float error of the summed steps.
        Assert.Equal([100f, 105f, 110f, 110f, 110f], heights.Select(h => MathF.Round(h, 3)));

        // Unset (empty) bounds on X and Z leave the ground free.
        _host.Step(30, Frame);
        var x = c.Transform.Position.X;
        // X has equal minimum and maximum in this configuration, which counts as no bound: 3000
        // pixels move the full 300 units. Dragging with one finger also works in zoom mode.
        Drag(Centre, Centre + new Vector2(3000, 0), moveFrames: 1);
        Assert.Equal(x + 300, c.Transform.Position.X, 3);
    }

    [Fact]
    public void The_overlay_on_the_same_node_shows_the_camera_position_while_the_controller_is_enabled()
    {
        var c = Controler(c => c.m_ShowPosition = true, overlay: true);
        c.Transform.Position = new Vector3(1.5f, 20, -3);
        GuiLayer.RunGuiEvent();
        Assert.Equal("\n============\nCameraPosition:<1.5, 20, -3>", DisplayFPS.Text);

        // With the controller disabled the text becomes empty, separator included, whereas an
        // enabled controller without the position switch still leaves the separator.
        c.Enabled = false;
        _host.Step(Frame);
        GuiLayer.RunGuiEvent();
        Assert.Equal(string.Empty, DisplayFPS.Text);
    }

    [Fact]
    public void Without_the_position_switch_the_overlay_gets_no_position_line()
    {
        Controler(overlay: true);
        GuiLayer.RunGuiEvent();
        Assert.Equal("\n============", DisplayFPS.Text);
    }

    [Fact]
    public void A_disabled_controller_lets_go_of_the_manager_and_of_keys_it_can_no_longer_see_released()
    {
        var c = Controler();
        _host.KeyDown(Key.W);
        _host.Step(Frame);
        c.Enabled = false;
        // Released while the controller is disabled, so it gets no notice of it. If it kept the
        // key as held, the camera would drift forward after being enabled again.
        _host.KeyUp(Key.W);
        _host.Step(Frame);
        c.Enabled = true;
        var at = c.Transform.Position;
        _host.Step(5, Frame);
        Assert.Equal(at, c.Transform.Position);

        // Checks the touch side: once disabled, the controller no longer reacts to the manager's
        // press and move events.
        c.Enabled = false;
        Drag(Centre, Centre + new Vector2(50, 0), moveFrames: 2);
        Assert.Equal(at, c.Transform.Position);
    }

    /// <summary>The right mouse button pressed at the centre, then the mouse moved by <paramref name="by"/> (still held).</summary>
    private void RightDrag(Vector2 by)
    {
        // Puts the pointer at the centre before the press, so the only movement seen with the
        // button held is the one asked for.
        _host.MouseMove(Centre);
        _host.MouseDown(Centre, MouseButton.Right);
        _host.Step(Frame);
        _host.MouseMove(Centre + by);
        _host.Step(Frame);
    }

    /// <summary>Two fingers moving apart (or together) about the centre; the heights after each moved frame.</summary>
    private List<float> Pinch(bool spread, int frames, float from = 100)
    {
        var left = Centre - new Vector2(from, 0);
        var right = Centre + new Vector2(from, 0);
        _host.TouchDown(1, left);
        _host.TouchDown(2, right);
        _host.Step(Frame);
        var heights = new List<float>();
        // Takes the first controller found, so a test must have created exactly one before it
        // pinches.
        var controller = GameObject.FindObjectsOfType<CameraControler>()[0];
        for (var i = 1; i <= frames; i++)
        {
            // Each finger moves 8 pixels a frame in opposite directions, changing their distance
            // by 16. When closing, keep 8 * frames below the starting offset or the fingers would
            // cross.
            var offset = new Vector2((spread ? 8 : -8) * i, 0);
            _host.TouchMove(1, left - offset);
            _host.TouchMove(2, right + offset);
            _host.Step(Frame);
            heights.Add(controller.Transform.Position.Y);
        }

        var end = new Vector2((spread ? 8 : -8) * frames, 0);
        // Lifted where the last move left them, so the release itself adds no movement.
        _host.TouchUp(1, left - end);
        _host.TouchUp(2, right + end);
        _host.Step(Frame);
        _host.Step(Frame);
        return heights;
    }
}
