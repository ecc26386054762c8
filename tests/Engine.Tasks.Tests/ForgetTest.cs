/*
 * Checks what becomes of failures that no one awaits: a forgotten task, a fire-and-forget method,
 * a task dropped unread and a bare continuation. The tests start a failing method, step a few
 * frames and look in the host's LogCapture. A real failure must show up there once, while a
 * cancellation or a failure that was read must not. The tests of dropped tasks also force a
 * garbage collection, since the report depends on the task having become unreachable.
 */
using Engine.Logging;

namespace Engine.Tasks.Tests;

public class ForgetTest
{
    private static async GameTask ThrowsAfterAFrame(Exception error)
    {
        await GameTask.NextFrame();
        throw error;
    }

    /// <summary>
    /// Awaiting a completed task goes straight on, so the throw happens during the call and the
    /// caller receives a task that has already failed.
    /// </summary>
    private static async GameTask ThrowsAtOnce(Exception error)
    {
        await GameTask.CompletedTask;
        throw error;
    }

    private static async GameTaskVoid FireAndForget(Exception error)
    {
        await GameTask.NextFrame();
        throw error;
    }

    /// <summary>
    /// The rows differ in when the failure happens: in frame 1 after a wait, or before Forget is
    /// even called, as with ThrowsAtOnce and FromException.
    /// </summary>
    public static TheoryData<string, Action<Exception>> Starts => new()
    {
        { "forgotten, fails after a frame", e => ThrowsAfterAFrame(e).Forget() },
        { "forgotten, fails before its first wait", e => ThrowsAtOnce(e).Forget() },
        { "fire-and-forget method", e => FireAndForget(e).Forget() },
        { "forgotten task with a result", e => GameTask.FromException<int>(e).Forget() },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_failure_of_a_task_nobody_awaits_reaches_the_log(string name, Action<Exception> start)
    {
        using var fx = new Fixture();

        start(new InvalidDataException("table row 7 is corrupt"));
        fx.Step(2);

        // Single also rules out a second report of the same failure.
        var entry = Assert.Single(fx.Host.LogCapture.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.IsType<InvalidDataException>(entry.Exception);
        Assert.Contains("Unhandled exception", entry.Message, StringComparison.Ordinal);
        Assert.Contains("table row 7 is corrupt", entry.Message, StringComparison.Ordinal);
        Assert.NotNull(name);
    }

    /// <summary>
    /// Uses the same starts as the failure test; the exception's type alone makes the difference
    /// between an entry and silence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void A_cancellation_nobody_awaits_is_a_quiet_end(string name, Action<Exception> start)
    {
        using var fx = new Fixture();

        start(new OperationCanceledException());
        fx.Step(2);

        Assert.Empty(fx.Host.LogCapture.Entries);
        Assert.NotNull(name);
    }

    [Fact]
    public void A_forgotten_task_that_succeeds_logs_nothing_and_its_source_is_reused()
    {
        using var fx = new Fixture();
        // Three waits are forgotten one after another, then a fourth is awaited normally. It must
        // complete as if the earlier ones had not been there.
        for (var i = 0; i < 3; i++)
        {
            GameTask.NextFrame().Forget();
            fx.Step();
        }

        var next = GameTask.NextFrame();
        fx.Step();
        Outcome.Of(next);
        Assert.Empty(fx.Host.LogCapture.Entries);
    }

    /// <summary>
    /// Holds the methods themselves, not finished calls to Forget, so that the test decides whether
    /// the returned task is read or dropped.
    /// </summary>
    public static TheoryData<string, Func<Exception, GameTask>> Dropped => new()
    {
        { "fails after a frame", ThrowsAfterAFrame },
        { "fails before its first wait", ThrowsAtOnce },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void A_failed_task_dropped_unread_reaches_the_log_once_it_is_collected_and_one_read_does_not(string name,
        Func<Exception, GameTask> start)
    {
        using var fx = new Fixture();
        var read = start(new InvalidDataException("read by its waiter"));
        StartAndDrop(start, new InvalidDataException("dropped unread"));
        fx.Step(2);
        // Reading the result hands the failure to this caller, so it counts as told and must stay
        // out of the log.
        Assert.Throws<InvalidDataException>(() => Outcome.Of(read));

        // Collects before the last step, so that a report passed from the finalizer to the frame
        // loop is in the log when it is checked.
        Collect();
        fx.Step();

        var entry = Assert.Single(fx.Host.LogCapture.Entries);
        Assert.Contains("dropped unread", entry.Message, StringComparison.Ordinal);
        Assert.NotNull(name);
    }

    [Fact]
    public void A_failure_dropped_in_an_earlier_run_is_not_told_to_the_next_one()
    {
        // The earlier host is disposed before the collection, so the dropped task is finalized
        // while the next run is active. Its failure must not land in that run's log.
        using (var earlier = new Fixture())
        {
            StartAndDrop(ThrowsAfterAFrame, new InvalidDataException("from the earlier run"));
            earlier.Step(2);
        }

        using var fx = new Fixture();
        Collect();
        fx.Step();

        Assert.Empty(fx.Host.LogCapture.Entries);
    }

    // Apart, so no local of the test keeps the dropped task reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StartAndDrop(Func<Exception, GameTask> start, Exception error) => _ = start(error);

    /// <summary>
    /// GC.Collect only queues the finalizers, which run on their own thread; without the second
    /// call the test could look at the log too early.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void An_exception_thrown_by_a_yielded_continuation_outside_any_task_reaches_the_log()
    {
        using var fx = new Fixture();
        var awaiter = GameTask.Yield().GetAwaiter();
        // Registers the delegate directly, so there is no async method to catch the exception and
        // store it in a task. It must not escape from Step either, or the test would fail there.
        awaiter.UnsafeOnCompleted(() => throw new InvalidOperationException("raw continuation"));

        fx.Step();

        Assert.True(fx.Host.LogCapture.Contains(LogType.Exception, "raw continuation"));
    }
}
