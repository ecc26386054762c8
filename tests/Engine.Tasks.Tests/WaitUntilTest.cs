/*
 * Pins down when GameTask.WaitUntil and WaitWhile test their condition: once a frame, at the
 * chosen stage, starting with the first step after the call. The tests start a wait, step a
 * Fixture, and read the outcome from the task's status, from Outcome.Of or from counters the
 * lambdas capture.
 */
using Engine.Loop;

namespace Engine.Tasks.Tests;

public class WaitUntilTest
{
    [Fact]
    public void WaitUntil_tests_once_per_frame_and_resumes_in_the_frame_the_condition_holds()
    {
        using var fx = new Fixture();
        var flag = false;
        var tests = 0;
        Resumed? seen = null;

        async GameTask Run()
        {
            await GameTask.WaitUntil(() =>
            {
                tests++;
                return flag;
            });
            seen = Resumed.Now;
        }

        var task = Run();
        fx.Step(5);
        Assert.Equal(5, tests);
        Assert.False(task.IsCompleted);

        flag = true;
        // The test in frame 6 is the first to see the flag, so the wait resumes there. Frames 7
        // and 8 must add no test, which is why the count ends at 6 and not at 8.
        fx.Step(3);

        Assert.Equal(6, tests);
        Assert.Equal(new Resumed(FrameStage.Update, 6, true), seen);
    }

    [Fact]
    public void A_condition_that_already_holds_is_first_tested_at_the_stage_not_at_the_call()
    {
        using var fx = new Fixture();
        var task = GameTask.WaitUntil(() => true, FrameStage.LateUpdate);

        Assert.False(task.IsCompleted);
        fx.Step();
        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
    }

    [Fact]
    public void WaitWhile_resumes_when_the_condition_stops_holding()
    {
        using var fx = new Fixture();
        var busy = true;
        var task = GameTask.WaitWhile(() => busy);
        fx.Step(3);
        Assert.False(task.IsCompleted);

        busy = false;
        fx.Step();

        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
    }

    /// <summary>
    /// The exception belongs to whoever reads the task: Outcome.Of throws it again with its own
    /// type, and nothing goes to the log.
    /// </summary>
    [Fact]
    public void A_failing_condition_fails_the_wait_with_its_exception()
    {
        using var fx = new Fixture();
        var task = GameTask.WaitUntil(() => throw new FormatException("bad flag"));
        fx.Step();

        Assert.Equal(GameTaskStatus.Faulted, task.Status);
        var error = Assert.Throws<FormatException>(() => Outcome.Of(task));
        Assert.Equal("bad flag", error.Message);
        Assert.Empty(fx.Host.LogCapture.Entries);
    }

    [Fact]
    public void Many_waits_added_from_inside_continuations_are_each_tested_from_the_next_frame()
    {
        using var fx = new Fixture();
        var rounds = 0;

        async GameTask Chain()
        {
            for (var i = 0; i < 50; i++)
            {
                // The next wait is added while the current one's continuation runs. It has to sit
                // out the rest of that pass, which gives one round a frame; if it were tested in
                // the same pass, all 50 rounds would run in the first frame.
                await GameTask.WaitUntil(static () => true);
                rounds++;
            }
        }

        var task = Chain();
        fx.Step(10);
        Assert.Equal(10, rounds);
        fx.Step(40);

        Assert.Equal(50, rounds);
        Outcome.Of(task);
    }
}
