using Engine.Hosting;
using Engine.Loop;

namespace Engine.Tasks.Tests;

/// <summary>
/// A headless run whose frames last 1/64 s (exact in binary, so time sums compare exactly) with one fixed step per
/// frame.
/// </summary>
internal sealed class Fixture : IDisposable
{
    public const double Frame = 1d / 64d;

    public Fixture()
    {
        Host = new HeadlessHost();
        Time.FixedDeltaTime = (float)Frame;
    }

    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    /// <summary>Steps until the task has finished, failing loudly if it does not within <paramref name="maxFrames"/>.</summary>
    public void StepUntilDone(GameTask task, int maxFrames = 1000) => Host.StepUntil(() => task.IsCompleted, maxFrames, Frame);

    public void Dispose() => Host.Dispose();
}

/// <summary>Where and when a task resumed.</summary>
internal readonly record struct Resumed(FrameStage? Stage, int Frame, bool OnMainThread)
{
    public static Resumed Now => new(FrameLoop.CurrentStage, Time.FrameCount, Player.IsMainThread);
}

/// <summary>Reads a finished task's outcome the way a waiter would (rethrowing its failure).</summary>
internal static class Outcome
{
    public static void Of(GameTask task) => task.GetAwaiter().GetResult();

    public static T Of<T>(GameTask<T> task) => task.GetAwaiter().GetResult();
}
