namespace QPL.Core;

/// <summary>
/// The SDK's current time: the service's clock as last seen (from an app configuration or a login answer), moved on
/// by the time since, so a device whose clock is wrong still judges expiry by the service's time.
/// </summary>
public static class QPLClock
{
    private static long s_offsetSeconds;

    /// <summary>The device clock; tests replace it.</summary>
    public static Func<DateTimeOffset> DeviceClock { get; set; } = () => DateTimeOffset.UtcNow;

    public static long NowSeconds => DeviceClock().ToUnixTimeSeconds() + Interlocked.Read(ref s_offsetSeconds);

    /// <summary>Takes the service's clock (seconds since 1970) as the SDK's time from now on.</summary>
    internal static void Observe(long serverSeconds)
    {
        if (serverSeconds > 0)
        {
            Interlocked.Exchange(ref s_offsetSeconds, serverSeconds - DeviceClock().ToUnixTimeSeconds());
        }
    }

    internal static void Reset()
    {
        s_offsetSeconds = 0;
        DeviceClock = () => DateTimeOffset.UtcNow;
    }
}
