namespace Engine.Animation;

/// <summary>
/// One clip on one player: its time, speed, weight and end event. A player keeps one state per clip; a state
/// keeps playing at its last pose after a non-looping clip's end, until it is stopped or faded out.
/// </summary>
public sealed class ClipState
{
    private float _time;
    private float _endNormalizedTime = float.NaN;
    private Action? _onEnd;

    internal ClipState(ClipPlayer player, AnimationClip clip, int[] tracks)
    {
        Player = player;
        Clip = clip;
        Tracks = tracks;
    }

    public ClipPlayer Player { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the start; grows past the length (a looping clip wraps when sampled).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A state's time is finite.");
            EndFired = false;
        }
    }

    /// <summary>Time over the clip's length: 0 at the start, 1 at the end of the first pass, 2 at the end of the second.</summary>
    public float NormalizedTime
    {
        get
        {
            var length = Clip.Length;
            return length > 0 ? _time / length : _time > 0 ? 1f : 0f;
        }
        set => Time = value * Clip.Length;
    }

    public float Length => Clip.Length;

    public bool IsLooping => Clip.IsLooping;

    /// <summary>Multiplies the player's speed for this state; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>How much of the pose comes from this state, 0 to 1.</summary>
    public float Weight { get; internal set; }

    /// <summary>The weight a fade moves toward.</summary>
    public float TargetWeight { get; internal set; }

    internal float FadeSpeed { get; set; }

    /// <summary>True from a play until the state is stopped or fades out to nothing.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>
    /// The normalised time at which <see cref="OnEnd"/> is called; NaN (the default) is the end of the first pass
    /// (0 when playing backwards).
    /// </summary>
    public float EndNormalizedTime
    {
        get => _endNormalizedTime;
        set
        {
            _endNormalizedTime = value;
            EndFired = false;
        }
    }

    /// <summary>
    /// Called once when a frame's update reaches <see cref="EndNormalizedTime"/> (or finds the state past it), after
    /// the pose of that frame is applied. Setting it (or the end time, or the time) arms it again. It stays set
    /// after it ran, so a caller that wants one call clears it in the callback.
    /// </summary>
    public Action? OnEnd
    {
        get => _onEnd;
        set
        {
            _onEnd = value;
            EndFired = false;
        }
    }

    internal int[] Tracks { get; set; }

    internal bool EndFired { get; set; }

    /// <summary>Stops this state at once (its end event does not run) and rewinds it.</summary>
    public void Stop() => Player.StopState(this);

    internal float EffectiveSpeed => Speed * Player.Speed;

    /// <summary>The clip time to sample: wrapped into one pass for looping clips, held at the ends otherwise.</summary>
    internal float SampleTime
    {
        get
        {
            var length = Clip.Length;
            if (length <= 0)
            {
                return 0f;
            }

            if (Clip.IsLooping)
            {
                var t = _time % length;
                return t < 0 ? t + length : t;
            }

            return Math.Clamp(_time, 0f, length);
        }
    }

    internal bool ReachedEnd
    {
        get
        {
            var backwards = EffectiveSpeed < 0;
            var end = float.IsNaN(_endNormalizedTime) ? (backwards ? 0f : 1f) : _endNormalizedTime;
            var n = NormalizedTime;
            return backwards ? n <= end : n >= end;
        }
    }

    internal void Rewind()
    {
        _time = 0f;
        EndFired = false;
    }

    internal void AdvanceTime(float seconds) => _time += seconds;

    public override string ToString() => $"{Clip.Name} ({(IsPlaying ? "playing" : "stopped")}, {NormalizedTime:0.###}, weight {Weight:0.##})";
}
