/*
 * Checks how Touchy turns pointer input into swipe, hold, click, swipe-end and up callbacks.
 * Listeners added in the constructor append to _heard, Press plays a whole gesture through the
 * HeadlessHost, and tests compare the joined record, so both the set of callbacks and their order
 * count. Input given to the host is seen by the component in the following Step, which makes
 * durations multiples of the fixed frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Sorvane.VaskUrp.Gestures;

namespace Sorvane.VaskUrp.Tests.Gestures;

public sealed class TouchyTest : IDisposable
{
    // An exact binary fraction, so durations land on the hold time's either side without rounding.
    private const double Frame = 0.125;

    private static readonly Vector2 At = new(100, 100);

    private readonly HeadlessHost _host = new();
    private readonly List<string> _heard = [];
    private readonly Touchy _touchy;

    public TouchyTest()
    {
        _touchy = new GameObject("Touch").AddComponent<Touchy>();
        _touchy.AddSwipeListener(_ => _heard.Add("swipe"));
        _touchy.AddHoldClickListener(_ => _heard.Add("hold"));
        _touchy.AddClickListener(i => _heard.Add($"click {i.duration}"));
        _touchy.AddClickUpListeneer(i => _heard.Add($"up {i.direction}"));
        // One frame passes before the first input, so that the component is already running when a
        // press arrives.
        _host.Step(Frame);
    }

    public void Dispose() => _host.Dispose();

    private void Step(int frames = 1) => _host.Step(frames, Frame);

    /// <summary>A finger down, held for <paramref name="heldFrames"/> frames (moved by <paramref name="move"/> in the first), then lifted.</summary>
    private void Press(int heldFrames, Vector2 move, bool mouse = false)
    {
        if (mouse)
        {
            _host.MouseMove(At);
            _host.MouseDown(At);
        }
        else
        {
            _host.TouchDown(0, At);
        }

        Step();
        for (var i = 0; i < heldFrames; i++)
        {
            if (i == 0 && move != Vector2.Zero)
            {
                if (mouse)
                {
                    _host.MouseMove(At + move);
                }
                else
                {
                    _host.TouchMove(0, At + move);
                }
            }

            Step();
        }

        if (mouse)
        {
            // The pointer is lifted where it was moved to, so the release adds no movement of its
            // own.
            _host.MouseUp(At + move);
        }
        else
        {
            _host.TouchUp(0, At + move);
        }

        Step();
    }

    private string Heard() => string.Join(", ", _heard);

    /// <summary>
    /// With one held frame the pointer is down for two frames, which gives two swipes and a
    /// duration of 2 × 0.125 = 0.25. With three held frames it is down for four, and hold joins the
    /// swipe on the third and fourth.
    /// </summary>
    [Theory]
    [InlineData("a short tap is a click", 1, 0f, "swipe, swipe, click 0.25, up None")]
    [InlineData("moving two pixels is still a click", 1, 2f, "swipe, swipe, click 0.25, up None")]
    [InlineData("moving three pixels is a swipe, decided one frame later", 1, 3f, "swipe, swipe, up Right")]
    [InlineData("held past the hold time fires hold on each frame after it", 3, 0f, "swipe, swipe, swipe, hold, swipe, hold, up None")]
    public void Click_hold_and_swipe_are_told_apart_at_their_thresholds(string row, int heldFrames, float moveX, string expected)
    {
        Press(heldFrames, new Vector2(moveX, 0));
        Assert.True(expected == Heard(), $"{row}: heard {Heard()}");
    }

    [Fact]
    public void A_hold_of_exactly_the_hold_time_is_no_longer_a_click()
    {
        // The press lasts exactly 0.25 as well. Neither click nor hold is heard, so a click needs
        // less than the hold time and a hold more.
        _touchy.holdClickTime = 0.25f;
        Press(1, Vector2.Zero);
        Assert.Equal("swipe, swipe, up None", Heard());
    }

    [Fact]
    public void While_a_swipe_end_listener_is_registered_no_click_fires()
    {
        _touchy.AddSwipeEndListener(i => _heard.Add($"end {i.distance}"));
        Press(1, Vector2.Zero);
        // The same press without the end listener gives a click; here the end callback stands in
        // its place, still ahead of up.
        Assert.Equal("swipe, swipe, end 0, up None", Heard());
    }

    [Fact]
    public void Debug_mode_registers_a_swipe_end_listener_and_so_stops_clicks()
    {
        var debugTouchy = Rig();
        Press(1, Vector2.Zero);
        Assert.DoesNotContain("click", string.Join(",", _debugHeard), StringComparison.Ordinal);
        Assert.Contains("up", string.Join(",", _debugHeard), StringComparison.Ordinal);
        // The test added no swipe-end listener itself, so a handler found here comes from debug
        // mode.
        Assert.NotNull(debugTouchy.OnSwipeEndAction);
    }

    private readonly List<string> _debugHeard = [];

    private Touchy Rig()
    {
        // The constructor's instance is switched off so that the debug one alone handles the
        // press, and the new one gets its flag and listeners before it is enabled.
        _touchy.Enabled = false;
        var go = new GameObject("Debug");
        go.SetActive(false);
        var t = go.AddComponent<Touchy>();
        t.debug = true;
        t.AddClickListener(_ => _debugHeard.Add("click"));
        t.AddClickUpListeneer(_ => _debugHeard.Add("up"));
        go.SetActive(true);
        Step();
        return t;
    }

    [Fact]
    public void A_cancelled_touch_fires_swipe_and_hold_but_no_end_click_or_up()
    {
        _touchy.AddSwipeEndListener(_ => _heard.Add("end"));
        _host.TouchDown(0, At);
        // Four frames with the finger down give the same swipes and holds as the long press above;
        // the frame after the cancel adds nothing to them.
        Step(4);
        _host.TouchCancel(0, At);
        Step();
        Assert.Equal("swipe, swipe, swipe, hold, swipe, hold", Heard());
    }

    [Fact]
    public void The_mouse_stands_in_for_a_finger_and_a_real_finger_wins_over_it()
    {
        Press(1, Vector2.Zero, mouse: true);
        Assert.Equal("swipe, swipe, click 0.25, up None", Heard());

        _heard.Clear();
        _host.MouseMove(new Vector2(500, 500));
        _host.MouseDown(new Vector2(500, 500));
        // The finger goes down in the same frame as the mouse and with an id other than 0, so
        // neither order of arrival nor a fixed id can explain its win.
        _host.TouchDown(3, At);
        Step();
        _host.TouchMove(3, At + new Vector2(0, 40));
        // The mouse moves right while the finger moves up, so the direction tells which of them
        // was followed. Two frames pass because a swipe is decided one frame late.
        _host.MouseMove(new Vector2(900, 500));
        Step(2);
        Assert.Equal(At, _touchy.TouchInfo.startPos);
        Assert.Equal(Swipes.Up, _touchy.TouchInfo.direction);
    }

    /// <summary>
    /// Up covers 22.5 degrees to either side of vertical, while right runs from 22.5 to 157.5, so
    /// sideways swipes get the far wider share. Negative angles turn anticlockwise, to the left.
    /// </summary>
    [Theory]
    [InlineData(0f, Swipes.Up)]
    [InlineData(22.4f, Swipes.Up)]
    [InlineData(22.6f, Swipes.Right)]
    [InlineData(-90f, Swipes.Left)]
    [InlineData(157.4f, Swipes.Right)]
    [InlineData(157.6f, Swipes.Down)]
    [InlineData(180f, Swipes.Down)]
    public void Directions_split_at_22_5_and_157_5_degrees_from_up(float degreesClockwise, Swipes expected)
    {
        var radians = degreesClockwise * MathF.PI / 180f;
        // Sine for x and cosine for y put 0 degrees at +y and turn clockwise towards +x.
        Assert.Equal(expected, Touchy.DirectionOf(new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 30));
    }
}
