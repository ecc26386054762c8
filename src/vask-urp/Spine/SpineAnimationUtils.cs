using Engine.Skeletal;
using Engine.Tasks;

namespace Sorvane.VaskUrp.Spine;

/// <summary>
/// Plays named animations of a 2D skeleton on track 0 and lets the caller await a single play. The awaits test
/// their condition once per frame at the update stage. An awaited play that is replaced (or stopped) before it
/// reaches its end will never reach it: the wait then ends cancelled instead of waiting for ever, so a flow that
/// awaited it stops quietly (an awaiting caller sees <see cref="OperationCanceledException"/>). Main thread only.
/// </summary>
public static class SpineAnimationUtils
{
    /// <summary>The blend from the previous animation that <see cref="SetAnimationMixAsync"/> sets, in seconds.</summary>
    public const float MixDuration = 0.1f;

    /// <summary>
    /// Plays <paramref name="animName"/> on track 0 with the loop flag <paramref name="loop"/>, first clearing every
    /// track and going back to the setup pose when <paramref name="clearTracks"/>; none when there is no skeleton.
    /// </summary>
    public static TrackEntry? SetAnimation(SkeletonAnimation? inst, string animName, bool loop, bool clearTracks)
    {
        if (StateOf(inst) is not { } state)
        {
            return null;
        }

        if (clearTracks)
        {
            Stop(inst!, state);
        }

        var entry = state.SetAnimation(0, animName, loop: false);
        entry.Loop = loop;
        return entry;
    }

    /// <summary>Clears every track and puts the skeleton back in its setup pose.</summary>
    public static void StopAnimation(SkeletonAnimation? inst)
    {
        if (StateOf(inst) is { } state)
        {
            Stop(inst!, state);
        }
    }

    /// <summary>
    /// Plays <paramref name="animName"/> once (clearing the tracks first when <paramref name="clearTracks"/>) and
    /// completes when it reached its end; at once when there is no skeleton.
    /// </summary>
    public static async GameTask SetAnimationAsync(SkeletonAnimation? inst, string animName, bool clearTracks = true)
    {
        if (SetAnimation(inst, animName, loop: false, clearTracks) is { } entry)
        {
            await UntilComplete(entry);
        }
    }

    /// <summary>
    /// Blends from <paramref name="preAnim"/> into <paramref name="animName"/> over <see cref="MixDuration"/> (kept for
    /// later plays of the pair), plays it once and completes at its end; at once when there is no skeleton.
    /// </summary>
    public static async GameTask SetAnimationMixAsync(SkeletonAnimation? inst, string preAnim, string animName)
    {
        if (StateOf(inst) is not { } state)
        {
            return;
        }

        state.Data.SetMix(preAnim, animName, MixDuration);
        await UntilComplete(state.SetAnimation(0, animName, loop: false));
    }

    /// <summary>Plays <paramref name="animName"/> once with <paramref name="loopName"/> queued to loop after it, and completes when the first play ends.</summary>
    public static async GameTask SetAnimationAndDefaultLoopAsync(SkeletonAnimation inst, string animName, string loopName)
    {
        ArgumentNullException.ThrowIfNull(inst);
        var state = StateOf(inst) ?? throw new InvalidOperationException($"The skeleton on '{inst.Name}' is not ready: it has no skeleton data.");
        var entry = state.SetAnimation(0, animName, loop: false);
        state.AddAnimation(0, loopName, loop: true, delay: 0);
        await UntilComplete(entry);
    }

    private static AnimationState? StateOf(SkeletonAnimation? inst) => inst ? inst.AnimationState : null;

    private static void Stop(SkeletonAnimation inst, AnimationState state)
    {
        state.ClearTracks();
        inst.Skeleton?.SetToSetupPose();
    }

    private static async GameTask UntilComplete(TrackEntry entry)
    {
        var watch = new EndWatch(entry);
        try
        {
            await GameTask.WaitUntil(watch.IsOver);
        }
        finally
        {
            watch.Dispose();
        }

        if (!watch.Completed)
        {
            throw new OperationCanceledException($"The animation '{entry.Animation.Name}' was replaced or stopped before it reached its end.");
        }
    }

    /// <summary>Listens to one entry until its first completion, or until it gives way without one.</summary>
    private sealed class EndWatch : IDisposable
    {
        private readonly TrackEntry _entry;
        private bool _over;

        public EndWatch(TrackEntry entry)
        {
            _entry = entry;
            _entry.Complete += OnComplete;
            _entry.Interrupt += OnGone;
            _entry.End += OnGone;
        }

        public bool Completed { get; private set; }

        public bool IsOver() => _over;

        public void Dispose()
        {
            _entry.Complete -= OnComplete;
            _entry.Interrupt -= OnGone;
            _entry.End -= OnGone;
        }

        private void OnComplete(TrackEntry entry)
        {
            Completed = true;
            _over = true;
        }

        private void OnGone(TrackEntry entry) => _over = true;
    }
}
