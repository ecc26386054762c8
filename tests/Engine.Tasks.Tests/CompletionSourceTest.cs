/*
 * Checks GameTaskCompletionSource from both sides: async local functions wait on its task while
 * the test ends it with a result, a failure or a cancellation. When the test ends the source on
 * the main thread, the waiters have resumed by the time the call returns, so no frame is stepped.
 * When a worker thread ends it, the waiter stays suspended until the next update stage.
 */
using Engine.Loop;

namespace Engine.Tasks.Tests;

public class CompletionSourceTest
{
    [Fact]
    public void Every_waiter_resumes_with_the_result_and_later_awaits_see_it_too()
    {
        using var fx = new Fixture();
        var source = new GameTaskCompletionSource<string>();
        var seen = new List<string>();

        async GameTask Wait()
        {
            seen.Add(await source.Task);
        }

        var first = Wait();
        var second = Wait();
        Assert.Empty(seen);

        Assert.True(source.TrySetResult("ready"));
        // The first ending wins: later attempts return false and leave the result "ready" in
        // place.
        Assert.False(source.TrySetResult("again"));
        Assert.False(source.TrySetException(new InvalidOperationException()));

        // Both waiters have run although no frame was stepped, so they resumed inside
        // TrySetResult.
        Assert.Equal(["ready", "ready"], seen);
        Assert.Equal("ready", Outcome.Of(source.Task));
        Assert.True(first.IsCompleted && second.IsCompleted);
    }

    /// <summary>
    /// The exception's type decides the status: TaskCanceledException derives from
    /// OperationCanceledException, so the last row ends as Canceled although it goes through
    /// TrySetException.
    /// </summary>
    public static TheoryData<string, Action<GameTaskCompletionSource>, Type, GameTaskStatus> Endings => new()
    {
        { "failure", s => s.TrySetException(new TimeoutException("no answer")), typeof(TimeoutException), GameTaskStatus.Faulted },
        { "cancellation", s => s.TrySetCanceled(), typeof(OperationCanceledException), GameTaskStatus.Canceled },
        { "cancellation given as exception", s => s.TrySetException(new TaskCanceledException()), typeof(TaskCanceledException), GameTaskStatus.Canceled },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_failed_or_cancelled_source_throws_to_its_waiters(string name, Action<GameTaskCompletionSource> end, Type expected, GameTaskStatus status)
    {
        using var fx = new Fixture();
        var source = new GameTaskCompletionSource();
        Exception? caught = null;

        async GameTask Wait()
        {
            try
            {
                await source.Task;
            }
            catch (Exception e)
            {
                caught = e;
            }
        }

        Wait().Forget();
        end(source);

        // IsType compares the exact type, so the waiter must get the TaskCanceledException itself
        // and not a plain OperationCanceledException.
        Assert.IsType(expected, caught);
        Assert.Equal(status, source.Status);
        Assert.False(source.TrySetResult());
        Assert.NotNull(name);
    }

    [Fact]
    public void Completed_from_another_thread_the_main_thread_waiter_resumes_on_the_main_thread_at_update()
    {
        using var fx = new Fixture();
        var source = new GameTaskCompletionSource<int>();
        Resumed? seen = null;
        var value = 0;

        async GameTask Wait()
        {
            value = await source.Task;
            seen = Resumed.Now;
        }

        Wait().Forget();
        var worker = new Thread(() => source.TrySetResult(42));
        worker.Start();
        // Once joined, the worker has surely set the result, so a null here shows that the waiter
        // was not resumed on the worker.
        worker.Join();
        Assert.Null(seen);

        fx.Step();

        Assert.Equal(42, value);
        Assert.Equal(new Resumed(FrameStage.Update, 1, true), seen);
    }
}
