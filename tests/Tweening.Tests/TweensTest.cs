/*
 * Tests tweens by stepping a headless host in fixed 0.1 s frames, so each expected value can be
 * worked out from the number of steps. A test creates tweens through the static Tweens class over
 * local variables, calls _host.Step to let game time pass, and then reads the variables, counters
 * or log. xUnit makes a new instance of the class for each test, so each one has its own host,
 * which Dispose shuts down. Linear easing is set wherever an intermediate value is checked.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Loop;
using Tweening;

namespace Tweening.Tests;

public sealed class TweensTest : IDisposable
{
    /// <summary>
    /// Seconds per step; the step counts and expected values below are all derived from it.
    /// </summary>
    private const double Frame = 0.1;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_linear_float_tween_moves_with_game_time_and_completes_once()
    {
        var value = 0f;
        var completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f);
        tween.SetEase(Ease.Linear).OnComplete(() => completed++);

        _host.Step(frameSeconds: Frame); // the tween starts: 0.1 s in
        Assert.Equal(1f, value, 3);
        _host.Step(4, Frame);
        Assert.Equal(5f, value, 3);
        // This runs to 1.5 s, past the 1 s duration: the value must stop at exactly 10 and
        // completion must not fire again.
        _host.Step(10, Frame);
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive); // auto-killed
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f);
        tween.SetEase(Ease.Linear).SetDelay(0.5f);
        // After 0.3 s the 0.5 s delay is still running, so the setter has not touched the value
        // yet.
        _host.Step(3, Frame);
        value = 4f; // changed during the delay: the tween must start from here
        _host.Step(3, Frame);
        Assert.Equal(4f, ((Tweener<float>)tween).StartValue);
        // At 0.6 s the tween is 0.1 s past its delay: 4 + 0.1 * (10 - 4) = 4.6.
        Assert.Equal(4f + (0.1f * 6f), value, 3);
    }

    /// <summary>
    /// Each loop lasts 1 s and covers 10. At 2.5 s Restart is halfway through its third loop, at 5,
    /// while Incremental has added two full loops, 20 + 5. At 1.8 s Yoyo is 0.8 into its way back,
    /// 10 - 8 = 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5, 5f)]
    [InlineData(LoopType.Yoyo, 1.5, 5f)]
    [InlineData(LoopType.Yoyo, 1.8, 2f)]
    [InlineData(LoopType.Incremental, 2.5, 25f)]
    public void Loops_follow_their_type(LoopType type, double seconds, float expected)
    {
        var value = 0f;
        var steps = 0;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        // Rounding, not truncating, keeps a quotient just below a whole number from losing a
        // frame.
        _host.Step((int)Math.Round(seconds / Frame), Frame);
        Assert.Equal(expected, value, 3);
        // Truncating the seconds gives the number of finished loops, for instance 2 at 2.5 s.
        Assert.Equal((int)seconds, steps);
    }

    [Fact]
    public void Unscaled_and_real_time_tweens_ignore_the_time_scale()
    {
        float game = 0f, unscaled = 0f, real = 0f;
        Tweens.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetTimeMode(TimeMode.RealTime);
        // One frame at normal speed starts all three tweens; the four after it have a time scale
        // of zero, so only the game-time tween stays at 0.1.
        _host.Step(frameSeconds: Frame);
        Time.TimeScale = 0f;
        _host.Step(4, Frame);
        Assert.Equal(0.1f, game, 3);
        Assert.Equal(0.5f, unscaled, 3);
        Assert.Equal(0.5f, real, 3);
    }

    [Fact]
    public void Kill_without_complete_stops_where_it_is_and_with_complete_jumps_to_the_end()
    {
        float a = 0f, b = 0f;
        int aDone = 0, bDone = 0, aKilled = 0;
        var ta = Tweens.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++).OnKill(() => aKilled++);
        var tb = Tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        _host.Step(3, Frame);
        ta.Kill();
        tb.Kill(complete: true);
        // Further frames after the kills prove that neither tween moves or calls back again.
        _host.Step(3, Frame);
        Assert.Equal(3f, a, 3);
        Assert.Equal((0, 1), (aDone, aKilled));
        Assert.Equal(10f, b);
        Assert.Equal(1, bDone);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void A_tween_without_auto_kill_can_change_values_and_restart()
    {
        long value = 0;
        var completes = 0;
        var tween = Tweens.To(() => value, v => value = v, 100L, 0.5f);
        // Without auto-kill the finished tween stays active, which the later change and restart
        // depend on.
        tween.SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        _host.Step(6, Frame);
        Assert.Equal(100L, value);
        Assert.True(tween.IsActive);

        // Snapping makes the current 100 the new start, so halfway through the new 1 s duration
        // the value is 100 + 200 / 2 = 200. A start left at 0 would give 150.
        tween.ChangeEndValue(300L, 1f, snapStartValue: true);
        tween.Restart();
        _host.Step(5, Frame);
        Assert.Equal(200L, value);
        _host.Step(6, Frame);
        Assert.Equal(300L, value);
        // The restarted run completes on its own account, hence one completion per run.
        Assert.Equal(2, completes);
    }

    [Fact]
    public async Task Waiting_ends_on_completion_and_on_kill()
    {
        var v = Vector3.Zero;
        var done = Tweens.To(() => v, x => v = x, Vector3.One, 0.2f);
        var killed = Tweens.To(() => v, x => v = x, Vector3.One, 5f);
        var waitDone = done.WaitForCompletion();
        var waitKilled = killed.WaitForCompletion();
        // At 0.3 s the 0.2 s tween is over and the 5 s one is still running.
        _host.Step(3, Frame);
        Assert.True(waitDone.IsCompleted);
        Assert.False(waitKilled.IsCompleted);
        killed.Kill();
        // The time limit turns a wait that never ends into a failure instead of a hung run.
        await waitKilled.WaitAsync(TimeSpan.FromSeconds(5));
        // A kill ends the wait as a success, not as a cancellation or an error.
        Assert.True(waitKilled.IsCompletedSuccessfully);
    }

    [Fact]
    public void Kill_by_target_and_id_reaches_only_those_tweens()
    {
        var owner = new object();
        float a = 0, b = 0, c = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetTarget(owner);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetId(7);
        var other = Tweens.To(() => c, v => c = v, 1f, 1f);
        // Kill reports how many tweens it reached. Both kills come before the first step, so a and
        // b must still be zero afterwards.
        Assert.Equal(1, Tweens.Kill(owner));
        Assert.Equal(1, Tweens.KillById(7));
        _host.Step(2, Frame);
        Assert.Equal((0f, 0f), (a, b));
        Assert.True(c > 0f);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void A_sequence_runs_its_parts_in_order_and_calls_back_between_them()
    {
        float x = 0, y = 0;
        var log = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"mid x={x:0.0} y={y:0.0}"))
            .Append(Tweens.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        // At 0.3 s the first part is at 0.3 / 0.5 = 0.6 and the second has not begun.
        _host.Step(3, Frame);
        Assert.Equal(0.6f, x, 3);
        Assert.Equal(0f, y);
        _host.Step(8, Frame);
        Assert.Equal(1f, x);
        Assert.Equal(2f, y);
        // The callback sees x at its end and y untouched, so the first part is finished before the
        // callback runs, and the second starts after it.
        Assert.Equal(["mid x=1.0 y=0.0", "done"], log);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        var calls = 0;
        Tweens.DelayedCall(0.35f, () => calls++);
        // 0.3 s is short of the 0.35 s delay; the next three frames pass it and also show that the
        // call does not repeat.
        _host.Step(3, Frame);
        Assert.Equal(0, calls);
        _host.Step(3, Frame);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_throwing_setter_or_callback_is_logged_and_other_tweens_keep_running()
    {
        float a = 0f;
        // A throwing setter ends its own tween, whereas a throwing OnUpdate callback is only
        // logged and its tween goes on moving.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        Tweens.To(() => a, v => a = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("callback"));
        _host.Step(2, Frame);
        Assert.True(a > 0f);
        Assert.False(broken.IsActive);
        Assert.Contains(_host.LogCapture.Entries, e => e.Exception?.Message == "setter");
        Assert.Contains(_host.LogCapture.Entries, e => e.Exception?.Message == "callback");
    }
}
