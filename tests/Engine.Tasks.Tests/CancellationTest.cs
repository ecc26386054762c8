/*
 * Checks how a cancelled token ends GameTask waits: cancelled before the call, cancelled during
 * the wait, and left uncaught by the async method that awaits. The first two tests share one table
 * of waits, whose rows build a fresh wait from the token they are given. A Fixture steps the
 * frames by hand, so a test can cancel between two frames and name the frame in which the waiter
 * resumes.
 */
using Engine.Loop;

namespace Engine.Tasks.Tests;

public class CancellationTest
{
    /// <summary>
    /// Apart from the next frame, no row can end by itself within a test: the delays need 64 frames
    /// of 1/64 s and the conditions stay unmet.
    /// </summary>
    public static TheoryData<string, Func<CancellationToken, GameTask>> Waits => new()
    {
        { "next frame", t => GameTask.NextFrame(cancellationToken: t) },
        { "game-time delay", t => GameTask.Delay(1000, cancellationToken: t) },
        { "real-time delay", t => GameTask.Delay(1000, DelayType.Realtime, cancellationToken: t) },
        { "wait until", t => GameTask.WaitUntil(static () => false, cancellationToken: t) },
        { "wait while", t => GameTask.WaitWhile(static () => true, cancellationToken: t) },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_token_cancelled_before_the_call_gives_a_cancelled_task_at_once(string name, Func<CancellationToken, GameTask> wait)
    {
        using var fx = new Fixture();
        using var cts = new CancellationTokenSource();
        cts.Cancel();

        var task = wait(cts.Token);

        // No frame has been stepped, so the call itself must settle the status.
        Assert.Equal(GameTaskStatus.Canceled, task.Status);
        var error = Assert.Throws<OperationCanceledException>(() => Outcome.Of(task));
        Assert.Equal(cts.Token, error.CancellationToken);
        Assert.NotNull(name);
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_token_cancelled_during_the_wait_ends_it_at_the_next_run_of_its_stage(string name, Func<CancellationToken, GameTask> wait)
    {
        using var fx = new Fixture();
        using var cts = new CancellationTokenSource();
        Resumed? caught = null;

        async GameTask Run()
        {
            try
            {
                // The next frame would end by itself; wait it out first so only the cancellation can end the wait.
                await GameTask.Yield();
                await wait(cts.Token);
            }
            catch (OperationCanceledException e) when (e.CancellationToken == cts.Token)
            {
                caught = Resumed.Now;
            }
        }

        var task = Run();
        fx.Step();
        cts.Cancel();
        // Cancel() returns without resuming the waiter; a later frame delivers the exception.
        Assert.Null(caught);
        fx.Step(3);

        // The wait began in frame 1, so the next update is in frame 2. The next-frame wait would
        // end there too, and the cancellation must win.
        Assert.Equal(new Resumed(FrameStage.Update, 2, true), caught);
        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
        Assert.NotNull(name);
    }

    [Fact]
    public void An_uncaught_cancellation_cancels_the_async_method_that_awaited()
    {
        using var fx = new Fixture();
        using var cts = new CancellationTokenSource();

        async GameTask<int> Run()
        {
            await GameTask.Delay(100, cancellationToken: cts.Token);
            return 1;
        }

        var task = Run();
        fx.Step();
        cts.Cancel();
        fx.Step();

        // The exception leaving Run gives Canceled, not Faulted. The 100 ms delay needs seven
        // frames, so it cannot have ended in two.
        Assert.Equal(GameTaskStatus.Canceled, task.Status);
        Assert.Throws<OperationCanceledException>(() => Outcome.Of(task));
    }
}
