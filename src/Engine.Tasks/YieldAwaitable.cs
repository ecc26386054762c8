/*
 * Sends the rest of an async method to TaskLoop.Yield for a chosen frame stage: GetAwaiter hands
 * the stage to the awaiter, which registers the continuation there and has no result to return.
 */
using System.Runtime.CompilerServices;
using Engine.Loop;
using Engine.Tasks.Loop;

namespace Engine.Tasks;

/// <summary>What <see cref="GameTask.Yield"/> returns: resumes at the next run of a frame stage.</summary>
public readonly struct YieldAwaitable
{
    private readonly FrameStage _stage;

    internal YieldAwaitable(FrameStage stage) => _stage = stage;

    public Awaiter GetAwaiter() => new(_stage);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly FrameStage _stage;

        internal Awaiter(FrameStage stage) => _stage = stage;

        /// <summary>
        /// False even if that stage is running now, so an await here suspends.
        /// </summary>
        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            TaskLoop.Yield(_stage, continuation);
        }
    }
}
