/*
 * Checks logging from the outside: a test starts a headless host, writes lines through the static
 * Log, then reads them back from the host's LogCapture. The host has to exist first, because the
 * capture belongs to it.
 */
using Engine.Hosting;
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class LogTest
{
    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new InvalidOperationException("sink broke");
    }

    [Fact]
    public void A_broken_sink_neither_throws_into_the_caller_nor_hides_the_line_from_others()
    {
        using var host = new HeadlessHost();
        // The throwing sink comes first, so the capture gets the line only if logging carries on
        // past the failure.
        Log.SetSinks(new ThrowingSink(), host.LogCapture);
        Log.Warning("still seen");
        Assert.True(host.LogCapture.Contains(LogType.Warning, "still seen"));
    }

    [Fact]
    public void Lines_carry_their_kind_and_frame()
    {
        using var host = new HeadlessHost();
        // Two steps before the first line make the expected frame 2, which an unset frame of 0
        // could not match.
        host.Step(2);
        Log.Info("plain");
        Log.Error("bad");
        Log.Exception(new InvalidOperationException("thrown"));
        Log.UnhandledException(new TimeoutException("lost"));
        var entries = host.LogCapture.Entries;
        Assert.Equal([LogType.Log, LogType.Error, LogType.Exception, LogType.Exception], entries.Select(e => e.Type));
        Assert.All(entries, e => Assert.Equal(2, e.Frame));
        Assert.Equal([false, false, false, true], entries.Select(e => e.Unhandled));
        Assert.IsType<TimeoutException>(entries[3].Exception);
    }

    [Fact]
    public void Faulted_tasks_nobody_awaited_reach_the_log_as_unhandled()
    {
        using var host = new HeadlessHost();
        Forget();
        GC.Collect();
        // The runtime reports an unobserved task exception from a finalizer, so the entry may not
        // exist until the finalizers have run.
        GC.WaitForPendingFinalizers();
        var entry = Assert.Single(host.LogCapture.Entries, e => e.Unhandled);
        Assert.Contains("forgotten", entry.Message, StringComparison.Ordinal);

        // Without NoInlining the task could stay reachable from the test's own frame and survive
        // the collection.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Forget()
        {
            var source = new TaskCompletionSource();
            source.SetException(new InvalidOperationException("forgotten"));
        }
    }
}
