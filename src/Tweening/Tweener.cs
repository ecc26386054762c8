namespace Tweening;

/// <summary>A tween of one value, read and written through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ITweenValue<T> _values;
    private bool _startFixed;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenValue<T> values)
    {
        _getter = getter;
        _setter = setter;
        _values = values;
        EndValue = endValue;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>The value at the start; read from the getter when the tween leaves its delay, unless set.</summary>
    public T StartValue { get; private set; } = default!;

    public T EndValue { get; private set; }

    /// <summary>The value the tween last wrote.</summary>
    public T Value { get; private set; } = default!;

    /// <summary>New start and end (and duration when not negative); takes effect from the next update or restart.</summary>
    public Tweener<T> ChangeValues(T startValue, T endValue, float duration = -1f)
    {
        StartValue = startValue;
        EndValue = endValue;
        _startFixed = true;
        if (duration >= 0f)
        {
            Duration = duration;
        }

        return this;
    }

    /// <summary>New end (and duration); with <paramref name="snapStartValue"/> the start becomes the current value.</summary>
    public Tweener<T> ChangeEndValue(T endValue, float duration = -1f, bool snapStartValue = false)
    {
        EndValue = endValue;
        if (snapStartValue)
        {
            StartValue = _getter();
            _startFixed = true;
        }

        if (duration >= 0f)
        {
            Duration = duration;
        }

        return this;
    }

    public Tweener<T> ChangeStartValue(T startValue, float duration = -1f)
    {
        StartValue = startValue;
        _startFixed = true;
        if (duration >= 0f)
        {
            Duration = duration;
        }

        return this;
    }

    /// <summary>Starts from <paramref name="startValue"/> instead of the getter's value.</summary>
    public Tweener<T> From(T startValue)
    {
        StartValue = startValue;
        _startFixed = true;
        return this;
    }

    protected override void Startup()
    {
        if (!_startFixed)
        {
            StartValue = _getter();
            _startFixed = true;
        }
    }

    protected override void ApplyProgress(float easedProgress, int cycle)
    {
        var value = _values.Lerp(StartValue, EndValue, easedProgress);
        if (cycle > 0)
        {
            value = _values.Offset(value, StartValue, EndValue, cycle);
        }

        Value = value;
        _setter(value);
    }
}
