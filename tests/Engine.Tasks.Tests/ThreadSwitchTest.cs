/*
 * Checks how work moves between worker threads and the main thread: explicit switches, tasks
 * finished on a worker, the main thread's SynchronizationContext, and conversion to and from
 * standard tasks. A worker does not resume main-thread code itself but queues the continuation for
 * a stage of the frame loop, and the next step runs it. Tests therefore wait with WaitForPost
 * until something is queued, then step. Stepping earlier could run the frame before the worker has
 * posted and make the expected frame number wrong.
 */
using Engine.Logging;
using Engine.Loop;
using Engine.Tasks.Loop;

namespace Engine.Tasks.Tests;

public class ThreadSwitchTest
{
    // The thread pool is the one thing the fake clock cannot step: wait (spinning, no sleep) until the worker has
    // handed its continuation to the frame loop. The bound only turns a hang into a failure.
    private static void WaitForPost(FrameStage stage)
    {
        Assert.True(SpinWait.SpinUntil(() => TaskLoop.PendingCount(stage) > 0, TimeSpan.FromSeconds(30)), "Nothing came back from the worker.");
    }

    [Theory]
    [InlineData(FrameStage.Update)]
    [InlineData(FrameStage.EarlyUpdate)]
    [InlineData(FrameStage.EndOfFrame)]
    public void Switching_to_the_pool_and_back_lands_on_the_main_thread_at_the_chosen_stage(FrameStage stage)
    {
        using var fx = new Fixture();
        // Starts with the value that fails the check below, so the test cannot pass if the worker
        // part did not run.
        var workerOnMain = true;
        var workerThread = 0;
        Resumed? back = null;
        var backThread = 0;

        async GameTask Run()
        {
            await GameTask.SwitchToThreadPool();
            workerOnMain = Player.IsMainThread;
            workerThread = Environment.CurrentManagedThreadId;
            await GameTask.SwitchToMainThread(stage);
            back = Resumed.Now;
            backThread = Environment.CurrentManagedThreadId;
        }

        var task = Run();
        WaitForPost(stage);
        // The continuation is queued by now but must not run before the frame loop reaches its
        // stage.
        Assert.Null(back);
        fx.Step();

        Assert.False(workerOnMain);
        Assert.NotEqual(Player.MainThreadId, workerThread);
        Assert.Equal(new Resumed(stage, 1, true), back);
        Assert.Equal(Player.MainThreadId, backThread);
        Assert.True(task.IsCompleted);
    }

    /// <summary>
    /// The requested stage is ignored when the caller is already on the main thread: LateUpdate is
    /// named, yet the method finishes without a step.
    /// </summary>
    [Fact]
    public void Switching_to_the_main_thread_when_already_there_goes_on_at_once()
    {
        using var fx = new Fixture();
        var ran = false;

        async GameTask Run()
        {
            await GameTask.SwitchToMainThread(FrameStage.LateUpdate);
            ran = true;
        }

        var task = Run();

        Assert.True(ran);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void A_task_that_finishes_on_a_worker_resumes_its_main_thread_waiter_on_the_main_thread()
    {
        using var fx = new Fixture();
        using var gate = new ManualResetEventSlim();
        Resumed? seen = null;

        // Held on the worker until the caller waits, so the caller cannot find it already finished.
        async GameTask<int> ReadOnWorker()
        {
            await GameTask.SwitchToThreadPool();
            gate.Wait();
            return Environment.CurrentManagedThreadId;
        }

        async GameTask Caller()
        {
            var workerThread = await ReadOnWorker();
            Assert.NotEqual(Player.MainThreadId, workerThread);
            seen = Resumed.Now;
        }

        // Runs until Caller is waiting on the worker's task. Opening the gate after that makes
        // sure the result arrives while there is a waiter to resume.
        var task = Caller();
        gate.Set();
        WaitForPost(FrameStage.Update);
        fx.Step();

        Assert.Equal(new Resumed(FrameStage.Update, 1, true), seen);
        // Rethrows a failed assertion from inside Caller.
        Outcome.Of(task);
    }

    [Fact]
    public void Awaiting_a_standard_task_on_the_main_thread_resumes_in_the_frame_loop()
    {
        using var fx = new Fixture();
        using var gate = new ManualResetEventSlim();
        Resumed? seen = null;
        Task<int>? work = null;

        async GameTask Run()
        {
            // The main-thread context is in place from the first stage run on.
            await GameTask.Yield();
            work = Task.Run(() =>
            {
                gate.Wait();
                return 7;
            });
            // A standard task's await captures the current SynchronizationContext, so the rest of
            // the method is posted to the frame loop instead of running on the pool.
            var value = await work;
            Assert.Equal(7, value);
            seen = Resumed.Now;
        }

        var task = Run();
        fx.Step();
        // The gate opens after frame 1 has ended, so the continuation cannot be run before frame
        // 2.
        gate.Set();
        WaitForPost(FrameStage.Update);
        fx.Step();

        Assert.Equal(new Resumed(FrameStage.Update, 2, true), seen);
        Outcome.Of(task);
    }

    [Fact]
    public void The_main_thread_context_runs_posts_in_the_frame_loop_and_logs_their_failures()
    {
        using var fx = new Fixture();
        // One frame must run first, since it puts the main-thread context in place.
        fx.Step();
        var context = SynchronizationContext.Current;
        Assert.NotNull(context);
        var ran = 0;

        context.Post(_ => ran++, null);
        // Placed between two good callbacks: the count of 2 shows that a failing post does not
        // stop the one behind it.
        context.Post(_ => throw new InvalidOperationException("posted callback failed"), null);
        context.Post(_ => ran++, null);
        Assert.Equal(0, ran);
        fx.Step();

        Assert.Equal(2, ran);
        Assert.True(fx.Host.LogCapture.Contains(LogType.Exception, "posted callback failed"));
    }

    [Fact]
    public void Send_from_a_worker_blocks_until_the_frame_loop_has_run_the_callback()
    {
        using var fx = new Fixture();
        fx.Step();
        var context = SynchronizationContext.Current!;
        var ranOnMain = false;
        // Send has to come from another thread, because it blocks until the main thread steps the
        // loop.
        var worker = new Thread(() => context.Send(_ => ranOnMain = Player.IsMainThread, null));
        worker.Start();
        WaitForPost(FrameStage.Update);
        fx.Step();
        // Joining before the step would deadlock: the worker waits in Send for a callback that
        // this thread has yet to run.
        worker.Join();

        Assert.True(ranOnMain);
    }

    [Fact]
    public void Shutdown_gives_the_main_thread_back_its_previous_context()
    {
        // May be null; the comparisons work on references, so null is then expected back after
        // shutdown.
        var before = SynchronizationContext.Current;
        using (var fx = new Fixture())
        {
            fx.Step();
            Assert.NotSame(before, SynchronizationContext.Current);
        }

        Assert.Same(before, SynchronizationContext.Current);
    }

    [Fact]
    public void Game_tasks_and_standard_tasks_convert_both_ways()
    {
        using var fx = new Fixture();
        // Converted before any frame has run, so both directions start out pending. The GameTask
        // is finished by the step, the standard task by SetResult.
        var asTask = GameTask.NextFrame().AsTask();
        var source = new TaskCompletionSource<int>();
        var asGameTask = source.Task.AsGameTask();
        Assert.False(asTask.IsCompleted);
        Assert.False(asGameTask.IsCompleted);

        fx.Step();
        source.SetResult(3);

        // With the main-thread context in place the standard library finishes the bridge on a pool thread.
        Assert.True(SpinWait.SpinUntil(() => asGameTask.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(asTask.IsCompletedSuccessfully);
        Assert.Equal(3, Outcome.Of(asGameTask));
        // A standard task that is already complete converts to a finished GameTask with no wait in
        // between.
        Assert.Equal(GameTaskStatus.Succeeded, Task.CompletedTask.AsGameTask().Status);
    }
}
