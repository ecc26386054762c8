namespace Engine.Skeletal;

/// <summary>
/// One play of an animation on a track. Its events tell the player's code what happens to it: <see cref="Start"/>
/// when it becomes the track's current entry, <see cref="Complete"/> each time it reaches the end of its animation
/// (every loop when looping), <see cref="Interrupt"/> when another entry takes its place, <see cref="End"/> when it
/// leaves the track for good (after its blend out, or when cleared or dropped from the queue).
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(Animation animation, int trackIndex, bool loop)
    {
        Animation = animation;
        TrackIndex = trackIndex;
        Loop = loop;
    }

    public Animation Animation { get; }

    public int TrackIndex { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds played since the entry became current (negative while a delay runs).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>For a queued entry: the previous entry's track time at which it starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds the change from the previous entry blends over.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry being blended out under this one, or none.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued after this one, or none.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>True once it reached the end of its animation at least once.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>True once it left the track.</summary>
    public bool IsEnded { get; internal set; }

    /// <summary>Its start is told at the state's next update, so the code that set it can listen first.</summary>
    internal bool StartPending { get; set; } = true;

    /// <summary>Where in its animation the entry is: looping wraps round, a single play holds its last pose.</summary>
    public float AnimationTime
    {
        get
        {
            var t = MathF.Max(TrackTime, 0);
            var duration = Animation.Duration;
            if (duration <= 0)
            {
                return 0;
            }

            return Loop ? t % duration : MathF.Min(t, duration);
        }
    }

    public event Action<TrackEntry>? Start;

    public event Action<TrackEntry>? Interrupt;

    public event Action<TrackEntry>? End;

    public event Action<TrackEntry>? Complete;

    internal void FireStart()
    {
        StartPending = false;
        Start?.Invoke(this);
    }

    internal void FireInterrupt() => Interrupt?.Invoke(this);

    internal void FireComplete()
    {
        IsComplete = true;
        Complete?.Invoke(this);
    }

    internal void FireEnd()
    {
        if (IsEnded)
        {
            return;
        }

        IsEnded = true;
        End?.Invoke(this);
    }

    public override string ToString() => $"{Animation.Name} on track {TrackIndex}";
}
