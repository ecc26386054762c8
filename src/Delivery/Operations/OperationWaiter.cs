/*
 * Blocks the main thread on an operation by running its queued continuations there, since those
 * may be what completes it.
 */
namespace Delivery.Operations;

internal static class OperationWaiter
{
    /// <summary>Drains the operation's queue on the calling (main) thread until the operation is done.</summary>
    public static void Wait(AsyncOperation operation)
    {
        if (!Engine.Player.IsMainThread)
        {
            throw new InvalidOperationException("Wait for delivery operations on the main thread only.");
        }

        var queue = operation.Queue;
        while (!operation.IsDone)
        {
            if (queue is null)
            {
                throw new InvalidOperationException($"Operation '{operation.Name}' cannot be waited for.");
            }

            if (queue.Drain() == 0 && !operation.IsDone)
            {
                // Drain uses up no signals, so old ones can end this wait early; the loop then
                // just checks again.
                queue.WaitForWork(TimeSpan.FromMilliseconds(100));
            }
        }
    }
}
