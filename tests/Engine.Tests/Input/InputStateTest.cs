/*
 * Checks how raw key, mouse, touch, text and scroll events become the state that game code reads
 * for a frame. Tests feed events to the HeadlessHost, call Step to turn them into one frame of
 * InputState, and then read that state. A press and its release never show in the same frame: the
 * later event waits for the next one, so a quick tap is not lost.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class InputStateTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Joins the three key queries in a fixed order; a key pressed in this frame reads "down held",
    /// an idle one gives an empty string.
    /// </summary>
    private static string Keys(Key key) =>
        $"{(InputState.GetKeyDown(key) ? "down " : "")}{(InputState.GetKey(key) ? "held " : "")}{(InputState.GetKeyUp(key) ? "up" : "")}".Trim();

    // Events fed before each frame ("/" separates frames), and what the frame shows for the key.
    [Theory]
    [InlineData("down/-/up/-", "down held|held|up|")]
    [InlineData("down up/-/-", "down held|up|")]
    [InlineData("down/down/up up", "down held|held|up")]
    [InlineData("up/down", "|down held")]
    [InlineData("down up down/-/-", "down held|up|down held")]
    [InlineData("down/up down up/-/-", "down held|up|down held|up")]
    public void Keys_are_pressed_held_and_released_once_per_frame(string feed, string expected)
    {
        // A "-" matches neither event, so it stands for a frame without input. In "down up
        // down/-/-" the three events arrive together and are spread over three frames: down, up,
        // down.
        var frames = feed.Split('/');
        var seen = new List<string>();
        foreach (var frame in frames)
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (e == "down")
                {
                    _host.KeyDown(Key.Back);
                }
                else if (e == "up")
                {
                    _host.KeyUp(Key.Back);
                }
            }

            _host.Step();
            // The events are fed as Back but read as Escape, so the rows also prove that the back
            // key is reported under Escape.
            seen.Add(Keys(Key.Escape));
        }

        // Compares as many frames as the expected text has parts; an empty part means that the key
        // showed nothing in that frame.
        Assert.Equal(expected, string.Join('|', seen.Take(expected.Split('|').Length)));
    }

    /// <summary>
    /// The first frame of a touch reports 0. Two still frames and the one with the move add up to
    /// 0.3 s, and the release then counts afresh from the move: 0.05 s.
    /// </summary>
    [Fact]
    public void A_touch_tells_the_time_since_the_finger_last_changed()
    {
        _host.TouchDown(0, new Vector2(5, 5));
        _host.Step(0.1);
        Assert.Equal(0f, InputState.GetTouch(0).DeltaTime);

        _host.Step(0.1);
        _host.Step(0.1);
        _host.TouchMove(0, new Vector2(9, 5));
        _host.Step(0.1);
        Assert.Equal(0.3f, InputState.GetTouch(0).DeltaTime, 4);

        _host.TouchUp(0, new Vector2(9, 5));
        _host.Step(0.05);
        Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).Phase);
        Assert.Equal(0.05f, InputState.GetTouch(0).DeltaTime, 4);
    }

    /// <summary>
    /// Finger 4 taps within one frame yet shows Began and then Ended in the next. Finger 3 lifts
    /// and lands again between two frames, so its new touch at 30 waits a frame behind the Ended at
    /// 20.
    /// </summary>
    [Fact]
    public void A_finger_begins_moves_stands_and_ends_and_a_tap_within_one_frame_is_not_lost()
    {
        var phases = new List<string>();
        void Frame()
        {
            _host.Step();
            phases.Add(string.Join(",", InputState.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X}")));
        }

        _host.TouchDown(3, new Vector2(10, 10));
        Frame();
        _host.TouchMove(3, new Vector2(15, 10));
        _host.Tap(new Vector2(50, 50), fingerId: 4);
        Frame();
        Frame();
        _host.TouchUp(3, new Vector2(20, 10));
        _host.TouchDown(3, new Vector2(30, 10));
        Frame();
        Frame();

        Assert.Equal(["3:Began@10", "3:Moved@15,4:Began@50", "3:Stationary@15,4:Ended@50", "3:Ended@20", "3:Began@30"], phases);
    }

    /// <summary>
    /// Left presses appear as a touch with MouseFingerId, and moving from 5 to 9 gives a delta of
    /// 4. The right button changes button state alone and makes no touch.
    /// </summary>
    [Fact]
    public void The_left_mouse_button_stands_in_for_a_finger()
    {
        _host.MouseDown(new Vector2(5, 5));
        _host.Step();
        Assert.True(InputState.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(TouchPhase.Began, Assert.Single(InputState.Touches).Phase);
        Assert.Equal(InputState.MouseFingerId, InputState.GetTouch(0).FingerId);

        _host.MouseMove(new Vector2(9, 5));
        _host.Step();
        var moved = Assert.Single(InputState.Touches);
        Assert.Equal((TouchPhase.Moved, new Vector2(4, 0)), (moved.Phase, moved.DeltaPosition));

        _host.MouseUp(new Vector2(9, 5));
        _host.Step();
        Assert.True(InputState.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(TouchPhase.Ended, Assert.Single(InputState.Touches).Phase);

        _host.Click(new Vector2(1, 1), MouseButton.Right);
        _host.Step();
        Assert.True(InputState.GetMouseButtonDown(MouseButton.Right));
        Assert.Empty(InputState.Touches);
        _host.Step();
        Assert.True(InputState.GetMouseButtonUp(MouseButton.Right));
    }

    /// <summary>
    /// Text typed in several calls before a frame is joined in order, and both values are empty
    /// again a frame later.
    /// </summary>
    [Fact]
    public void Text_and_scroll_last_one_frame()
    {
        _host.TypeText("ab");
        _host.TypeText("c");
        _host.Scroll(new Vector2(0, 2));
        _host.Step();
        Assert.Equal(("abc", new Vector2(0, 2)), (InputState.InputString, InputState.MouseScrollDelta));
        _host.Step();
        Assert.Equal(("", Vector2.Zero), (InputState.InputString, InputState.MouseScrollDelta));
    }

    [Fact]
    public void A_new_run_starts_with_nothing_pressed()
    {
        _host.KeyDown(Key.A);
        _host.Step();
        // Ends the run with A still held; the next host must not inherit it through the static
        // InputState. xunit later calls Dispose on this host again, so a second call has to be
        // harmless.
        _host.Dispose();
        using var next = new HeadlessHost();
        next.Step();
        Assert.False(InputState.GetKey(Key.A));
    }
}
