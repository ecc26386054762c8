/*
 * Covers how GameTask.WhenAll and WhenAny combine tasks: when the combined task ends, which result
 * or exception it carries, and what becomes of the tasks that lose a race. The helpers After and
 * FailsAfter finish in a chosen frame, so a test can fix the finishing order, step a Fixture to
 * just before and just after the deciding frame, and read the outcome through Outcome.Of.
 */
using Engine.Loop;

namespace Engine.Tasks.Tests;

public class WhenAllWhenAnyTest
{
    /// <summary>
    /// Runs up to its first await at the call, so the count starts with the next step: After(3, 30)
    /// ends in the third. With 0 frames it is complete on return.
    /// </summary>
    private static async GameTask<int> After(int frames, int value)
    {
        for (var i = 0; i < frames; i++)
        {
            await GameTask.NextFrame();
        }

        return value;
    }

    private static async GameTask FailsAfter(int frames, Exception error)
    {
        await After(frames, 0);
        throw error;
    }

    [Fact]
    public void WhenAll_finishes_with_the_last_task_and_keeps_the_order_of_results()
    {
        using var fx = new Fixture();
        var all = GameTask.WhenAll(After(3, 30), After(1, 10), GameTask.FromResult(0), After(2, 20));

        fx.Step(2);
        Assert.False(all.IsCompleted);
        fx.Step();

        // Results stand in argument order although the tasks finished in the order 0, 10, 20, 30.
        Assert.Equal([30, 10, 0, 20], Outcome.Of(all));
    }

    [Fact]
    public void WhenAll_of_nothing_is_already_done()
    {
        Assert.Equal(GameTaskStatus.Succeeded, GameTask.WhenAll().Status);
        Assert.Empty(Outcome.Of(GameTask.WhenAll<int>()));
    }

    /// <summary>
    /// The slow task ends in frame 5, so the failures in frames 1 and 2 must not end the whole
    /// early. Of the two failures the one from frame 1 is kept, and a failure outranks the
    /// cancelled delay.
    /// </summary>
    [Fact]
    public void WhenAll_waits_for_every_task_and_then_fails_with_the_first_failure()
    {
        using var fx = new Fixture();
        using var cts = new CancellationTokenSource();
        var slow = After(5, 0);
        var all = GameTask.WhenAll(
            FailsAfter(1, new IOException("disk")),
            FailsAfter(2, new FormatException("late")),
            GameTask.Delay(1000, cancellationToken: cts.Token),
            slow);
        cts.Cancel();

        fx.Step(4);
        Assert.False(all.IsCompleted);
        fx.Step();

        Assert.Equal(GameTaskStatus.Faulted, all.Status);
        Assert.Equal("disk", Assert.Throws<IOException>(() => Outcome.Of(all)).Message);
    }

    [Fact]
    public void WhenAll_with_cancellations_and_no_failure_is_cancelled()
    {
        using var fx = new Fixture();
        using var cts = new CancellationTokenSource();
        var all = GameTask.WhenAll(GameTask.NextFrame(), GameTask.Delay(1000, cancellationToken: cts.Token));
        cts.Cancel();
        fx.Step();

        Assert.Equal(GameTaskStatus.Canceled, all.Status);
    }

    [Fact]
    public void WhenAny_gives_the_index_of_the_first_to_finish_and_leaves_the_others_running()
    {
        using var fx = new Fixture();
        var flag = false;
        var other = 0;

        async GameTask Other()
        {
            await GameTask.Delay(TimeSpan.FromSeconds(0.5));
            other = Time.FrameCount;
        }

        // The condition has index 1 and wins in frame 4. The loser is not cancelled: its 0.5 s run
        // out in frame 32, which the 40 further steps cover.
        var any = GameTask.WhenAny(Other(), GameTask.WaitUntil(() => flag));
        fx.Step(3);
        flag = true;
        fx.Step();

        Assert.Equal(1, Outcome.Of(any));
        Assert.Equal(0, other);
        fx.Step(40);
        Assert.Equal(32, other);
        Assert.Empty(fx.Host.LogCapture.Entries);
    }

    [Fact]
    public void WhenAny_with_results_gives_the_winner_and_its_value()
    {
        using var fx = new Fixture();
        var any = GameTask.WhenAny(After(4, 40), After(2, 20), After(3, 30));
        fx.Step(2);

        Assert.Equal((1, 20), Outcome.Of(any));
    }

    [Fact]
    public void WhenAny_fails_when_the_first_to_finish_failed_and_ignores_later_failures()
    {
        using var fx = new Fixture();
        var any = GameTask.WhenAny(FailsAfter(1, new IOException("first")), FailsAfter(2, new IOException("second")));
        fx.Step();
        Assert.Equal("first", Assert.Throws<IOException>(() => Outcome.Of(any)).Message);

        // The second task fails in frame 2, after the race is decided; that late failure must not
        // be logged as unobserved.
        fx.Step(2);
        Assert.Empty(fx.Host.LogCapture.Entries);
    }

    [Fact]
    public void A_wait_until_with_a_time_limit_is_a_race_of_the_condition_and_a_delay()
    {
        using var fx = new Fixture();

        // Index 0 is the condition, so true means it was met in time and false that the delay won.
        static async GameTask<bool> WaitWithLimit(Func<bool> condition, int milliseconds) =>
            await GameTask.WhenAny(GameTask.WaitUntil(condition), GameTask.Delay(milliseconds)) == 0;

        var met = WaitWithLimit(static () => true, 500);
        var missed = WaitWithLimit(static () => false, 500);
        fx.Step();
        Assert.True(Outcome.Of(met));
        // This makes 31 frames, one short of the 32 that 500 ms take; the two steps after it go
        // past the limit.
        fx.Step(30);
        Assert.False(missed.IsCompleted);
        fx.Step(2);

        Assert.False(Outcome.Of(missed));
    }

    /// <summary>
    /// With no tasks there could be no winner. The call itself has to throw, as nothing here awaits
    /// a returned task.
    /// </summary>
    [Fact]
    public void WhenAny_of_nothing_is_refused()
    {
        Assert.Throws<ArgumentException>(() => GameTask.WhenAny());
    }

    [Fact]
    public void A_finished_WhenAny_cannot_be_awaited_twice_even_while_losers_run()
    {
        using var fx = new Fixture();
        var any = GameTask.WhenAny(GameTask.NextFrame(), GameTask.Delay(1000));
        fx.Step();
        // Reading the outcome uses the task up. The 1 s delay is still running at this point, and
        // that must not keep the finished race readable.
        Outcome.Of(any);

        Assert.Throws<InvalidOperationException>(() => Outcome.Of(any));
    }
}
