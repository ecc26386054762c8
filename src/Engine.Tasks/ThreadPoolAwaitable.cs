/*
 * Moves an async method onto the thread pool by always suspending it and queuing its continuation
 * as a work item.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>What <see cref="GameTask.SwitchToThreadPool"/> returns: the code after it runs on a pool thread.</summary>
public readonly struct ThreadPoolAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        /// <summary>
        /// One shared delegate takes the continuation as its state, so no closure is made per
        /// await.
        /// </summary>
        private static readonly Action<object?> s_run = state => ((Action)state!)();

        /// <summary>
        /// False forces the suspension, even when already on a pool thread.
        /// </summary>
        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            ThreadPool.UnsafeQueueUserWorkItem(s_run, continuation, preferLocal: false);
        }
    }
}
