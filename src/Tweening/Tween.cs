namespace Tweening;

/// <summary>
/// A timeline with a delay, a duration, loops and callbacks. A tween lives in <see cref="Tweens"/> from its
/// creation until it is killed; with auto-kill (the default) that happens when it completes.
/// </summary>
public abstract class Tween
{
    /// <summary>The id of every tween that was given none.</summary>
    public const int DefaultId = -999;

    // Callbacks and the completion task live apart: most tweens have none, and a tween that carries them only in a
    // side object stays small, so a frame of many tweens touches less memory.
    private Extras? _extras;
    private double _elapsed;
    private int _completedLoops;
    private bool _started;

    protected Tween()
    {
    }

    public int Id { get; set; } = DefaultId;

    /// <summary>What the tween animates, for <see cref="Tweens.Kill(object, bool)"/>; may be null.</summary>
    public object? Target { get; set; }

    public float Delay { get; private set; }

    public float Duration { get; protected set; }

    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public TimeMode TimeMode { get; private set; }

    public bool AutoKill { get; private set; } = true;

    /// <summary>Speed of this tween relative to its clock.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>False once the tween was killed; a killed tween does nothing any more.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds of the tween's own time since it started, delay included.</summary>
    public double Elapsed => _elapsed;

    public int CompletedLoops => _completedLoops;

    /// <summary>Set when the tween is owned by a sequence, which drives it instead of the manager.</summary>
    internal Sequence? Owner { get; set; }

    internal bool IsInManager { get; set; }

    public Action? OnStartCallback
    {
        get => _extras?.OnStart;
        set => ExtrasFor(value)?.OnStart = value;
    }

    public Action? OnUpdateCallback
    {
        get => _extras?.OnUpdate;
        set => ExtrasFor(value)?.OnUpdate = value;
    }

    public Action? OnStepCompleteCallback
    {
        get => _extras?.OnStepComplete;
        set => ExtrasFor(value)?.OnStepComplete = value;
    }

    public Action? OnCompleteCallback
    {
        get => _extras?.OnComplete;
        set => ExtrasFor(value)?.OnComplete = value;
    }

    public Action? OnKillCallback
    {
        get => _extras?.OnKill;
        set => ExtrasFor(value)?.OnKill = value;
    }

    // Clearing a callback that was never set makes no side object.
    private Extras? ExtrasFor(Action? value) => value is null && _extras is null ? null : _extras ??= new Extras();

    /// <summary>Delay plus every cycle; infinity for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + ((double)Duration * Loops);

    public Tween SetId(int id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetTimeMode(TimeMode mode)
    {
        TimeMode = mode;
        return this;
    }

    /// <summary>Shorthand: true runs the tween on unscaled time, false on game time.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) => SetTimeMode(ignoreTimeScale ? TimeMode.UnscaledTime : TimeMode.GameTime);

    public Tween OnStart(Action? callback)
    {
        OnStartCallback = callback;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        OnUpdateCallback = callback;
        return this;
    }

    public Tween OnStepComplete(Action? callback)
    {
        OnStepCompleteCallback = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        OnCompleteCallback = callback;
        return this;
    }

    public Tween OnKill(Action? callback)
    {
        OnKillCallback = callback;
        return this;
    }

    public void Play()
    {
        if (IsActive && !IsComplete)
        {
            IsPlaying = true;
        }
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Back to the start (the start values are applied) and playing again; a killed tween stays dead.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive)
        {
            return;
        }

        IsComplete = false;
        _completedLoops = 0;
        _elapsed = includeDelay ? 0 : Delay;
        if (_started)
        {
            ApplyProgress(0f, 0);
        }

        IsPlaying = true;
        if (!includeDelay || Delay <= 0f)
        {
            Seek(_elapsed, fireCallbacks: false);
        }
    }

    /// <summary>Jumps to the end: the end values are applied and the completion callback runs.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || Loops < 0)
        {
            return;
        }

        Seek(FullDuration, fireCallbacks: true);
    }

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            var autoKill = AutoKill;
            AutoKill = false;
            if (Loops < 0)
            {
                Seek(_elapsed, fireCallbacks: false);
                FinishCycleAtEnd();
            }
            else
            {
                Seek(FullDuration, fireCallbacks: true);
            }

            AutoKill = autoKill;
            if (!IsActive)
            {
                return;
            }
        }

        IsActive = false;
        IsPlaying = false;
        Invoke(OnKillCallback);
        OnKilled();
        _extras?.Completion?.TrySetResult();
    }

    /// <summary>Completes when the tween completes or is killed, whichever comes first.</summary>
    public Task WaitForCompletion()
    {
        if (!IsActive || IsComplete)
        {
            return Task.CompletedTask;
        }

        var extras = _extras ??= new Extras();
        extras.Completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return extras.Completion.Task;
    }

    /// <summary>Moves to <paramref name="seconds"/> of the tween's time (delay included) and stays paused or playing.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive)
        {
            return;
        }

        IsComplete = false;
        _completedLoops = 0;
        Seek(Math.Max(0, seconds), fireCallbacks: false);
        IsPlaying = andPlay && !IsComplete;
    }

    internal void Advance(double delta)
    {
        if (!IsActive || !IsPlaying || IsComplete)
        {
            return;
        }

        Seek(_elapsed + (delta * TimeScale), fireCallbacks: true);
    }

    /// <summary>Captures start values when the tween first leaves its delay.</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Applies the values at eased progress <paramref name="easedProgress"/> of cycle <paramref name="cycle"/>.</summary>
    protected abstract void ApplyProgress(float easedProgress, int cycle);

    protected virtual void OnKilled()
    {
    }

    /// <summary>The eased progress is computed here, so subclasses that ease themselves (sequences) can skip it.</summary>
    protected virtual bool UsesEase => true;

    /// <summary>Positions the tween at an absolute time of its own timeline, running the callbacks it crosses.</summary>
    internal void Seek(double time, bool fireCallbacks)
    {
        _elapsed = time;
        if (time < Delay && Delay > 0f)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            Startup();
            if (fireCallbacks)
            {
                Invoke(OnStartCallback);
                if (!IsActive)
                {
                    return;
                }
            }
        }

        var local = time - Delay;
        var finished = false;
        int cycle;
        float position;
        if (Duration <= 0f)
        {
            cycle = Loops < 0 ? 0 : Loops - 1;
            position = 1f;
            finished = true;
        }
        else
        {
            var cycles = local / Duration;
            cycle = (int)Math.Min(Math.Floor(cycles), int.MaxValue - 1);
            if (Loops >= 0 && cycle >= Loops)
            {
                cycle = Loops - 1;
                position = 1f;
                finished = true;
            }
            else
            {
                position = (float)(cycles - cycle);
            }
        }

        while (_completedLoops < cycle)
        {
            _completedLoops++;
            if (fireCallbacks)
            {
                Invoke(OnStepCompleteCallback);
                if (!IsActive)
                {
                    return;
                }
            }
        }

        Apply(position, cycle);
        if (fireCallbacks && _extras?.OnUpdate is { } onUpdate)
        {
            Invoke(onUpdate);
            if (!IsActive)
            {
                return;
            }
        }

        if (finished)
        {
            Finish(fireCallbacks);
        }
    }

    private void FinishCycleAtEnd()
    {
        Apply(1f, _completedLoops);
        Finish(fireCallbacks: true);
    }

    private void Finish(bool fireCallbacks)
    {
        _completedLoops = Loops < 0 ? _completedLoops : Loops;
        IsComplete = true;
        IsPlaying = false;
        if (fireCallbacks)
        {
            Invoke(OnStepCompleteCallback);
            if (!IsActive)
            {
                return;
            }

            Invoke(OnCompleteCallback);
        }

        if (IsActive && !IsComplete)
        {
            // A completion callback restarted the tween; it lives on.
            return;
        }

        _extras?.Completion?.TrySetResult();
        if (AutoKill && IsActive)
        {
            Kill();
        }
    }

    private void Apply(float position, int cycle)
    {
        var reverse = LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        var t = reverse ? 1f - position : position;
        var eased = UsesEase ? EaseFunctions.Evaluate(Ease, t) : t;
        ApplyProgress(eased, LoopType == LoopType.Incremental ? cycle : 0);
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            // One faulty callback must not stop every other tween of the frame.
            Engine.Logging.Log.Exception(e);
        }
    }

    private sealed class Extras
    {
        public Action? OnStart;
        public Action? OnUpdate;
        public Action? OnStepComplete;
        public Action? OnComplete;
        public Action? OnKill;
        public TaskCompletionSource? Completion;
    }
}
