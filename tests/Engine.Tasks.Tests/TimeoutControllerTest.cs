/*
 * Checks that a TimeoutController cancels the token it hands out when a period runs out, and that
 * IsTimeout tells a time-out from other cancellations. The tests set up a Fixture, call Timeout
 * with a length in milliseconds, then let time pass by stepping frames. The frame numbers fit
 * frames of about 16 ms: 100 ms runs out in the 7th frame, 250 ms in the 16th.
 */
using Engine.Logging;
using Engine.Loop;

namespace Engine.Tasks.Tests;

public class TimeoutControllerTest
{
    /// <summary>
    /// At full speed 250 / 16 = 15.6, so the token falls in frame 16; at half speed game time gains
    /// 8 ms a frame and 250 / 8 = 31.25 gives frame 32. An expected 0 means no cancellation, since
    /// cancelledAt then keeps its start value: game time stands still at scale 0, while the other
    /// two clocks go on.
    /// </summary>
    [Theory]
    [InlineData(DelayType.GameTime, 1f, 16)]
    [InlineData(DelayType.GameTime, 0.5f, 32)]
    [InlineData(DelayType.GameTime, 0f, 0)]
    [InlineData(DelayType.Realtime, 0f, 16)]
    [InlineData(DelayType.UnscaledTime, 0f, 16)]
    public void The_token_is_cancelled_when_the_period_runs_out_on_its_clock(DelayType type, float timeScale, int expectedFrame)
    {
        using var fx = new Fixture();
        using var controller = new TimeoutController(type);
        Time.TimeScale = timeScale;
        var cancelledAt = 0;
        using var registration = controller.Timeout(250).Register(() => cancelledAt = Time.FrameCount);

        fx.Step(100);

        Assert.Equal(expectedFrame, cancelledAt);
        Assert.Equal(expectedFrame != 0, controller.IsTimeout);
    }

    [Fact]
    public void Restarting_a_running_period_keeps_the_token_and_moves_the_deadline()
    {
        using var fx = new Fixture();
        using var controller = new TimeoutController();
        var token = controller.Timeout(250);
        fx.Step(10);

        // Work already holding the token would miss a new one, so a restart has to return the same
        // token. The deadline moves from frame 16 to 10 + 16 = 26: 15 quiet steps, then the one
        // that cancels.
        Assert.Equal(token, controller.Timeout(250));
        fx.Step(15);
        Assert.False(token.IsCancellationRequested);
        fx.Step();

        Assert.True(token.IsCancellationRequested);
        Assert.True(controller.IsTimeout);
    }

    [Fact]
    public void After_a_time_out_the_next_period_is_fresh()
    {
        using var fx = new Fixture();
        using var controller = new TimeoutController();
        var first = controller.Timeout(100);
        fx.Step(10);
        Assert.True(controller.IsTimeout);

        // A cancelled token cannot become live again, so this call must hand out a different one
        // and clear IsTimeout.
        var second = controller.Timeout(100);

        Assert.False(controller.IsTimeout);
        Assert.NotEqual(first, second);
        Assert.False(second.IsCancellationRequested);
        fx.Step(10);
        Assert.True(second.IsCancellationRequested);
    }

    [Fact]
    public void Reset_stops_the_timer_without_cancelling_or_changing_the_time_out_state()
    {
        using var fx = new Fixture();
        using var controller = new TimeoutController();
        var token = controller.Timeout(100);
        controller.Reset();
        fx.Step(50);
        Assert.False(token.IsCancellationRequested);
        Assert.False(controller.IsTimeout);

        // The queue's pattern after a time-out: re-arm and stop at once clears the state, leaves nothing running.
        controller.Timeout(100);
        fx.Step(10);
        Assert.True(controller.IsTimeout);
        // Reset stops the timer but leaves IsTimeout true; the Timeout call after it is what
        // clears the state.
        controller.Reset();
        Assert.True(controller.IsTimeout);
        var fresh = controller.Timeout(5000);
        controller.Reset();
        // 400 frames are about 6.4 s, past the 5 s period, so a timer still running after Reset
        // would show up here.
        fx.Step(400);

        Assert.False(controller.IsTimeout);
        Assert.False(fresh.IsCancellationRequested);
    }

    [Fact]
    public void Cancelling_the_linked_source_cancels_the_token_but_is_no_time_out()
    {
        using var fx = new Fixture();
        using var flow = new CancellationTokenSource();
        using var controller = new TimeoutController(flow);
        var token = controller.Timeout(10_000);

        // No frame is stepped, so the cancellation must pass through the link at once and cannot
        // come from the timer.
        flow.Cancel();

        Assert.True(token.IsCancellationRequested);
        Assert.False(controller.IsTimeout);
    }

    [Fact]
    public void A_wait_given_the_token_ends_with_a_cancellation_when_time_is_up()
    {
        using var fx = new Fixture();
        using var controller = new TimeoutController();
        var wait = GameTask.WaitUntil(static () => false, cancellationToken: controller.Timeout(100));
        fx.Step(8);

        Assert.Equal(GameTaskStatus.Canceled, wait.Status);
    }

    [Fact]
    public void A_disposed_controller_refuses_new_periods_and_a_running_one_never_fires()
    {
        using var fx = new Fixture();
        var controller = new TimeoutController();
        controller.Timeout(100);
        controller.Dispose();
        // 20 frames go well past the 100 ms, so a timer outliving Dispose would have come due by
        // now.
        fx.Step(20);

        Assert.Throws<ObjectDisposedException>(() => controller.Timeout(100));
        Assert.Empty(fx.Host.LogCapture.Entries);
    }

    [Fact]
    public void A_throwing_registration_is_logged_and_the_others_still_hear_of_the_time_out()
    {
        using var fx = new Fixture();
        using var controller = new TimeoutController();
        var token = controller.Timeout(50);
        var heard = false;
        using var a = token.Register(() => throw new InvalidOperationException("listener broke"));
        using var b = token.Register(() => heard = true);

        // The listener's exception must end in the log and not escape from the step, or the test
        // would stop here.
        fx.Step(5);

        Assert.True(heard);
        Assert.True(fx.Host.LogCapture.Contains(LogType.Exception, "listener broke"));
    }

    [Fact]
    public void A_controller_kept_across_runs_still_times_out_in_the_next_run()
    {
        // Declared outside both fixtures so that it outlives the first run, which ends with a 10 s
        // period still pending. The second period must count on the new run's frames.
        using var controller = new TimeoutController();
        using (var first = new Fixture())
        {
            controller.Timeout(10_000);
            first.Step();
        }

        using var fx = new Fixture();
        var token = controller.Timeout(100);
        fx.Step(10);

        Assert.True(token.IsCancellationRequested);
    }
}
