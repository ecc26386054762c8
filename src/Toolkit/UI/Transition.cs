/*
 * Plays timed changes of position, size, colour, text and other properties on a component and its
 * children. Setup fills the item list; Play resolves targets, captures their current values,
 * applies the state at the start time and starts a linear clock tween that writes _time. On clock
 * updates ApplyAt walks the items in list order and writes their values for that time through
 * ApplyValue or ApplyShake. A play ends in Finish when the clock completes, or in Stop when it is
 * cut short, and _playGeneration keeps an old clock from ending a newer play.
 */
using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Tweening;

namespace Toolkit;

/// <summary>
/// Keyframe tracks over the properties of a component and its children, played on the frame loop. A play runs
/// from a start time to an end time a number of times; items before the start are applied at once.
/// </summary>
public sealed class Transition
{
    private readonly GComponent _owner;
    private readonly List<Item> _items = [];
    private Tweener<float>? _clock;
    /// <summary>
    /// Play time in seconds, written by the clock tween and read by its update callback.
    /// </summary>
    private float _time;
    private float _timeScale = 1f;
    private float _startTime;
    private float _endTime;
    private PlayCompleteCallback? _onComplete;
    /// <summary>
    /// Raised by both Play and Stop. Finish compares it with the number its own play was given and
    /// ignores a completion that belongs to an earlier play.
    /// </summary>
    private int _playGeneration;

    // Shakes need no good randomness, only the same one on every run.
    private readonly Random _random = new(7);

    public delegate void PlayCompleteCallback();

    public delegate void TransitionHook();

    internal Transition(GComponent owner)
    {
        _owner = owner;
    }

    public string name { get; private set; } = string.Empty;

    public GComponent owner => _owner;

    public bool playing { get; private set; }

    public bool autoPlay { get; private set; }

    public int autoPlayTimes { get; private set; } = 1;

    public float autoPlayDelay { get; private set; }

    /// <summary>Seconds from the first key to the end of the last.</summary>
    public float totalDuration
    {
        get
        {
            float d = 0;
            foreach (var i in _items)
            {
                // A repeat of 2 means three cycles, so a tween at 1 s lasting 0.5 s ends at 1 +
                // 0.5 * 3 = 2.5 s. An endless repeat (negative) counts as one cycle, as it has no
                // end to measure. A shake keeps its length in start.b, and other keys take no
                // time.
                var length = i.tween ? i.duration * (i.repeat < 0 ? 1 : i.repeat + 1) : i.type == TransitionActionType.Shake ? i.start.b : 0;
                d = Math.Max(d, i.time + length);
            }

            return d;
        }
    }

    /// <summary>Speed of the play; it keeps the value for later plays.</summary>
    public float timeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            // A play under way changes speed at once; otherwise Play hands the stored value to the
            // next clock.
            if (_clock is not null)
            {
                _clock.TimeScale = value;
            }
        }
    }

    /// <summary>When true the play runs on unscaled time.</summary>
    public bool ignoreEngineTimeScale { get; set; }

    public void Play() => Play(1, 0, 0, -1, null, false);

    public void Play(PlayCompleteCallback? onComplete) => Play(1, 0, 0, -1, onComplete, false);

    public void Play(int times, float delay, PlayCompleteCallback? onComplete) => Play(times, delay, 0, -1, onComplete, false);

    public void Play(int times, float delay, float startTime, float endTime, PlayCompleteCallback? onComplete) =>
        Play(times, delay, startTime, endTime, onComplete, false);

    public void PlayReverse(PlayCompleteCallback? onComplete = null) => Play(1, 0, 0, -1, onComplete, true);

    /// <summary>Stops and jumps to the end, without the completion callback.</summary>
    public void Stop() => Stop(true, false);

    /// <summary>Stops; optionally puts every property at its end and runs the completion callback.</summary>
    public void Stop(bool setToComplete, bool processCallback)
    {
        if (!playing)
        {
            return;
        }

        // The state is cleared before the clock is killed, so if the kill led to Finish it would
        // return without doing anything.
        playing = false;
        _playGeneration++;
        var clock = _clock;
        _clock = null;
        clock?.Kill();
        if (setToComplete)
        {
            // Puts the items at their values for the end time. Hooks of items not yet passed run
            // here as well, whatever processCallback says.
            ApplyAt(_endTime, allNonTween: true);
        }

        // The callback is taken out of the field before it runs, so a callback that starts a new
        // play can store its own without losing it.
        var cb = _onComplete;
        _onComplete = null;
        if (processCallback)
        {
            Invoke(cb);
        }
    }

    /// <summary>Sets the start (and for tweens the end, with an end label) values of the item with that label.</summary>
    public void SetValue(string label, params object[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var found = false;
        // Labels need not be unique: all matching items are changed. The start label is tested
        // first, so an item whose two labels are equal gets only its start value changed.
        foreach (var item in _items)
        {
            if (item.label == label)
            {
                Assign(ref item.start, item.type, values);
                found = true;
            }
            else if (item.endLabel == label)
            {
                Assign(ref item.end, item.type, values);
                found = true;
            }
        }

        if (!found)
        {
            throw new ArgumentException($"Transition \"{name}\" has no item labelled \"{label}\".", nameof(label));
        }
    }

    /// <summary>Runs <paramref name="callback"/> each time a play passes the item with that label.</summary>
    public void SetHook(string label, TransitionHook? callback)
    {
        // An item holds one hook, so a later call replaces the earlier one and null removes it.
        // Unlike in SetValue, an unknown label is ignored.
        foreach (var item in _items)
        {
            if (item.label == label || item.endLabel == label)
            {
                item.hook = callback;
            }
        }
    }

    public void ClearHooks()
    {
        foreach (var item in _items)
        {
            item.hook = null;
        }
    }

    public void SetTarget(string label, GObject target)
    {
        // Set this before Play, because Play captures the current values from the target an item
        // has at that moment. ResolveTargets keeps the target for as long as it is not disposed.
        foreach (var item in _items)
        {
            if (item.label == label)
            {
                item.target = target;
            }
        }
    }

    internal void Setup(TransitionData d)
    {
        name = d.name;
        autoPlay = d.autoPlay;
        autoPlayTimes = d.autoPlayTimes;
        autoPlayDelay = d.autoPlayDelay;
        // Items are appended, so a second call would add to the keys already there. Targets stay
        // unset until Play looks them up by id.
        foreach (var i in d.items)
        {
            _items.Add(new Item
            {
                time = i.time,
                targetId = i.targetId,
                type = i.type,
                label = i.label,
                tween = i.tween,
                duration = i.duration,
                ease = i.ease,
                repeat = i.repeat,
                yoyo = i.yoyo,
                endLabel = i.endLabel,
                start = i.start,
                end = i.end,
                percent = i.percent,
            });
        }
    }

    internal void Dispose()
    {
        // Ends the play without moving any property to its end value and without the completion
        // callback.
        if (playing)
        {
            Stop(false, false);
        }
    }

    private void Play(int times, float delay, float startTime, float endTime, PlayCompleteCallback? onComplete, bool reverse)
    {
        // A play still running is brought to its end and its callback runs first. The values
        // captured below therefore come from a finished state, not from one halfway.
        Stop(true, true);
        ResolveTargets();
        _startTime = Math.Max(0, startTime);
        // A negative end time means the whole duration. An end before the start is raised to the
        // start, so the length is never negative.
        _endTime = endTime < 0 ? totalDuration : Math.Max(_startTime, endTime);
        _onComplete = onComplete;
        playing = true;
        var generation = ++_playGeneration;
        foreach (var item in _items)
        {
            item.passed = false;
            item.shaking = false;
            // Has to come after the targets are resolved and before ApplyAt writes to them, or the
            // captured values would be missing or already changed.
            item.CaptureCurrent();
        }

        _time = _startTime;
        ApplyAt(_startTime, allNonTween: false);
        var length = _endTime - _startTime;
        // In this case the completion callback runs before Play returns. With a delay the clock is
        // used even for a length of zero.
        if (length <= 0f && delay <= 0f)
        {
            // Nothing to wait for: the state at the start time is the end state.
            Finish(generation);
            return;
        }

        _clock = Tweens.To(() => _time, t => _time = t, _endTime, length);
        // The clock is linear because items ease their own progress; easing here would bend the
        // key times as well. Zero times is treated as one, and other counts, negative ones
        // included, go to SetLoops unchanged.
        _clock.From(_startTime).SetEase(Ease.Linear).SetDelay(delay).SetLoops(times == 0 ? 1 : times).SetTarget(this);
        if (ignoreEngineTimeScale)
        {
            _clock.SetUpdate(true);
        }

        _clock.TimeScale = _timeScale;
        _clock.OnUpdate(() => ApplyAt(_time, allNonTween: false));
        _clock.OnStepComplete(() =>
        {
            // The next pass starts from the start time again: keys replay.
            foreach (var item in _items)
            {
                item.passed = false;
            }
        });
        _clock.OnComplete(() => Finish(generation));
    }

    private void Finish(int generation)
    {
        // A play that was stopped or replaced has a different generation, and its late completion
        // must not end the current one.
        if (generation != _playGeneration || !playing)
        {
            return;
        }

        // Applies the exact end time once more, in case the last update fell short of it, and
        // writes non-tween keys again even if they were passed.
        ApplyAt(_endTime, allNonTween: true);
        playing = false;
        _clock = null;
        var cb = _onComplete;
        _onComplete = null;
        Invoke(cb);
    }

    private void ResolveTargets()
    {
        foreach (var item in _items)
        {
            // Only a missing or disposed target is looked up, so one given through SetTarget
            // survives later plays. An empty id means the owner itself; an id with no matching
            // child leaves null, and ApplyAt skips that item.
            if (item.target is null || item.target.isDisposed)
            {
                item.target = string.IsNullOrEmpty(item.targetId) ? _owner : _owner.GetChildById(item.targetId);
            }
        }
    }

    private void ApplyAt(float time, bool allNonTween)
    {
        foreach (var item in _items)
        {
            var target = item.target;
            if (target is null || target.isDisposed)
            {
                continue;
            }

            if (item.type == TransitionActionType.Shake)
            {
                ApplyShake(item, target, time, allNonTween);
                continue;
            }

            if (item.tween)
            {
                // The lower limit keeps a tween of zero duration from dividing by zero.
                var cycle = Math.Max(1e-6f, item.duration);
                if (time < item.time)
                {
                    continue;
                }

                var local = time - item.time;
                var cycles = item.repeat < 0 ? int.MaxValue : item.repeat + 1;
                // Counts the full cycles done. Take a yoyo tween at 1 s with duration 2 and repeat
                // 1, so two cycles. At 4.5 s local is 3.5, n is 1 and p is (3.5 - 2) / 2 = 0.75,
                // turned to 0.25 because the second cycle runs backwards. At 5 s n reaches 2 and
                // the branch for finished tweens applies.
                var n = (int)Math.Min(local / cycle, cycles);
                float p;
                if (n >= cycles)
                {
                    // A yoyo with an even number of cycles finishes where it began, at 0; all
                    // other tweens finish at 1.
                    p = (item.yoyo && (cycles & 1) == 0) ? 0f : 1f;
                }
                else
                {
                    p = (local - (n * cycle)) / cycle;
                    if (item.yoyo && (n & 1) == 1)
                    {
                        p = 1f - p;
                    }
                }

                var eased = EaseFunctions.Evaluate(item.ease, p);
                ApplyValue(item, target, Lerp(item, eased));
                // A tween writes its value on every update from its start onwards, but its hook
                // runs only once per pass.
                if (!item.passed && time >= item.time)
                {
                    item.passed = true;
                    Invoke(item.hook);
                }
            }
            else if (time >= item.time && (!item.passed || allNonTween))
            {
                // When allNonTween writes a passed key again, its hook must not run a second time,
                // so the first pass is noted before the flag is set.
                var first = !item.passed;
                item.passed = true;
                ApplyValue(item, target, item.start, instant: true);
                if (first)
                {
                    Invoke(item.hook);
                }
            }
        }
    }

    private static TransitionValue Lerp(Item item, float t)
    {
        // Unset parts are filled from the captured values first, so a key that gives only one
        // coordinate leaves the other where it stood. From 10 to 30 at t = 0.25 gives 15. Flag,
        // frame and text cannot be blended and switch to the end value once t reaches 1.
        var s = item.Resolved(item.start);
        var e = item.Resolved(item.end);
        return new TransitionValue
        {
            a = s.a + ((e.a - s.a) * t),
            b = s.b + ((e.b - s.b) * t),
            aSet = true,
            bSet = true,
            color = Vector4.Lerp(s.color, e.color, t),
            flag = t >= 1f ? e.flag : s.flag,
            frame = t >= 1f ? e.frame : s.frame,
            text = t >= 1f ? e.text : s.text,
        };
    }

    private void ApplyValue(Item item, GObject target, TransitionValue v, bool instant = false)
    {
        if (instant)
        {
            // Tween values were already resolved in Lerp; a plain key arrives raw and still needs
            // its unset parts filled.
            v = item.Resolved(v);
        }

        // The flag is up only during the write, and the finally block lowers it even if a setter
        // throws.
        target.gearLocked = true;
        try
        {
            switch (item.type)
            {
                // This guarded case has to stand before the plain XY case. The values are
                // fractions of the parent's size: 0.5 in a parent 200 wide gives x = 100. Without
                // a parent the size counts as 0.
                case TransitionActionType.XY when item.percent:
                    var (pw, ph) = item.ParentSize();
                    target.SetXY(v.a * pw, v.b * ph);
                    break;
                case TransitionActionType.XY:
                    target.SetXY(v.a, v.b);
                    break;
                case TransitionActionType.Size:
                    target.SetSize(v.a, v.b);
                    break;
                case TransitionActionType.Scale:
                    target.SetScale(v.a, v.b);
                    break;
                case TransitionActionType.Pivot:
                    target.SetPivot(v.a, v.b, target.pivotAsAnchor);
                    break;
                case TransitionActionType.Alpha:
                    target.alpha = v.a;
                    break;
                case TransitionActionType.Rotation:
                    target.rotation = v.a;
                    break;
                case TransitionActionType.Color:
                    switch (target)
                    {
                        case GImage i: i.color = v.color; break;
                        case GTextField t: t.color = v.color; break;
                        case GGraph g: g.color = v.color; break;
                        case GLoader l: l.color = v.color; break;
                    }

                    break;
                case TransitionActionType.Visible:
                    target.visible = v.flag;
                    break;
                case TransitionActionType.Animation:
                    if (target is GMovieClip mc)
                    {
                        mc.frame = v.frame;
                        mc.playing = v.flag;
                    }

                    break;
                case TransitionActionType.Transition:
                    // A transition cannot start itself this way, as that would restart the play
                    // from inside its own update. The frame field holds the number of times to
                    // play, and 0 counts as 1.
                    if (target is GComponent c && v.text is { } tn && c.GetTransition(tn) is { } nested && nested != this)
                    {
                        nested.Play(v.frame == 0 ? 1 : v.frame, 0, null);
                    }

                    break;
                case TransitionActionType.Text:
                    target.text = v.text;
                    break;
                case TransitionActionType.Icon:
                    target.icon = v.text;
                    break;
            }
        }
        finally
        {
            target.gearLocked = false;
        }
    }

    /// <summary>Jitters the target around where it stood, fading over the shake's time, then puts it back.</summary>
    private void ApplyShake(Item item, GObject target, float time, bool toEnd)
    {
        var amplitude = item.start.a;
        var duration = Math.Max(0f, item.start.b);
        var end = item.time + duration;
        if (time < item.time)
        {
            return;
        }

        // The origin is taken when the shake begins, not when the play does, so moves made by
        // earlier keys are kept. A jump straight to the end starts no shake and leaves the target
        // alone.
        if (!item.shaking && !item.passed && time < end && !toEnd)
        {
            item.shaking = true;
            item.shakeOrigin = target.xy;
        }

        if (!item.shaking)
        {
            return;
        }

        target.gearLocked = true;
        if (time >= end || toEnd)
        {
            target.SetXY(item.shakeOrigin.X, item.shakeOrigin.Y);
            item.shaking = false;
            item.passed = true;
        }
        else
        {
            // The reach shrinks evenly to zero: with amplitude 10 and duration 2, half a second
            // in, k is 10 * (1 - 0.25) = 7.5. Each axis then gets its own random offset between -k
            // and k around the origin, so offsets do not build up.
            var k = amplitude * (1f - ((time - item.time) / Math.Max(1e-6f, duration)));
            target.SetXY(item.shakeOrigin.X + ((_random.NextSingle() * 2 - 1) * k), item.shakeOrigin.Y + ((_random.NextSingle() * 2 - 1) * k));
        }

        target.gearLocked = false;
    }

    private void Assign(ref TransitionValue v, TransitionActionType type, object[] values)
    {
        try
        {
            // Writes only the fields that the type uses. Pairs also mark both parts as set, so
            // that Resolved does not replace them with captured values; Alpha and Rotation need no
            // mark because Resolved leaves those types alone.
            switch (type)
            {
                case TransitionActionType.XY:
                case TransitionActionType.Size:
                case TransitionActionType.Scale:
                case TransitionActionType.Pivot:
                case TransitionActionType.Shake:
                    v.a = Convert.ToSingle(values[0], CultureInfo.InvariantCulture);
                    v.b = Convert.ToSingle(values[1], CultureInfo.InvariantCulture);
                    v.aSet = true;
                    v.bSet = true;
                    break;
                case TransitionActionType.Alpha:
                case TransitionActionType.Rotation:
                    v.a = Convert.ToSingle(values[0], CultureInfo.InvariantCulture);
                    break;
                case TransitionActionType.Color:
                    // Unboxing accepts only a Vector4; another colour type ends in the
                    // ArgumentException below.
                    v.color = (Vector4)values[0];
                    break;
                case TransitionActionType.Visible:
                    v.flag = Convert.ToBoolean(values[0], CultureInfo.InvariantCulture);
                    break;
                case TransitionActionType.Animation:
                    v.flag = Convert.ToBoolean(values[0], CultureInfo.InvariantCulture);
                    v.frame = Convert.ToInt32(values[1], CultureInfo.InvariantCulture);
                    break;
                case TransitionActionType.Transition:
                    v.text = (string?)values[0];
                    v.frame = values.Length > 1 ? Convert.ToInt32(values[1], CultureInfo.InvariantCulture) : 1;
                    break;
                case TransitionActionType.Text:
                case TransitionActionType.Icon:
                    v.text = values[0]?.ToString();
                    break;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or InvalidCastException or FormatException)
        {
            throw new ArgumentException($"Values {string.Join(", ", values)} do not fit a {type} key of transition \"{name}\".", nameof(values), e);
        }
    }

    private static void Invoke(Delegate? callback)
    {
        // An exception from a callback or hook is logged and goes no further, so the remaining
        // items and the play's own bookkeeping carry on. A null callback matches no case and does
        // nothing.
        try
        {
            switch (callback)
            {
                case PlayCompleteCallback p: p(); break;
                case TransitionHook h: h(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class Item
    {
        public float time;
        public string? targetId;
        public GObject? target;
        public TransitionActionType type;
        public string? label;
        public bool tween;
        public float duration;
        public Ease ease;
        public int repeat;
        public bool yoyo;
        public string? endLabel;
        public TransitionValue start;
        public TransitionValue end;
        /// <summary>
        /// Set once the play has gone past the item; cleared at the start of a play and after each
        /// loop so that the key and its hook run again.
        /// </summary>
        public bool passed;
        public bool shaking;
        public Vector2 shakeOrigin;
        public TransitionHook? hook;
        public bool percent;
        private TransitionValue _current;

        public (float Width, float Height) ParentSize() => target?.parent is { } p ? (p.width, p.height) : (0f, 0f);

        /// <summary>Remembers the target's values for the parts a key leaves unset.</summary>
        public void CaptureCurrent()
        {
            if (target is null)
            {
                return;
            }

            // Only the types whose a and b Resolved can fill in are captured. A percent position
            // is stored as a fraction, the unit its keys use.
            _current = type switch
            {
                TransitionActionType.XY when percent => CurrentFraction(),
                TransitionActionType.XY => new TransitionValue { a = target.x, b = target.y },
                TransitionActionType.Size => new TransitionValue { a = target.width, b = target.height },
                TransitionActionType.Scale => new TransitionValue { a = target.scaleX, b = target.scaleY },
                TransitionActionType.Pivot => new TransitionValue { a = target.pivot.X, b = target.pivot.Y },
                _ => default,
            };
        }

        private TransitionValue CurrentFraction()
        {
            var (w, h) = ParentSize();
            // A parent size of zero, or no parent at all, gives 0 instead of a division by zero.
            return new TransitionValue { a = w != 0 ? target!.x / w : 0, b = h != 0 ? target!.y / h : 0 };
        }

        public TransitionValue Resolved(TransitionValue v)
        {
            if (!v.aSet)
            {
                // For other types an unset part keeps the number the key carries, since nothing
                // was captured for them.
                v.a = type is TransitionActionType.XY or TransitionActionType.Size or TransitionActionType.Scale or TransitionActionType.Pivot ? _current.a : v.a;
            }

            if (!v.bSet)
            {
                v.b = type is TransitionActionType.XY or TransitionActionType.Size or TransitionActionType.Scale or TransitionActionType.Pivot ? _current.b : v.b;
            }

            v.aSet = true;
            v.bSet = true;
            return v;
        }
    }
}
