using System.Globalization;
using Sorvane.Core.Util;

namespace Sorvane.Core.Time;

/// <summary>
/// A point in time: unsigned milliseconds since 1970-01-01 UTC. Times written in the app configuration are wall-clock
/// times at the fixed offset of -5 hours.
/// </summary>
public readonly struct UnixTimestamp : IComparable<UnixTimestamp>, IEquatable<UnixTimestamp>
{
    public static readonly DateTime TimeSinceEpoch = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc);
    public static readonly TimeSpan SpanOneDay = TimeSpan.FromDays(1);
    public static readonly TimeSpan EasternStandardDateTimeOffset = new(-5, 0, 0);

    private const string AppConfFormat = "yyyy-MM-dd HH:mm:ss";
    private static readonly CultureInfo s_appConfCulture = CultureInfo.GetCultureInfo("en-US");

    public readonly ulong milliseconds;

    public UnixTimestamp(ulong milliseconds) => this.milliseconds = milliseconds;

    public UnixTimestamp(long milliseconds) => this.milliseconds = unchecked((ulong)milliseconds);

    public static UnixTimestamp Now => DateTimeToUnixTimeStamp(DateTime.UtcNow);

    public static implicit operator ulong(UnixTimestamp t) => t.milliseconds;

    public static implicit operator long(UnixTimestamp t) => unchecked((long)t.milliseconds);

    public static implicit operator UnixTimestamp(ulong ms) => new(ms);

    public static implicit operator UnixTimestamp(long ms) => new(ms);

    public static bool operator <(UnixTimestamp a, UnixTimestamp b) => a.milliseconds < b.milliseconds;

    public static bool operator >(UnixTimestamp a, UnixTimestamp b) => a.milliseconds > b.milliseconds;

    public static bool operator <=(UnixTimestamp a, UnixTimestamp b) => a.milliseconds <= b.milliseconds;

    public static bool operator >=(UnixTimestamp a, UnixTimestamp b) => a.milliseconds >= b.milliseconds;

    public static bool operator ==(UnixTimestamp a, UnixTimestamp b) => a.milliseconds == b.milliseconds;

    public static bool operator !=(UnixTimestamp a, UnixTimestamp b) => a.milliseconds != b.milliseconds;

    public int CompareTo(UnixTimestamp t) => milliseconds.CompareTo(t.milliseconds) switch
    {
        < 0 => -1,
        > 0 => 1,
        _ => 0,
    };

    public bool Equals(UnixTimestamp other) => milliseconds == other.milliseconds;

    public override bool Equals(object? obj) => obj is UnixTimestamp t && Equals(t);

    public override int GetHashCode() => milliseconds.GetHashCode();

    public override string ToString() => milliseconds.ToString(CultureInfo.InvariantCulture);

    public DateTime ToDateTime() => UnixTimeStampToDateTime(milliseconds);

    public static DateTime UnixTimeStampToDateTime(ulong milliseconds) =>
        DateTime.SpecifyKind(TimeSinceEpoch.AddTicks(checked((long)milliseconds * TimeSpan.TicksPerMillisecond)), DateTimeKind.Utc);

    /// <summary>The clock reading of <paramref name="dateTime"/> is taken as UTC whatever its kind.</summary>
    public static UnixTimestamp DateTimeToUnixTimeStamp(DateTime dateTime) =>
        new(unchecked((ulong)((dateTime.Ticks - TimeSinceEpoch.Ticks) / TimeSpan.TicksPerMillisecond)));

    public static DateTime TimeZoneDateTimeToUTC(TimeZoneInfo timeZone, DateTime dateTime) =>
        TimeZoneInfo.ConvertTimeToUtc(dateTime, timeZone);

    /// <summary>
    /// The point in time of a wall-clock time at -5 hours. A time before 1970 (the zero date-time of a configuration
    /// text that did not parse) wraps to an unsigned count above every real time: as the start of a window it keeps
    /// the window shut, as its end it leaves the window open from its start on.
    /// </summary>
    public static UnixTimestamp EasternStandardDateTimeToUnixTimestamp(DateTime easternStandardTime) =>
        new(EasternStandardDateTimeToUnixTimeMilliseconds(easternStandardTime));

    /// <summary>Milliseconds since 1970 of a wall-clock time at -5 hours; negative before 1970.</summary>
    public static long EasternStandardDateTimeToUnixTimeMilliseconds(DateTime easternStandardTime)
    {
        if (easternStandardTime.Kind == DateTimeKind.Utc ||
            (easternStandardTime.Kind == DateTimeKind.Local &&
             TimeZoneInfo.Local.GetUtcOffset(easternStandardTime) != EasternStandardDateTimeOffset))
        {
            throw new ArgumentException(
                $"Expected a wall-clock time at UTC-05:00 of unspecified kind, got one of kind {easternStandardTime.Kind}.",
                nameof(easternStandardTime));
        }

        // Ticks rather than a DateTimeOffset: the zero date-time at -5 hours lies before the calendar's first day in UTC.
        var utcTicks = easternStandardTime.Ticks - EasternStandardDateTimeOffset.Ticks;
        return (utcTicks - TimeSinceEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
    }

    public static DateTime UniversalTodayMidnightTime(UnixTimestamp todayTimeStamp) =>
        DateTime.SpecifyKind(todayTimeStamp.ToDateTime().Date, DateTimeKind.Utc);

    public static DateTime UniversalTomorrowMidnightTime(UnixTimestamp todayTimeStamp) =>
        UniversalTodayMidnightTime(todayTimeStamp) + SpanOneDay;

    /// <summary>Reads a configuration date text "yyyy-MM-dd HH:mm[:ss]"; a text it cannot read is logged and gives the zero date-time.</summary>
    public static DateTime GetDateTimeFromAppConfString(string? formatDateTime)
    {
        TryGetDateTimeFromAppConfString(formatDateTime, out var result);
        return result;
    }

    internal static bool TryGetDateTimeFromAppConfString(string? formatDateTime, out DateTime result)
    {
        result = default;
        if (string.IsNullOrEmpty(formatDateTime))
        {
            EngineLog.Info("UnixTimeStamp AppConfString formatDateTime IsNullOrEmpty");
            return false;
        }

        var lastDash = formatDateTime.LastIndexOf('-');
        var firstColon = formatDateTime.IndexOf(':');
        if (lastDash > firstColon)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
                "UnixTimeStamp AppConfString formatDateTime lastDash: {0} > firstColon: {1}", lastDash, firstColon));
            return false;
        }

        var dashCount = formatDateTime.CountOccurrences('-');
        if (dashCount != 2)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
                "UnixTimeStamp AppConfString formatDateTime dashCount: {0} != 2", dashCount));
            return false;
        }

        if (formatDateTime.CountOccurrences(':') == 1)
        {
            formatDateTime += ":00";
        }

        EngineLog.Info("UnixTimeStamp AppConfString formatDateTime before TryParseExact string: " + formatDateTime);
        if (!DateTime.TryParseExact(formatDateTime, AppConfFormat, s_appConfCulture, DateTimeStyles.None, out result))
        {
            EngineLog.Info("UnixTimeStamp AppConfString formatDateTime DateTime.TryParseExact false");
            result = default;
            return false;
        }

        return true;
    }
}
