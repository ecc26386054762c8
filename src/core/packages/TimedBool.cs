namespace Windrow.Package;

/// <summary>A flag that turns true once a duration has passed on the device's wall clock. New or cleared, it is true.</summary>
public class TimedBool
{
    private DateTime _deadline = DateTime.MinValue;
    private TimeSpan _duration = TimeSpan.Zero;

    /// <summary>The wall clock; tests replace it.</summary>
    internal static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    public static implicit operator bool(TimedBool timed) => timed.ToBool();

    public static bool operator true(TimedBool timed) => timed.ToBool();

    public static bool operator false(TimedBool timed) => !timed.ToBool();

    public static bool operator !(TimedBool timed) => !timed.ToBool();

    public void Start(int second) => Start(TimeSpan.FromSeconds(second));

    public void Start(TimeSpan duration)
    {
        _duration = duration;
        _deadline = Now() + duration;
    }

    public void Restart() => _deadline = Now() + _duration;

    /// <summary>Extends from the previous deadline, not from now.</summary>
    public void Continue() => _deadline += _duration;

    public void Clear()
    {
        _duration = TimeSpan.Zero;
        _deadline = DateTime.MinValue;
    }

    public bool ToBool() => Now() >= _deadline;

    public double Duration() => _duration.TotalSeconds;

    public double DurationUntilTrue()
    {
        var now = Now();
        return _deadline <= now ? 0d : (_deadline - now).TotalSeconds;
    }
}
