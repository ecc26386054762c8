using System.Runtime.CompilerServices;
using Engine.Loop;
using Engine.Tasks.Loop;

namespace Engine.Tasks;

/// <summary>
/// What <see cref="GameTask.SwitchToMainThread"/> returns: goes on at once when already on the main thread,
/// otherwise at the next run of the chosen frame stage.
/// </summary>
public readonly struct MainThreadAwaitable
{
    private readonly FrameStage _stage;

    internal MainThreadAwaitable(FrameStage stage) => _stage = stage;

    public Awaiter GetAwaiter() => new(_stage);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private static readonly Action<object?> s_run = state => ((Action)state!)();

        private readonly FrameStage _stage;

        internal Awaiter(FrameStage stage) => _stage = stage;

        public bool IsCompleted => Player.IsMainThread;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            ArgumentNullException.ThrowIfNull(continuation);
            TaskLoop.Post(_stage, s_run, continuation);
        }
    }
}
