using System.Collections.Concurrent;
using Engine.Logging;

namespace Delivery.Operations;

/// <summary>
/// Brings the continuations of delivery work back to the main thread: they are queued here and run when the frame
/// loop drains the queue (or when a caller waits for an operation on the main thread).
/// </summary>
internal sealed class MainThreadQueue : SynchronizationContext
{
    // A continuation that keeps queueing more must not hold a frame forever.
    private const int MaxPerDrain = 100_000;

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _signal.Release();
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Delivery work never blocks on the main thread.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="action"/> with this queue as the current context, so its awaits come back here.</summary>
    public void Run(Action action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs what is queued; returns how many ran.</summary>
    public int Drain()
    {
        var previous = Current;
        SetSynchronizationContext(this);
        var ran = 0;
        try
        {
            while (ran < MaxPerDrain && _queue.TryDequeue(out var item))
            {
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }

        return ran;
    }

    /// <summary>Blocks until something is queued or the timeout passes.</summary>
    public bool WaitForWork(TimeSpan timeout) => _signal.Wait(timeout);
}
