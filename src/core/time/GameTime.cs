using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Sorvane.Core.Time;

/// <summary>The server clock: the last server time the game gave, advanced by the local monotonic stopwatch.</summary>
public static class GameTime
{
    public const string CountDownTimeFormat1 = "{0:D2}D:{1:D2}H";
    public const string CountDownTimeFormat2 = "{0:D2}H:{1:D2}M";
    public const string CountDownTimeFormat3 = "{0:D2}M:{1:D2}S";

    private static readonly StringBuilder strGen = new();

    public static UnixTimestamp ServerTime { get; set; }

    /// <summary>The stopwatch reading (100 ns ticks) taken when <see cref="ServerTime"/> was given.</summary>
    public static long ServerTimeTick { get; set; }

    /// <summary>The monotonic stopwatch in 100 ns ticks, whatever the platform's native frequency.</summary>
    public static long StopwatchTicks => (long)(Stopwatch.GetTimestamp() * (10_000_000d / Stopwatch.Frequency));

    public static long GetNowTimeStamp() =>
        (long)ServerTime.milliseconds + (StopwatchTicks - ServerTimeTick) / TimeSpan.TicksPerMillisecond;

    /// <summary>Whether <paramref name="time"/> lies in [start, end).</summary>
    public static bool InSchedule(long time, long start, long end) =>
        time >= start && unchecked((ulong)time) < unchecked((ulong)end);

    public static bool InNowSchedule(long start, long end) => InSchedule(GetNowTimeStamp(), start, end);

    public static string GetCountDownShowTwoParam(TimeSpan timeStamp)
    {
        strGen.Clear();
        if (timeStamp.Days > 0)
        {
            strGen.AppendFormat(CultureInfo.InvariantCulture, CountDownTimeFormat1, timeStamp.Days, timeStamp.Hours);
        }
        else if (timeStamp.Hours > 0)
        {
            strGen.AppendFormat(CultureInfo.InvariantCulture, CountDownTimeFormat2, timeStamp.Hours, timeStamp.Minutes);
        }
        else
        {
            strGen.AppendFormat(CultureInfo.InvariantCulture, CountDownTimeFormat3, timeStamp.Minutes, timeStamp.Seconds);
        }

        return strGen.ToString();
    }
}
