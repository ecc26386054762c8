using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// Plays clips on its object and the object's descendants. It keeps one <see cref="ClipState"/> per clip it has
/// played; <see cref="Play(ClipTransition)"/> makes a state the current one and fades the others out. While the
/// player is enabled on an active object, every frame (at the update stage, after the scripts) each playing state
/// moves on by the frame's time times its speed, the blended pose is written, then the end events of that frame
/// run. A play also writes its pose at once, so the frame it starts in already shows it.
/// </summary>
public sealed class ClipPlayer : MonoBehaviour
{
    private readonly List<ClipState> _states = [];
    private readonly List<Track> _tracks = [];
    private readonly Dictionary<string, int> _trackIndex = new(StringComparer.Ordinal);

    [SerializeField]
    private bool _unscaledTime;

    [SerializeField]
    private DisableAction _actionOnDisable;

    internal int RunnerSlot = -1;

    /// <summary>Moves with real (unscaled) frame time instead of game time, so a paused game still animates it.</summary>
    public bool UnscaledTime
    {
        get => _unscaledTime;
        set => _unscaledTime = value;
    }

    /// <summary>What happens to the states when the player is switched off: held (the default) or stopped.</summary>
    public DisableAction ActionOnDisable
    {
        get => _actionOnDisable;
        set => _actionOnDisable = value;
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Every state made so far, playing or not, in the order they were made.</summary>
    public IReadOnlyList<ClipState> States => _states;

    /// <summary>The state of the latest play; null before any and after <see cref="Stop()"/>.</summary>
    public ClipState? CurrentState { get; private set; }

    /// <summary>Plays <paramref name="clip"/> at full weight at once, stopping every other state.</summary>
    public ClipState Play(AnimationClip clip) => Play(clip, 0f, null);

    /// <summary>Plays <paramref name="clip"/>, fading it in (and the others out) over <paramref name="fadeDuration"/> seconds.</summary>
    public ClipState Play(AnimationClip clip, float fadeDuration) => Play(clip, fadeDuration, null);

    /// <summary>Plays the transition's clip with its fade and speed.</summary>
    public ClipState Play(ClipTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        var clip = transition.clip ?? throw new ArgumentException("The transition has no clip.", nameof(transition));
        return Play(clip, transition.fadeDuration, transition.speed);
    }

    /// <summary>The state of <paramref name="clip"/>, or null when it was never played here.</summary>
    public ClipState? GetState(AnimationClip clip)
    {
        foreach (var state in _states)
        {
            if (ReferenceEquals(state.Clip, clip))
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>The state of <paramref name="clip"/>, made (bound, not playing) when there is none.</summary>
    public ClipState GetOrCreateState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (GetState(clip) is { } existing)
        {
            return existing;
        }

        var state = new ClipState(this, clip, Bind(clip));
        _states.Add(state);
        return state;
    }

    public bool IsPlaying(AnimationClip clip) => GetState(clip) is { IsPlaying: true };

    /// <summary>Stops every state at once; the animated values go back to their rest values.</summary>
    public void Stop()
    {
        foreach (var state in _states)
        {
            StopQuietly(state);
        }

        CurrentState = null;
        ApplyPose();
    }

    /// <summary>Stops the state of <paramref name="clip"/>, if any.</summary>
    public void Stop(AnimationClip clip)
    {
        if (GetState(clip) is { } state)
        {
            StopState(state);
        }
    }

    /// <summary>Writes the pose of the playing states at their current times, without moving them on.</summary>
    public void Evaluate() => ApplyPose();

    /// <summary>
    /// Forgets every state and binding (without running end events); the values keep the pose they have. Later
    /// plays start from scratch and take the values as they are then as their rest values.
    /// </summary>
    public void DestroyStates()
    {
        foreach (var state in _states)
        {
            state.IsPlaying = false;
            state.Weight = 0f;
            state.TargetWeight = 0f;
        }

        _states.Clear();
        _tracks.Clear();
        _trackIndex.Clear();
        CurrentState = null;
    }

    /// <summary>Binds every state's curves again, for a tree whose objects changed since the clips were bound.</summary>
    public void Rebind()
    {
        _tracks.Clear();
        _trackIndex.Clear();
        foreach (var state in _states)
        {
            state.Tracks = Bind(state.Clip);
        }
    }

    protected override void OnEnable() => ClipPlayerRunner.Add(this);

    protected override void OnDisable()
    {
        ClipPlayerRunner.Remove(this);
        if (_actionOnDisable == DisableAction.Stop)
        {
            foreach (var state in _states)
            {
                StopQuietly(state);
            }

            CurrentState = null;
        }
    }

    internal void StopState(ClipState state)
    {
        StopQuietly(state);
        if (ReferenceEquals(CurrentState, state))
        {
            CurrentState = null;
        }

        ApplyPose();
    }

    /// <summary>One frame: times and fades move on, the pose is written, then the end events that came due run.</summary>
    internal void Advance(float deltaSeconds)
    {
        var count = _states.Count;
        for (var i = 0; i < count; i++)
        {
            var state = _states[i];
            if (!state.IsPlaying)
            {
                continue;
            }

            state.AdvanceTime(deltaSeconds * state.EffectiveSpeed);
            if (state.Weight != state.TargetWeight)
            {
                var step = deltaSeconds * MathF.Abs(Speed) * state.FadeSpeed;
                state.Weight = state.Weight < state.TargetWeight
                    ? MathF.Min(state.TargetWeight, state.Weight + step)
                    : MathF.Max(state.TargetWeight, state.Weight - step);
            }

            if (state.TargetWeight == 0f && state.Weight == 0f)
            {
                StopQuietly(state);
            }
        }

        ApplyPose();
        RunEndEvents();
    }

    private ClipState Play(AnimationClip clip, float fadeDuration, float? speed)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("A destroyed clip player cannot play.");
        }

        var state = GetOrCreateState(clip);
        if (speed is { } s)
        {
            state.Speed = s;
        }

        // A state fading in or playing at full weight goes on where it is; a stopped or fading-out one starts over.
        if (!state.IsPlaying || state.TargetWeight < 1f)
        {
            state.Time = state.EffectiveSpeed < 0 ? clip.Length : 0f;
        }

        var fadeFrom = false;
        if (fadeDuration > 0)
        {
            foreach (var other in _states)
            {
                fadeFrom |= !ReferenceEquals(other, state) && other.IsPlaying && other.Weight > 0f;
            }
        }

        state.IsPlaying = true;
        state.TargetWeight = 1f;
        if (!fadeFrom)
        {
            // Nothing to fade from: full weight at once (a first play fades in from nothing only by asking for it).
            state.Weight = 1f;
            foreach (var other in _states)
            {
                if (!ReferenceEquals(other, state))
                {
                    StopQuietly(other);
                }
            }
        }
        else
        {
            var rate = 1f / fadeDuration;
            state.FadeSpeed = rate;
            foreach (var other in _states)
            {
                if (ReferenceEquals(other, state) || !other.IsPlaying)
                {
                    continue;
                }

                other.TargetWeight = 0f;
                other.FadeSpeed = rate;
                if (other.Weight == 0f)
                {
                    StopQuietly(other);
                }
            }
        }

        CurrentState = state;
        ApplyPose();
        return state;
    }

    private static void StopQuietly(ClipState state)
    {
        state.IsPlaying = false;
        state.Weight = 0f;
        state.TargetWeight = 0f;
        state.Rewind();
    }

    private void ApplyPose()
    {
        var tracks = _tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            tracks[i].Begin();
        }

        for (var s = 0; s < _states.Count; s++)
        {
            var state = _states[s];
            if (!state.IsPlaying || state.Weight <= 0f)
            {
                continue;
            }

            var time = state.SampleTime;
            var curves = state.Clip.CurveArray;
            var bound = state.Tracks;
            for (var c = 0; c < bound.Length; c++)
            {
                if (bound[c] >= 0)
                {
                    tracks[bound[c]].Add(curves[c].Evaluate(time), state.Weight);
                }
            }
        }

        for (var i = 0; i < tracks.Count; i++)
        {
            tracks[i].Apply();
        }
    }

    private void RunEndEvents()
    {
        // A callback may play, stop or destroy; states it adds wait for the next frame.
        var count = _states.Count;
        for (var i = 0; i < count && i < _states.Count; i++)
        {
            var state = _states[i];
            if (!state.IsPlaying || state.EndFired || state.OnEnd is not { } onEnd || !state.ReachedEnd)
            {
                continue;
            }

            state.EndFired = true;
            try
            {
                onEnd();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            if (IsDestroyed)
            {
                return;
            }
        }
    }

    private int[] Bind(AnimationClip clip)
    {
        var curves = clip.Curves;
        var result = new int[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            result[i] = BindCurve(clip, curves[i]);
        }

        return result;
    }

    private int BindCurve(AnimationClip clip, ClipCurve curve)
    {
        var key = $"{(int)curve.Property}|{curve.Path}|{curve.Component}|{curve.Member}|{curve.Dimension}";
        if (_trackIndex.TryGetValue(key, out var index))
        {
            return index;
        }

        var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
        if (target is null)
        {
            Log.Warning($"Clip '{clip.Name}' on '{Name}': no object at path '{curve.Path}'; its {Describe(curve)} curve is skipped.");
            return -1;
        }

        Track? track = curve.Property switch
        {
            ClipProperty.Position => new PositionTrack(target),
            ClipProperty.Scale => new ScaleTrack(target),
            ClipProperty.Rotation => new RotationTrack(target, curve.Dimension == 4),
            ClipProperty.Active => new ActiveTrack(target.GameObject),
            _ => BindMember(clip, curve, target),
        };
        if (track is null)
        {
            return -1;
        }

        _tracks.Add(track);
        _trackIndex[key] = _tracks.Count - 1;
        return _tracks.Count - 1;
    }

    private MemberTrack? BindMember(AnimationClip clip, ClipCurve curve, Transform target)
    {
        var type = TypeResolver.Resolve(curve.Component!);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            Log.Warning($"Clip '{clip.Name}' on '{Name}': '{curve.Component}' is not a known component type; its {Describe(curve)} curve is skipped.");
            return null;
        }

        var component = target.GameObject.GetComponent(type);
        if (component is null)
        {
            Log.Warning($"Clip '{clip.Name}' on '{Name}': '{target.Name}' has no {type.Name}; its {Describe(curve)} curve is skipped.");
            return null;
        }

        var access = MemberAccess.Find(type, curve.Member!, out var problem);
        if (access is null || access.Dimension != curve.Dimension)
        {
            var why = problem ?? $"{type.Name}.{curve.Member} takes {access!.Dimension} numbers, the curve has {curve.Dimension}";
            Log.Warning($"Clip '{clip.Name}' on '{Name}': {why}; the curve is skipped.");
            return null;
        }

        return new MemberTrack(component, access);
    }

    private static string Describe(ClipCurve curve) =>
        curve.Property == ClipProperty.Member ? $"{curve.Component}.{curve.Member}" : curve.Property.ToString().ToLowerInvariant();
}
