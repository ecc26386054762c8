/*
 * Drives the task queue through a headless host whose frames advance only when a test steps them,
 * so game time is under the test's control. The async helpers register with TaskHandler, await
 * their turn, write to a log or pass out their token, and may hand the node back through
 * TaskExtenstion.UnregisterFlow. The tests then compare the log, the task status or the queue's
 * own listing. Log and host are new for each test because xUnit builds a new instance, whereas the
 * handler and the flow timer are reached through statics.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Tasks;
using Sorvane.Core.Scheduling;
using EngineTime = Engine.Loop.Time;

namespace Sorvane.Core.Tests.Scheduling;

public sealed class TaskHandlerTest : IDisposable
{
    /// <summary>
    /// Seconds per step, so ten steps make one second of game time; the step counts below are
    /// chosen against the timeouts on that basis.
    /// </summary>
    private const double Frame = 0.1;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Tasks_queued_while_idle_run_by_order_then_by_registration()
    {
        // Nothing is stepped between these calls, so all four wait together. Automatic keys follow
        // registration (o2 is 0, o1a is 1, o3 is 2, o1b is 3), which puts o1a before o1b within
        // order 1.
        Run("o2", 2);
        Run("o1a", 1);
        Run("o3", 3);
        Run("o1b", 1);
        _host.StepUntil(() => _log.Count == 8, 200, Frame);
        Assert.Equal(["start o1a", "end o1a", "start o1b", "end o1b", "start o2", "end o2", "start o3", "end o3"], _log);
    }

    [Fact]
    public void A_lower_order_registered_while_another_runs_goes_next_and_never_interrupts()
    {
        // Five work frames keep this task current while the other two are registered behind it.
        Run("five", 5, workFrames: 5);
        _host.StepUntil(() => _log.Contains("start five"), 50, Frame);
        Run("six", 6);
        Run("zero", 0);
        _host.StepUntil(() => _log.Count == 6, 200, Frame);
        // "zero" overtakes "six", which was registered earlier, but starts only after "five" has
        // ended.
        Assert.Equal(["start five", "end five", "start zero", "end zero", "start six", "end six"], _log);
    }

    [Fact]
    public void A_task_that_never_unregisters_times_out_and_the_queue_moves_on()
    {
        // A default token cannot be cancelled, so CanBeCanceled turning true tells the test that
        // the held task got its turn and passed out its real token.
        CancellationToken firstToken = default;
        // Order 0 puts this ahead of "next", and since it keeps its node, only the timeout can end
        // its turn.
        Hold(2f, t => firstToken = t);
        Run("next", 1);
        _host.StepUntil(() => firstToken.CanBeCanceled, 20, Frame);

        // 15 steps are 1.5 s, short of the 2 s limit, so the token must still be live and "next"
        // still blocked.
        _host.Step(15, Frame);
        Assert.False(firstToken.IsCancellationRequested);
        Assert.DoesNotContain("start next", _log);

        _host.StepUntil(() => firstToken.IsCancellationRequested, 20, Frame);
        _host.StepUntil(() => _log.Contains("end next"), 20, Frame);
    }

    [Fact]
    public void A_task_that_finishes_in_time_keeps_its_token_uncancelled()
    {
        CancellationToken token = default;
        var done = RunAndCapture(1f, t => token = t);
        _host.StepUntil(() => done.IsCompleted, 50, Frame);
        // 30 steps are 3 s, well past the 1 s limit. A timer that survived the unregistering would
        // cancel the token here.
        _host.Step(30, Frame);
        Assert.False(token.IsCancellationRequested);
        Assert.False(TaskExtenstion.IsTimeout);
    }

    [Fact]
    public void Default_time_out_is_ten_seconds_of_game_time()
    {
        CancellationToken token = default;
        Hold(TaskExtenstion.DefaultTimeout, t => token = t);
        _host.StepUntil(() => token.CanBeCanceled, 20, Frame);
        // With the scale at zero, 200 frames would be 20 s of unscaled time, twice the limit. The
        // token staying live shows that the timer counts scaled time.
        EngineTime.TimeScale = 0f;
        _host.Step(200, Frame);
        Assert.False(token.IsCancellationRequested);
        EngineTime.TimeScale = 1f;
        // 95 steps are 9.5 s, just under the limit; the few steps after it cross ten seconds.
        _host.Step(95, Frame);
        Assert.False(token.IsCancellationRequested);
        _host.StepUntil(() => token.IsCancellationRequested, 20, Frame);
    }

    /// <summary>
    /// Both registrations have order 4. Key 0 or -1 takes the first unfinished one, which is 7; key
    /// 8 takes its exact match; key 9 matches neither, so nothing is cancelled.
    /// </summary>
    [Theory]
    [InlineData(0, "k7")]
    [InlineData(-1, "k7")]
    [InlineData(8, "k8")]
    [InlineData(9, null)]
    public void Unregister_matches_any_key_at_zero_or_below_and_only_that_key_above(int key, string? released)
    {
        var k7 = TaskHandler.Register(4, 7);
        var k8 = TaskHandler.Register(4, 8);
        // This must come before any step, while both registrations are still waiting and neither
        // has had its turn.
        TaskHandler.Unregister(4, key);
        _host.Step(6, Frame);

        // A task marked done before it ran never runs; its registration ends with a cancellation.
        string?[] canceled = [k7.Status == GameTaskStatus.Canceled ? "k7" : null, k8.Status == GameTaskStatus.Canceled ? "k8" : null];
        // SingleOrDefault throws when both were cancelled, so this also checks that one call
        // releases at most one registration.
        Assert.Equal(released, canceled.SingleOrDefault(c => c is not null));
        // A registration that did get its turn is not unregistered here, so it keeps the queue
        // busy.
        Assert.True(TaskHandler.Instance!.IsPlaying);
    }

    [Fact]
    public void Unregister_of_an_order_without_unfinished_tasks_does_nothing()
    {
        var task = TaskHandler.Register(1);
        // The only entry has order 1, so this call finds no match and the registration must still
        // get its turn normally.
        TaskHandler.Unregister(2);
        _host.Step(3, Frame);
        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
    }

    [Fact]
    public void After_the_last_task_the_queue_is_idle_and_keys_start_from_zero_again()
    {
        Run("a", 1);
        Run("b", 1);
        _host.StepUntil(() => _log.Count == 4, 100, Frame);
        // The log is complete as soon as "b" writes its last line; these extra steps give the
        // queue time to see that nothing is left and reset itself.
        _host.Step(3, Frame);
        var handler = TaskHandler.Instance!;
        Assert.False(handler.IsPlaying);
        Assert.False(handler.Debug_IsPlaying);

        var next = TaskHandler.Register(1);
        _host.StepUntil(() => next.IsCompleted, 10, Frame);
        // "a" and "b" had keys 0 and 1. Without the reset, this registration would get 2.
        Assert.Equal(0, ResultOf(next).Node.Key);
    }

    [Fact]
    public void Finished_nodes_are_reused_first_in_first_out()
    {
        Run("a", 1);
        Run("b", 2);
        _host.StepUntil(() => _log.Count == 4, 100, Frame);
        _host.Step(3, Frame);
        var handler = TaskHandler.Instance!;
        Assert.Equal(2, handler.PooledNodeCount);

        // Registering takes a node from the pool immediately, so the count drops from 2 to 1 with
        // no step in between.
        TaskHandler.Register(1).Forget();
        Assert.Equal(1, handler.PooledNodeCount);
    }

    [Fact]
    public void Cancelling_the_flow_ends_waiting_registrations_and_the_queue_does_not_stall_on_them()
    {
        Run("running", 1, workFrames: 3);
        _host.StepUntil(() => _log.Contains("start running"), 20, Frame);
        var waiting = TaskHandler.Register(2);
        // The running task awaits NextFrame without a token, so it carries on after this call and
        // finishes its three frames; only the waiting registration is ended.
        TaskExtenstion.Cancel();
        _host.Step(2, Frame);
        Assert.Equal(GameTaskStatus.Canceled, waiting.Status);
        // To become idle the queue has to get past the cancelled entry, which will never
        // unregister itself.
        _host.StepUntil(() => !TaskHandler.Instance!.IsPlaying, 50, Frame);
    }

    [Fact]
    public void Destroying_the_handler_cancels_every_waiting_registration()
    {
        // 50 work frames make sure the task is still running when the handler is destroyed.
        Run("running", 1, workFrames: 50);
        _host.StepUntil(() => _log.Contains("start running"), 20, Frame);
        var waiting = TaskHandler.Register(2);
        TaskHandler.Instance!.Destroy();
        _host.Step(2, Frame);
        Assert.Equal(GameTaskStatus.Canceled, waiting.Status);
        // Destroying the handler also drops the shared cancellation source.
        Assert.Null(TaskExtenstion.CTS);
    }

    [Fact]
    public void Cancelling_the_flow_from_another_thread_ends_waiting_registrations_at_the_next_update()
    {
        Run("running", 1, workFrames: 50);
        _host.StepUntil(() => _log.Contains("start running"), 20, Frame);
        var waiting = TaskHandler.Register(2);
        _host.Step(3, Frame);
        var canceller = new Thread(TaskExtenstion.Cancel);
        canceller.Start();
        // Join guarantees that the cancel call has returned before the status is read. Pending
        // then shows that the other thread did not complete the registration itself; the next step
        // does that.
        canceller.Join();
        Assert.Equal(GameTaskStatus.Pending, waiting.Status);
        _host.Step(Frame);
        Assert.Equal(GameTaskStatus.Canceled, waiting.Status);
    }

    // Registrations with random orders and keys, some unregistered before they ran, land where the plain rule puts
    // them: before the first waiting entry after the current one that sorts after them.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Registrations_are_placed_as_a_walk_of_the_queue_would_place_them(int seed, bool withCurrent)
    {
        var handler = TaskHandler.Instance!;
        // Reference copy of the queue: the list index is the queue position, and finished entries
        // stay in place with Done set.
        var model = new List<(int Order, int Key, bool Done)>();
        if (withCurrent)
        {
            // Order 9 sorts after the random orders 0 to 3, so new entries would land before it if
            // the current entry were not exempt. As the first registration it has key 0.
            Run("current", 9, workFrames: 50);
            _host.StepUntil(() => _log.Contains("start current"), 20, Frame);
            model.Add((9, 0, false));
        }

        var random = new Random(seed);
        // Supplies the automatic keys. It counts registrations made, including the current one,
        // and is not reduced when an entry is unregistered.
        var registered = model.Count;
        // The loop never steps the host, so the queue neither advances nor removes entries and
        // stays comparable with the model.
        for (var i = 0; i < 300; i++)
        {
            // Roughly one round in four unregisters. The first round is excluded because the model
            // may still be empty.
            if (i > 0 && random.Next(4) == 0)
            {
                var (order, key, _) = model[random.Next(model.Count)];
                TaskHandler.Unregister(order, key);
                // The drawn entry may be done already or share its key with another, so the model
                // searches again by the rule of Unregister. Drawing order 2 with key 0, for
                // instance, marks the first unfinished entry of order 2, whatever its key.
                var hit = model.FindIndex(e => e.Order == order && (key <= 0 || e.Key == key) && !e.Done);
                if (hit >= 0)
                {
                    model[hit] = model[hit] with { Done = true };
                }

                continue;
            }

            var newOrder = random.Next(4);
            // A third of the registrations get an explicit key from 0 to 5, which provokes
            // duplicates among themselves and with automatic keys.
            var newKey = random.Next(3) == 0 ? random.Next(6) : -1;
            TaskHandler.Register(newOrder, newKey).Forget();
            var placedKey = newKey < 0 ? registered : newKey;
            registered++;
            var at = model.Count;
            // The current entry at index 0 is skipped because nothing may be placed before it.
            for (var j = withCurrent ? 1 : 0; j < model.Count; j++)
            {
                var e = model[j];
                // Done entries are no landmarks for placing. The strict comparison puts an equal
                // pair after the existing one: a second (1, 3) goes behind the first but before
                // (2, 0).
                if (!e.Done && (e.Order > newOrder || (e.Order == newOrder && e.Key > placedKey)))
                {
                    at = j;
                    break;
                }
            }

            model.Insert(at, (newOrder, placedKey, false));
        }

        Assert.Equal(
            model.Select(e => (e.Order, e.Key, e.Done)),
            handler.Listed.Select(n => (n.Order, n.Key, n.IsDone)));
    }

    [Fact]
    public void Flow_timer_is_off_until_first_used_and_stop_and_cancel_are_harmless_without_it()
    {
        // No timer exists yet, so these calls must leave the flag false and the token one that
        // cannot be cancelled.
        TaskExtenstion.Cancel();
        Assert.False(TaskExtenstion.IsTimeout);
        TaskExtenstion.StopTimer();
        TaskExtenstion.Cancel();
        Assert.False(TaskExtenstion.CancelToken.CanBeCanceled);

        var token = TaskExtenstion.Timeout(0.5f);
        _host.StepUntil(() => token.IsCancellationRequested, 20, Frame);
        Assert.True(TaskExtenstion.IsTimeout);
        // Starting a new timer clears the timeout flag that the expired one left behind.
        TaskExtenstion.Timeout(0.5f);
        Assert.False(TaskExtenstion.IsTimeout);
        TaskExtenstion.Cancel();
    }

    [Fact]
    public void WaitUntilWithTimeout_true_when_the_condition_comes_first_false_when_time_runs_out()
    {
        var ready = UniTaskUtils.WaitUntilWithTimeout(() => true, 500);
        // The limit is in milliseconds, so 500 is about five steps: still pending after the three
        // steps below, finished within the next five.
        var never = UniTaskUtils.WaitUntilWithTimeout(() => false, 500);
        _host.StepUntil(() => ready.IsCompleted, 5, Frame);
        Assert.True(ResultOf(ready));
        _host.Step(3, Frame);
        Assert.False(never.IsCompleted);
        _host.StepUntil(() => never.IsCompleted, 5, Frame);
        Assert.False(ResultOf(never));
    }

    [Fact]
    public void WaitUntilWithTimeout_logs_a_failing_condition_and_yields_false()
    {
        var failing = UniTaskUtils.WaitUntilWithTimeout(() => throw new InvalidOperationException("bad"), 500);
        _host.StepUntil(() => failing.IsCompleted, 5, Frame);
        // The exception is caught and logged inside the wait, so reading the result gives false
        // and does not throw.
        Assert.False(ResultOf(failing));
        Assert.True(_host.LogCapture.Contains(LogType.Error, "WaitUntilWithTimeout錯誤: bad"));
    }

    [Fact]
    public void RunMainThreadTask_runs_on_the_main_thread()
    {
        var ran = 0;
        var thread = -1;
        UniTaskUtils.RunMainThreadTask(() =>
        {
            ran++;
            thread = Environment.CurrentManagedThreadId;
        });
        _host.Step(Frame);
        Assert.Equal(1, ran);
        Assert.Equal(Engine.Player.MainThreadId, thread);
    }

    // The task has completed (the test stepped until it did); this only reads its result.
    private static T ResultOf<T>(GameTask<T> task)
    {
        Assert.True(task.IsCompleted);
        var awaiter = task.GetAwaiter();
        return awaiter.GetResult();
    }

    // Fire and forget through the task layer: an async void would make the test runner wait for work that the
    // test deliberately leaves unfinished.
    private void Run(string name, int order, int workFrames = 1) => RunAsync(name, order, workFrames).Forget();

    private void Hold(float timeout, Action<CancellationToken> started) => HoldAsync(timeout, started).Forget();

    /// <summary>
    /// The await resumes when the queue gives this registration its turn. Unregistering comes after
    /// the "end" line because it lets the queue move on, and a later task could otherwise log
    /// before this one has finished.
    /// </summary>
    private async GameTask RunAsync(string name, int order, int workFrames)
    {
        var (_, node) = await TaskHandler.Register(order);
        _log.Add("start " + name);
        for (var i = 0; i < workFrames; i++)
        {
            await GameTask.NextFrame(FrameStage.Update);
        }

        _log.Add("end " + name);
        TaskExtenstion.UnregisterFlow(node);
    }

    /// <summary>
    /// Discards the node and so never gives its turn back, leaving the timeout to release the
    /// queue.
    /// </summary>
    private static async GameTask HoldAsync(float timeout, Action<CancellationToken> started)
    {
        var (token, _) = await TaskHandler.Register(0, -1, timeout);
        started(token);
    }

    /// <summary>
    /// Returns its task, unlike Run and Hold, so that the test can wait for completion. It
    /// unregisters one frame after starting, well inside its timeout.
    /// </summary>
    private async GameTask RunAndCapture(float timeout, Action<CancellationToken> started)
    {
        var (token, node) = await TaskHandler.Register(0, -1, timeout);
        started(token);
        await GameTask.NextFrame(FrameStage.Update);
        TaskExtenstion.UnregisterFlow(node);
    }
}
