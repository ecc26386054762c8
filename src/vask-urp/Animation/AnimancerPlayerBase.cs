using Engine.Animation;
using Engine.Core;
using Engine.Logging;

namespace Sorvane.VaskUrp.Animation;

/// <summary>
/// The clip player component of an animated scene object: a list of clip transitions found by their clips' names,
/// played on the object's <see cref="ClipPlayer"/> with end callbacks. An end callback runs exactly once per
/// play: at the clip's end, at once when the play is declined, or early when a later flushing play replaces it.
/// </summary>
public class AnimancerPlayerBase : MonoBehaviour
{
    /// <summary>The clip transitions of the object, set in the scene.</summary>
    public ClipTransition[] clips = [];

    /// <summary>Index in <see cref="clips"/> of the clip <see cref="PlayDefault"/> plays; -1 for none.</summary>
    public int defaultClipIdx = -1;

    /// <summary>Play the default clip whenever the component is enabled.</summary>
    public bool playDefault;

    private const int MaxFlushes = 16;

    private readonly List<EndRelay> _endRelays = [];
    private ClipPlayer? _animancer;

    /// <summary>The clip player of the same object, looked up on first use (added when the object has none) and kept.</summary>
    public ClipPlayer TheAnimancer
    {
        get
        {
            if (_animancer is null || _animancer.IsDestroyed)
            {
                _animancer = GetComponent<ClipPlayer>() ?? GameObject.AddComponent<ClipPlayer>();
            }

            return _animancer;
        }
    }

    /// <summary>
    /// Plays the clip named <paramref name="name"/> without restarting a clip that is still playing, flushing the
    /// pending end of the current play, with its end at normalised time 1 and a log line when the clip is missing.
    /// </summary>
    public virtual void PlayAnimation(string name, Action? endCallback) => PlayAnimation(name, endCallback, true, true, 1.0f, true);

    public virtual bool HasAnimation(string name) => GetClipTransition(name) is not null;

    /// <summary>
    /// Plays the named transition through <see cref="PlayTransition"/>; true when it played. A missing clip logs
    /// (when <paramref name="logError"/>) and, like a declined play, calls <paramref name="endCallback"/> at once.
    /// </summary>
    public virtual bool PlayAnimation(string name, Action? endCallback, bool playIfDiff, bool flushEnd, float endTime, bool logError)
    {
        var transition = GetClipTransition(name);
        if (transition is null)
        {
            if (logError)
            {
                Log.Error("clip <" + name + "> dont exist: " + GameObject.Name);
            }

            endCallback?.Invoke();
            return false;
        }

        if (!PlayTransition(transition, playIfDiff, flushEnd, endCallback, endTime))
        {
            endCallback?.Invoke();
            return false;
        }

        return true;
    }

    /// <summary>
    /// Plays <paramref name="transition"/>: declined (false) when its clip is the current one and has not ended and
    /// <paramref name="playIfDiff"/>; otherwise the current play's pending end runs first when
    /// <paramref name="flushEndEvent"/>, the same non-looping clip rewinds in place (no new fade), another clip
    /// starts, and <paramref name="endCallback"/> becomes the play's one-shot end at <paramref name="endTime"/>.
    /// </summary>
    public virtual bool PlayTransition(ClipTransition transition, bool playIfDiff, bool flushEndEvent, Action? endCallback, float endTime)
    {
        ArgumentNullException.ThrowIfNull(transition);
        var animancer = TheAnimancer;
        var current = animancer.CurrentState;
        var sameClip = current is not null && ReferenceEquals(current.Clip, transition.clip);
        if (sameClip && !IsAnimStateEnded(current!) && playIfDiff)
        {
            return false;
        }

        if (flushEndEvent)
        {
            // Cleared before each call, so a callback that plays again keeps the end it sets; that end is then
            // flushed too, since this play replaces it as well (bounded, against callbacks that replay for ever).
            for (var i = 0; i < MaxFlushes && animancer.CurrentState?.OnEnd is { } pending; i++)
            {
                animancer.CurrentState.OnEnd = null;
                pending();
            }
        }

        ClipState state;
        current = animancer.CurrentState;
        if (current is not null && ReferenceEquals(current.Clip, transition.clip) && !current.IsLooping)
        {
            current.NormalizedTime = 0f;
            state = current;
        }
        else
        {
            state = animancer.Play(transition);
        }

        if (endCallback is not null)
        {
            state.EndNormalizedTime = endTime;
            var relay = EndRelayFor(state);
            relay.Callback = endCallback;
            state.OnEnd = relay.Fire;
        }

        return true;
    }

    // One reusable one-shot end per state (a new wrapper per play would allocate on every show of every character).
    private EndRelay EndRelayFor(ClipState state)
    {
        foreach (var relay in _endRelays)
        {
            if (ReferenceEquals(relay.State, state))
            {
                return relay;
            }
        }

        var made = new EndRelay(state);
        _endRelays.Add(made);
        return made;
    }

    /// <summary>A state's one-shot end: clears the state's end callback, then calls the play's.</summary>
    private sealed class EndRelay
    {
        public EndRelay(ClipState state)
        {
            State = state;
            Fire = Run;
        }

        public ClipState State { get; }

        public Action? Callback { get; set; }

        public Action Fire { get; }

        private void Run()
        {
            var callback = Callback;
            Callback = null;
            if (ReferenceEquals(State.OnEnd, Fire))
            {
                State.OnEnd = null;
            }

            callback?.Invoke();
        }
    }

    /// <summary>The first transition whose clip is named <paramref name="name"/> (exact), or null.</summary>
    public ClipTransition? GetClipTransition(string name)
    {
        foreach (var transition in clips)
        {
            if (transition?.clip is { } clip && clip.Name == name)
            {
                return transition;
            }
        }

        return null;
    }

    /// <summary>The named clip's looping flag; false when there is no such clip.</summary>
    public bool IsAnimationLooped(string name) => GetClipTransition(name)?.clip?.IsLooping ?? false;

    public void PlayDefault()
    {
        if (defaultClipIdx >= 0 && defaultClipIdx < clips.Length && clips[defaultClipIdx]?.clip is not null)
        {
            PlayTransition(clips[defaultClipIdx], true, false, null, 1.0f);
        }
    }

    /// <summary>Playing, not looping, and at or past the end of its first pass.</summary>
    public static bool IsAnimStateEnded(ClipState state) => state.IsPlaying && !state.IsLooping && state.NormalizedTime >= 1f;

    /// <summary>Stops the state of the transition's clip; nothing for none.</summary>
    public void StopTransition(ClipTransition? transition)
    {
        if (transition?.clip is { } clip)
        {
            TheAnimancer.Stop(clip);
        }
    }

    /// <summary>Sets the speed of the current state, if any.</summary>
    public void AdjustCurrentSpeed(float speed)
    {
        if (TheAnimancer.CurrentState is { } state)
        {
            state.Speed = speed;
        }
    }

    /// <summary>Forgets the clip player's states, when the player was found.</summary>
    public void DestroyGraph()
    {
        if (_animancer is not null && !_animancer.IsDestroyed)
        {
            _animancer.DestroyStates();
        }

        _endRelays.Clear();
    }

    protected override void OnEnable()
    {
        if (defaultClipIdx < 0 || defaultClipIdx > clips.Length - 1)
        {
            defaultClipIdx = -1;
        }

        if (playDefault)
        {
            PlayDefault();
        }
    }
}
