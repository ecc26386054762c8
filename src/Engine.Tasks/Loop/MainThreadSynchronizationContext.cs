using Engine.Loop;

namespace Engine.Tasks.Loop;

/// <summary>
/// Installed on the main thread so that awaiting a plain <see cref="Task"/> there resumes in the frame loop (at the
/// update stage) instead of on whatever thread finished the task.
/// </summary>
internal sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private static readonly Action<object?> s_runPosted = RunPosted;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        TaskLoop.Post(FrameStage.Update, s_runPosted, new PostedCallback(d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Player.IsMainThread)
        {
            d(state);
            return;
        }

        // Blocks the caller until the frame loop has run the callback; its exception is rethrown here.
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        TaskLoop.Post(
            FrameStage.Update,
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (error is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    private static void RunPosted(object? state)
    {
        var posted = (PostedCallback)state!;
        posted.Callback(posted.State);
    }

    private sealed record PostedCallback(SendOrPostCallback Callback, object? State);
}
