using Engine.Logging;

namespace Engine.Tasks.Tests;

public class ForgetTest
{
    private static async GameTask ThrowsAfterAFrame(Exception error)
    {
        await GameTask.NextFrame();
        throw error;
    }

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

        var entry = Assert.Single(fx.Host.LogCapture.Entries);
        Assert.Equal(LogType.Exception, entry.Type);
        Assert.IsType<InvalidDataException>(entry.Exception);
        Assert.Contains("Unhandled exception", entry.Message, StringComparison.Ordinal);
        Assert.Contains("table row 7 is corrupt", entry.Message, StringComparison.Ordinal);
        Assert.NotNull(name);
    }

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

    [Fact]
    public void An_exception_thrown_by_a_yielded_continuation_outside_any_task_reaches_the_log()
    {
        using var fx = new Fixture();
        var awaiter = GameTask.Yield().GetAwaiter();
        awaiter.UnsafeOnCompleted(() => throw new InvalidOperationException("raw continuation"));

        fx.Step();

        Assert.True(fx.Host.LogCapture.Contains(LogType.Exception, "raw continuation"));
    }
}
