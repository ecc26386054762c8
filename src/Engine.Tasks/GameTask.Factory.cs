using Engine.Loop;
using Engine.Tasks.Sources;

namespace Engine.Tasks;

public readonly partial struct GameTask
{
    /// <summary>
    /// Resumes on the main thread at the next run of <paramref name="stage"/>: later in this frame when the stage is
    /// still to come, else in the next frame.
    /// </summary>
    public static YieldAwaitable Yield(FrameStage stage = FrameStage.Update) => new(stage);

    /// <summary>Resumes at <paramref name="stage"/> of a later frame than the current one.</summary>
    public static GameTask NextFrame(FrameStage stage = FrameStage.Update, CancellationToken cancellationToken = default) =>
        NextFramePromise.Create(stage, cancellationToken);

    /// <summary>
    /// Resumes at the first run of <paramref name="stage"/> once <paramref name="delay"/> has passed on the
    /// <paramref name="delayType"/> clock. A game-time delay does not end while the time scale is 0.
    /// A cancellation is seen at the stage's next run and ends the wait with <see cref="OperationCanceledException"/>.
    /// </summary>
    public static GameTask Delay(
        TimeSpan delay,
        DelayType delayType = DelayType.GameTime,
        FrameStage stage = FrameStage.Update,
        CancellationToken cancellationToken = default)
    {
        if (delay < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay cannot be negative.");
        }

        return DelayPromise.Create(delay.TotalSeconds, delayType, stage, cancellationToken);
    }

    /// <inheritdoc cref="Delay(TimeSpan, DelayType, FrameStage, CancellationToken)"/>
    public static GameTask Delay(
        int milliseconds,
        DelayType delayType = DelayType.GameTime,
        FrameStage stage = FrameStage.Update,
        CancellationToken cancellationToken = default)
    {
        if (milliseconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "A delay cannot be negative.");
        }

        return DelayPromise.Create(milliseconds / 1000d, delayType, stage, cancellationToken);
    }

    /// <summary>
    /// Tests <paramref name="condition"/> once per run of <paramref name="stage"/> (first at the next run, not at the
    /// call) and resumes there when it returns true. An exception from the condition ends the wait with it.
    /// </summary>
    public static GameTask WaitUntil(
        Func<bool> condition,
        FrameStage stage = FrameStage.Update,
        CancellationToken cancellationToken = default) =>
        WaitUntilPromise.Create(condition, expected: true, stage, cancellationToken);

    /// <summary>Like <see cref="WaitUntil"/>, resuming when <paramref name="condition"/> returns false.</summary>
    public static GameTask WaitWhile(
        Func<bool> condition,
        FrameStage stage = FrameStage.Update,
        CancellationToken cancellationToken = default) =>
        WaitUntilPromise.Create(condition, expected: false, stage, cancellationToken);

    /// <summary>Moves the rest of the method onto a thread-pool thread (for file access and other blocking work).</summary>
    public static ThreadPoolAwaitable SwitchToThreadPool() => default;

    /// <summary>
    /// Comes back to the main thread: at once when already there, else at the next run of <paramref name="stage"/>.
    /// </summary>
    public static MainThreadAwaitable SwitchToMainThread(FrameStage stage = FrameStage.Update) => new(stage);

    public static GameTask<T> FromResult<T>(T result) => new(result);

    public static GameTask FromException(Exception exception) => new(new CompletedSource<bool>(exception), 0);

    public static GameTask<T> FromException<T>(Exception exception) => new(new CompletedSource<T>(exception), 0);

    public static GameTask FromCanceled(CancellationToken cancellationToken = default) =>
        new(new CompletedSource<bool>(new OperationCanceledException(cancellationToken)), 0);

    public static GameTask<T> FromCanceled<T>(CancellationToken cancellationToken = default) =>
        new(new CompletedSource<T>(new OperationCanceledException(cancellationToken)), 0);

    /// <summary>
    /// Finishes when every task has finished. When some failed, it fails with the first failure; else, when some
    /// were cancelled, it is cancelled.
    /// </summary>
    public static GameTask WhenAll(params ReadOnlySpan<GameTask> tasks) => WhenAllPromise.Create(tasks);

    /// <inheritdoc cref="WhenAll(ReadOnlySpan{GameTask})"/>
    /// <returns>The results, in the order of <paramref name="tasks"/>.</returns>
    public static GameTask<T[]> WhenAll<T>(params ReadOnlySpan<GameTask<T>> tasks) => WhenAllPromise<T>.Create(tasks);

    /// <summary>
    /// Finishes with the first task to finish: its index, or its failure. The others are not stopped (pass them a
    /// token to stop them); their later outcomes are dropped.
    /// </summary>
    public static GameTask<int> WhenAny(params ReadOnlySpan<GameTask> tasks) => WhenAnyPromise.Create(tasks);

    /// <inheritdoc cref="WhenAny(ReadOnlySpan{GameTask})"/>
    public static GameTask<(int Index, T Result)> WhenAny<T>(params ReadOnlySpan<GameTask<T>> tasks) =>
        WhenAnyPromise<T>.Create(tasks);
}
