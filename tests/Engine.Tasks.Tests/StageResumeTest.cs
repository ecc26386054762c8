/*
 * Checks when awaited GameTasks resume, and the rules for reading them. The first tests record a
 * Resumed value after each await and compare stage and frame with the order of stages in the frame
 * loop. The later ones cover results passed through nested async methods and the single use of
 * pooled tasks: one waiter and one successful read, after which the task is stale. Frames advance
 * only through the Fixture's steps, so code between two steps runs outside the loop.
 */
using Engine.Loop;

namespace Engine.Tasks.Tests;

public class StageResumeTest
{
    // Started from the update stage of frame 1: a stage still to come in frame 1 is reached in frame 1 by a yield,
    // an earlier one (or the update stage itself) only in frame 2; the next frame is always frame 2.
    [Theory]
    [InlineData(FrameStage.Initialization, 2)]
    [InlineData(FrameStage.EarlyUpdate, 2)]
    [InlineData(FrameStage.FixedUpdate, 2)]
    [InlineData(FrameStage.Update, 2)]
    [InlineData(FrameStage.LateUpdate, 1)]
    [InlineData(FrameStage.PreRender, 1)]
    [InlineData(FrameStage.EndOfFrame, 1)]
    public void Yield_from_update_resumes_at_the_next_run_of_the_stage(FrameStage stage, int expectedFrame)
    {
        using var fx = new Fixture();
        var seen = new List<Resumed>();

        async GameTask Run()
        {
            // Moves the method from the test body, outside any frame, into the update stage of
            // frame 1, where the stage under test is then requested.
            await GameTask.Yield();
            seen.Add(Resumed.Now);
            await GameTask.Yield(stage);
            seen.Add(Resumed.Now);
        }

        var task = Run();
        fx.Step(2);

        Assert.True(task.IsCompleted);
        Assert.Equal([new(FrameStage.Update, 1, true), new(stage, expectedFrame, true)], seen);
    }

    /// <summary>
    /// Unlike a yield, NextFrame does not take a stage still to come in the current frame: asked
    /// for LateUpdate from the update of frame 1, it resumes in frame 2.
    /// </summary>
    [Theory]
    [InlineData(FrameStage.Initialization)]
    [InlineData(FrameStage.EarlyUpdate)]
    [InlineData(FrameStage.FixedUpdate)]
    [InlineData(FrameStage.Update)]
    [InlineData(FrameStage.LateUpdate)]
    [InlineData(FrameStage.PreRender)]
    [InlineData(FrameStage.EndOfFrame)]
    public void NextFrame_from_update_resumes_at_the_stage_of_the_following_frame(FrameStage stage)
    {
        using var fx = new Fixture();
        var seen = new List<Resumed>();

        async GameTask Run()
        {
            await GameTask.Yield();
            await GameTask.NextFrame(stage);
            seen.Add(Resumed.Now);
            // Started from inside the requested stage in frame 2, so the same stage of frame 2
            // must not count and the wait ends in frame 3.
            await GameTask.NextFrame(stage);
            seen.Add(Resumed.Now);
        }

        var task = Run();
        fx.Step(3);

        Assert.True(task.IsCompleted);
        Assert.Equal([new(stage, 2, true), new(stage, 3, true)], seen);
    }

    [Fact]
    public void Awaits_started_between_frames_resume_in_the_first_frame()
    {
        using var fx = new Fixture();
        var seen = new List<Resumed>();

        async GameTask Run(Func<GameTask> wait)
        {
            await wait();
            seen.Add(Resumed.Now);
        }

        async GameTask YieldLate()
        {
            await GameTask.Yield(FrameStage.LateUpdate);
            seen.Add(Resumed.Now);
        }

        // No frame has run yet, so the "next frame" is frame 1 and one step is enough for both
        // waits.
        Run(() => GameTask.NextFrame()).Forget();
        YieldLate().Forget();
        fx.Step();

        // The order of the list matters too: the update stage runs before LateUpdate, whatever the
        // order in which the waits were started.
        Assert.Equal([new(FrameStage.Update, 1, true), new(FrameStage.LateUpdate, 1, true)], seen);
    }

    [Fact]
    public void A_method_that_never_waits_completes_synchronously_with_its_result()
    {
        using var fx = new Fixture();

        static async GameTask<int> Sum(int a, int b)
        {
            await GameTask.CompletedTask;
            return a + b;
        }

        var task = Sum(2, 3);

        // No step is made, so the status shows that the method ran to its end inside the call.
        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
        Assert.Equal(5, Outcome.Of(task));
    }

    [Fact]
    public void Results_flow_through_nested_async_methods_across_frames()
    {
        using var fx = new Fixture();

        static async GameTask<int> Leaf(int value)
        {
            await GameTask.NextFrame();
            return value * 2;
        }

        static async GameTask<int> Outer()
        {
            var a = await Leaf(1);
            var b = await Leaf(10);
            // Leaf doubles its argument, so this is 2 + 20 = 22. The second leaf starts once the
            // first has finished, which is why two frames are needed.
            return a + b;
        }

        // The first leaf ends in frame 1, the second, started there, in frame 2.
        var task = Outer();
        fx.Step();
        Assert.False(task.IsCompleted);
        fx.Step();

        Assert.Equal(22, Outcome.Of(task));
    }

    [Fact]
    public void Awaiting_a_finished_pooled_task_a_second_time_fails_loudly()
    {
        using var fx = new Fixture();
        var task = GameTask.NextFrame();
        fx.Step();
        // The first successful read uses the task up and gives its source back to the pool, so a
        // second read must throw instead of returning whatever the source holds by then.
        Outcome.Of(task);

        Assert.Throws<InvalidOperationException>(() => Outcome.Of(task));
    }

    [Fact]
    public void A_stale_task_never_reads_the_state_of_the_next_use_of_its_source()
    {
        using var fx = new Fixture();
        var first = GameTask.NextFrame();
        fx.Step();
        Outcome.Of(first);

        // The pool hands the same source to the next wait; the old task must not see it as its own.
        var second = GameTask.NextFrame();

        // Even asking for the status throws. Reporting Pending here would mean that the old task
        // sees the state of the second wait.
        Assert.Throws<InvalidOperationException>(() => first.Status);
        Assert.Equal(GameTaskStatus.Pending, second.Status);
        fx.Step();
        Outcome.Of(second);
    }

    [Fact]
    public void A_second_waiter_on_a_pooled_task_is_refused()
    {
        using var fx = new Fixture();
        var task = GameTask.NextFrame();
        // Registering a continuation takes the one waiter's place that a pooled task has, even
        // though this one does nothing.
        task.GetAwaiter().UnsafeOnCompleted(static () => { });

        Assert.Throws<InvalidOperationException>(() => task.GetAwaiter().UnsafeOnCompleted(static () => { }));
        fx.Step();
    }

    [Fact]
    public void Reading_the_result_of_an_unfinished_task_fails_loudly_and_leaves_it_usable()
    {
        using var fx = new Fixture();
        var task = GameTask.NextFrame();

        // A read that comes too early throws without using the task up, so the read after the step
        // still succeeds.
        Assert.Throws<InvalidOperationException>(() => Outcome.Of(task));

        fx.Step();
        Outcome.Of(task);
    }

    [Fact]
    public void Waits_keep_working_in_a_new_run_after_shutdown()
    {
        // Shuts the first run down one frame into a delay of ten seconds, so a wait is still
        // pending when the host is disposed. The leftover must not keep the next run from serving
        // its own waits.
        using (var first = new Fixture())
        {
            GameTask.Delay(10_000).Forget();
            first.Step();
        }

        using var fx = new Fixture();
        var task = GameTask.NextFrame(FrameStage.LateUpdate);
        fx.Step();

        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
    }
}
