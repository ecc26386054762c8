namespace Sorvane.VaskUrp.Diagnostics;

/// <summary>A stopwatch for how long a piece of work takes: parts (hours, minutes, seconds) or totals (ms, µs).</summary>
public sealed class ExecuteTimeProcessor
{
    private readonly Stopwatch m_stopWatch;

    public ExecuteTimeProcessor()
        : this(TimeProvider.System)
    {
    }

    /// <summary>Measures with <paramref name="time"/>'s high-resolution timestamps (tests give a fake one).</summary>
    public ExecuteTimeProcessor(TimeProvider time)
    {
        m_stopWatch = new Stopwatch(time ?? throw new ArgumentNullException(nameof(time)));
    }

    public void Start() => m_stopWatch.Restart();

    public long StopGetHours() => Stop().Hours;

    public long StopGetMinutes() => Stop().Minutes;

    public long StopGetSeconds() => Stop().Seconds;

    public long StopGetMS() => (long)Stop().TotalMilliseconds;

    public long StopGetUS()
    {
        m_stopWatch.Stop();
        return m_stopWatch.ElapsedTicks * 1_000_000 / m_stopWatch.Frequency;
    }

    private TimeSpan Stop()
    {
        m_stopWatch.Stop();
        return m_stopWatch.Elapsed;
    }

    /// <summary>A stopwatch over a time provider's timestamps; stopping keeps the elapsed time until the next restart.</summary>
    private sealed class Stopwatch(TimeProvider time)
    {
        private long _start;
        private long _elapsed;
        private bool _running;

        public long Frequency => time.TimestampFrequency;

        public long ElapsedTicks => _running ? _elapsed + (time.GetTimestamp() - _start) : _elapsed;

        public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedTicks / (double)Frequency);

        public void Restart()
        {
            _elapsed = 0;
            _start = time.GetTimestamp();
            _running = true;
        }

        public void Stop()
        {
            if (_running)
            {
                _elapsed += time.GetTimestamp() - _start;
                _running = false;
            }
        }
    }
}
