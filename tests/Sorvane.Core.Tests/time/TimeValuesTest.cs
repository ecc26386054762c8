/*
 * Pins down the time conversions: configuration text to DateTime, DateTime to Unix milliseconds
 * and back, unsigned comparison of timestamps, schedule checks, countdown texts and the server
 * clock. Most cases are fixed inputs with exact expected values. The parsing tests create a
 * headless host, and the first of them reads the captured log from it.
 */
using Engine.Hosting;
using Sorvane.Core.Time;

namespace Sorvane.Core.Tests.Time;

public sealed class TimeValuesTest
{
    /// <summary>
    /// The texts fail at successive checks: a date alone has its last dash at 7 and no colon (-1),
    /// slashes give zero dashes instead of two, and 2024-3-5 passes both checks but lacks the
    /// two-digit fields of the exact format.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 10:30", true, "2024-03-05 10:30:00", null)]
    [InlineData("2024-03-05 10:30:15", true, "2024-03-05 10:30:15", null)]
    [InlineData("2024-03-05", false, null, "lastDash: 7 > firstColon: -1")]
    [InlineData("2024/03/05 10:30:00", false, null, "dashCount: 0 != 2")]
    [InlineData("2024-3-5 10:30:00", false, null, "DateTime.TryParseExact false")]
    [InlineData("2024-03-05 25:30", false, null, "DateTime.TryParseExact false")]
    [InlineData("", false, null, "IsNullOrEmpty")]
    [InlineData(null, false, null, "IsNullOrEmpty")]
    public void Configuration_date_texts(string? text, bool ok, string? expected, string? logged)
    {
        using var host = new HeadlessHost();
        var result = UnixTimestamp.GetDateTimeFromAppConfString(text);
        if (ok)
        {
            Assert.Equal(DateTime.Parse(expected!, System.Globalization.CultureInfo.InvariantCulture), result);
            // The result carries no zone; the caller decides how to read it, for example as
            // Eastern time further down.
            Assert.Equal(DateTimeKind.Unspecified, result.Kind);
        }
        else
        {
            // A failed parse does not throw. It returns the default DateTime and logs the reason.
            Assert.Equal(default, result);
            Assert.Contains(host.LogCapture.Entries, e => e.Message.StartsWith("UnixTimeStamp AppConfString formatDateTime", StringComparison.Ordinal) && e.Message.Contains(logged!, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Eastern standard time is five hours behind UTC, so 10:30 becomes 15:30 UTC, and midnight on
    /// 1970-01-01 becomes 5 x 3,600,000 = 18,000,000 ms.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 10:30", 1709652600000UL)]
    [InlineData("1970-01-01 00:00", 18000000UL)]
    public void Eastern_standard_texts_convert_to_milliseconds_since_1970(string text, ulong expected)
    {
        using var host = new HeadlessHost();
        var dt = UnixTimestamp.GetDateTimeFromAppConfString(text);
        Assert.Equal(expected, UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(dt).milliseconds);
        Assert.Equal((long)expected, UnixTimestamp.EasternStandardDateTimeToUnixTimeMilliseconds(dt));
    }

    [Fact]
    public void A_text_that_did_not_parse_converts_to_a_time_after_every_real_one()
    {
        using var host = new HeadlessHost();
        // Parsing fails and yields the default DateTime in year 1, long before 1970, so the signed
        // result is negative. Stored in the unsigned timestamp it wraps to a huge value that
        // compares later than the present.
        var unreadable = UnixTimestamp.GetDateTimeFromAppConfString("soon");
        var ms = UnixTimestamp.EasternStandardDateTimeToUnixTimeMilliseconds(unreadable);
        Assert.True(ms < 0);
        Assert.Equal(unchecked((ulong)ms), UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(unreadable).milliseconds);
        Assert.True(UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(unreadable) > UnixTimestamp.Now);
    }

    /// <summary>
    /// A UTC value already has a fixed zone, so reading it as Eastern time would shift it by five
    /// hours; it is rejected with an exception.
    /// </summary>
    [Fact]
    public void Eastern_conversion_refuses_utc_date_times() =>
        Assert.Throws<ArgumentException>(() => UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(DateTime.UtcNow));

    /// <summary>
    /// One second after midnight must give 1000 ms for each kind, even on a machine whose local
    /// zone is not UTC.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Utc)]
    public void DateTimeToUnixTimeStamp_reads_the_clock_as_utc_whatever_the_kind(DateTimeKind kind) =>
        Assert.Equal(1000UL, UnixTimestamp.DateTimeToUnixTimeStamp(new DateTime(1970, 1, 1, 0, 0, 1, kind)).milliseconds);

    [Fact]
    public void Midnights_and_round_trip()
    {
        UnixTimestamp t = 1709652600000UL;
        Assert.Equal(new DateTime(2024, 3, 5, 15, 30, 0, DateTimeKind.Utc), t.ToDateTime());
        Assert.Equal(DateTimeKind.Utc, t.ToDateTime().Kind);
        // 15:30 is cut back to the start of the same UTC day, and tomorrow is that midnight plus
        // one day.
        Assert.Equal(new DateTime(2024, 3, 5, 0, 0, 0, DateTimeKind.Utc), UnixTimestamp.UniversalTodayMidnightTime(t));
        var tomorrow = UnixTimestamp.UniversalTomorrowMidnightTime(t);
        Assert.Equal(new DateTime(2024, 3, 6, 0, 0, 0, DateTimeKind.Utc), tomorrow);
        Assert.Equal(DateTimeKind.Utc, tomorrow.Kind);
        Assert.Equal(t, UnixTimestamp.DateTimeToUnixTimeStamp(t.ToDateTime()));
    }

    [Fact]
    public void Signed_values_keep_their_bit_pattern_and_compare_unsigned()
    {
        UnixTimestamp negative = -1L;
        // -1 has all 64 bits set, which reads as the largest ulong; converting back restores -1.
        // Ordering uses the unsigned value, so -1 sorts after 1.
        Assert.Equal(ulong.MaxValue, negative.milliseconds);
        Assert.Equal(-1L, (long)negative);
        UnixTimestamp one = 1UL;
        Assert.True(negative > one);
        Assert.Equal(1, negative.CompareTo(one));
        Assert.Equal(-1, one.CompareTo(negative));
        Assert.Equal(0, one.CompareTo(1UL));
    }

    /// <summary>
    /// The start belongs to the interval and the end does not, so back-to-back schedules never both
    /// contain the same moment.
    /// </summary>
    [Theory]
    [InlineData(100L, 100L, 101L, true)]
    [InlineData(101L, 100L, 101L, false)]
    [InlineData(99L, 100L, 101L, false)]
    public void InSchedule_is_half_open(long time, long start, long end, bool inside) =>
        Assert.Equal(inside, GameTime.InSchedule(time, start, end));

    /// <summary>
    /// The largest non-zero unit and the next smaller one are shown, with minutes and seconds as
    /// the smallest pair. Numbers are padded to two digits but not cut, so 123 days stay 123.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, 0, "01D:02H")]
    [InlineData(0, 3, 4, 0, "03H:04M")]
    [InlineData(0, 0, 0, 59, "00M:59S")]
    [InlineData(5, 3, 0, 0, "05D:03H")]
    [InlineData(123, 0, 0, 0, "123D:00H")]
    public void Countdowns(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, GameTime.GetCountDownShowTwoParam(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void Server_clock_advances_by_the_stopwatch_from_the_given_time()
    {
        GameTime.ServerTime = 1_000_000UL;
        // Moves the tick reading that belongs to ServerTime five seconds into the past, so the
        // clock should now show 1,000,000 + 5,000 ms.
        GameTime.ServerTimeTick = GameTime.StopwatchTicks - (5 * TimeSpan.TicksPerSecond);
        var now = GameTime.GetNowTimeStamp();
        // The stopwatch runs in real time, so the result can only be bounded; the extra 60,000 ms
        // allow for a slow test run.
        Assert.InRange(now, 1_005_000L, 1_005_000L + 60_000L);
        Assert.True(GameTime.InNowSchedule(1_000_000L, 2_000_000L));
    }
}
