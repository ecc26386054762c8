namespace Engine.Skeletal;

/// <summary>
/// Plays animations on numbered tracks: each track has a current entry, optionally one it blends out from and a
/// queue of entries that follow. Higher tracks apply over lower ones. <see cref="Update"/> moves time on and fires
/// the entries' events; <see cref="Apply"/> poses a skeleton (from its setup pose each time, so a pose depends only
/// on the tracks' times). Main thread; steady frames allocate nothing.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];

    public AnimationState(AnimationStateData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public AnimationStateData Data { get; }

    /// <summary>How fast time passes for every track.</summary>
    public float TimeScale { get; set; } = 1;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>
    /// Plays <paramref name="animationName"/> on the track now, in place of what it played (which blends out over the
    /// pair's mix and is told at once); the new entry's start is told at the next update.
    /// </summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Data.Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var entry = new TrackEntry(animation, trackIndex, loop);
        var current = GetCurrent(trackIndex);
        if (current is not null)
        {
            DropQueue(current);
            Replace(current, entry);
        }

        SetCurrent(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> after the track's last entry, to start <paramref name="delay"/>
    /// seconds after that one did; 0 or less starts it that much before that one's end (0: at its end). On an empty
    /// track it plays after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Data.Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            var first = SetAnimation(trackIndex, animation, loop);
            first.TrackTime = -MathF.Max(delay, 0);
            return first;
        }

        while (last.Next is not null)
        {
            last = last.Next;
        }

        var entry = new TrackEntry(animation, trackIndex, loop)
        {
            MixDuration = Data.GetMix(last.Animation, animation),
            Delay = delay > 0 ? delay : MathF.Max(0, last.Animation.Duration + delay),
        };
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops every track; each entry ends.</summary>
    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            ClearTrack(i);
        }
    }

    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } current)
        {
            return;
        }

        _tracks[trackIndex] = null;
        DropQueue(current);
        current.MixingFrom?.FireEnd();
        current.MixingFrom = null;
        current.FireEnd();
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times <see cref="TimeScale"/>) and fires what happened.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { } current)
            {
                UpdateTrack(i, current, delta);
            }
        }
    }

    /// <summary>Poses <paramref name="skeleton"/> from its setup pose by every track, blending entries that change.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetBonesToSetupPose();
        foreach (var entry in _tracks)
        {
            if (entry is null || entry.TrackTime < 0)
            {
                continue;
            }

            var alpha = 1f;
            if (entry.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.AnimationTime, 1);
                alpha = entry.MixDuration > 0 ? MathF.Min(1, entry.MixTime / entry.MixDuration) : 1;
            }

            entry.Animation.Apply(skeleton, entry.AnimationTime, alpha);
        }
    }

    private void UpdateTrack(int index, TrackEntry current, float delta)
    {
        var before = current.TrackTime;
        current.TrackTime += delta;
        if (current.MixingFrom is { } from)
        {
            from.TrackTime += delta;
            current.MixTime += delta;
        }

        if (current.StartPending && current.TrackTime >= 0)
        {
            current.FireStart();
            if (!ReferenceEquals(GetCurrent(index), current))
            {
                return;
            }
        }

        FireCompletes(current, before);
        if (!ReferenceEquals(GetCurrent(index), current))
        {
            // A listener changed the track.
            return;
        }

        if (current.MixingFrom is { } mixed && current.MixTime >= current.MixDuration)
        {
            current.MixingFrom = null;
            mixed.FireEnd();
        }

        if (current.Next is { } next && current.TrackTime >= next.Delay)
        {
            current.Next = null;
            next.TrackTime = current.TrackTime - next.Delay;
            Replace(current, next);
            SetCurrent(index, next);
            if (next.MixingFrom is not null)
            {
                next.MixTime = MathF.Min(next.TrackTime, next.MixDuration);
            }

            next.FireStart();
        }
    }

    private static void FireCompletes(TrackEntry entry, float before)
    {
        var duration = entry.Animation.Duration;
        var after = entry.TrackTime;
        if (after < 0)
        {
            return;
        }

        if (duration <= 0)
        {
            if (before < 0 || !entry.IsComplete)
            {
                entry.FireComplete();
            }

            return;
        }

        var start = MathF.Max(before, 0);
        var reached = entry.Loop
            ? MathF.Floor(after / duration) > MathF.Floor(start / duration)
            : before < duration && after >= duration;
        if (reached)
        {
            entry.FireComplete();
        }
    }

    /// <summary><paramref name="current"/> gives way to <paramref name="next"/>: it blends out under it, or ends at once.</summary>
    private void Replace(TrackEntry current, TrackEntry next)
    {
        if (current.MixingFrom is { } older)
        {
            // Only the entry going out now blends under the new one.
            current.MixingFrom = null;
            older.FireEnd();
        }

        if (next.MixDuration <= 0)
        {
            next.MixDuration = Data.GetMix(current.Animation, next.Animation);
        }

        current.FireInterrupt();
        if (next.MixDuration > 0)
        {
            next.MixingFrom = current;
            next.MixTime = 0;
        }
        else
        {
            current.FireEnd();
        }
    }

    private static void DropQueue(TrackEntry entry)
    {
        var queued = entry.Next;
        entry.Next = null;
        while (queued is not null)
        {
            var after = queued.Next;
            queued.Next = null;
            queued.FireEnd();
            queued = after;
        }
    }

    private void SetCurrent(int index, TrackEntry entry)
    {
        while (_tracks.Count <= index)
        {
            _tracks.Add(null);
        }

        _tracks[index] = entry;
    }
}
