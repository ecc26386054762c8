/*
 * Checks the texts that the extension methods write into a GTextField: countdowns, download sizes
 * and the "value/maximum" of a running progress bar. One field is reused within a test, since
 * every call overwrites its text. Expected strings contain decimal points, so the constructor
 * switches to the invariant culture and Dispose puts the former one back. Only the progress test
 * needs frames.
 */
using System.Globalization;
using Engine.Hosting;
using FairyGUIExtensions;
using Toolkit;

namespace Sorvane.UI.Tests.Extensions;

/// <summary>Countdown, size and progress texts, in a culture with the decimal point.</summary>
public sealed class TextExtensionsTest : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body changes the culture,
    /// so this holds the value to restore.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly GTextField _field = new();

    public TextExtensionsTest() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// The forms treat days differently. For 1 day 2:03:04 the clock drops the day (02:03:04),
    /// total hours folds it in (24 + 2 = 26), and the short and part forms show it as a unit. Short
    /// text leaves out zero units, so 5:00:59 is "5h", while the two-part form keeps them as
    /// "05H:00M".
    /// </summary>
    public static TheoryData<TimeSpan, string, string, string, string, string> Durations => new()
    {
        { new TimeSpan(1, 2, 3, 4), "02:03:04", "26:03:04", "1d 2h", "01D:02H", "01D:02H:03M" },
        { TimeSpan.FromMinutes(3), "00:03:00", "00:03:00", "3m", "03M:00S", "00:03:00" },
        { TimeSpan.Zero, "00:00:00", "00:00:00", "0s", "00M:00S", "00:00:00" },
        { new TimeSpan(5, 0, 59), "05:00:59", "05:00:59", "5h", "05H:00M", "05:00:59" },
        { TimeSpan.FromHours(150), "06:00:00", "150:00:00", "6d 6h", "06D:06H", "06D:06H:00M" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Countdowns_write_each_form_of_a_duration(TimeSpan duration, string clock, string totalHours, string shortText, string twoPart, string threePart)
    {
        _field.SetCountDownText(duration);
        Assert.Equal(clock, _field.text);
        _field.SetCountDownTextTotalhours(duration);
        Assert.Equal(totalHours, _field.text);
        _field.SetCountDownTextShowTwoParam(duration);
        Assert.Equal(shortText, _field.text);
        object?[] parts = ["left:", null];
        // The 1 is the slot of the array that receives the duration text, here the null one; the
        // format then joins both entries.
        _field.SetCountDownCustomTextShowTwoParam(duration, "{0} {1}", 1, parts);
        Assert.Equal("left: " + twoPart, _field.text);
        _field.SetCountDownTextShowThreeParam(duration);
        Assert.Equal(threePart, _field.text);
    }

    [Fact]
    public void Short_texts_embed_in_a_format_and_an_empty_format_leaves_them_alone()
    {
        _field.SetCountDownTextShowShortParam(new TimeSpan(2, 5, 0), "Ends in {0}");
        Assert.Equal("Ends in 2h 5m", _field.text);
        _field.SetCountDownTextShowShortParam(new TimeSpan(2, 5, 0), "");
        Assert.Equal("2h 5m", _field.text);
        _field.SetCountDownTextTotalhours(TimeSpan.FromMinutes(61), "Time: {0}");
        Assert.Equal("Time: 01:01:00", _field.text);
        // An empty format is taken literally here and empties the field, whereas the short form
        // above falls back to the bare duration.
        _field.SetCountDownTextShowThreeParam(TimeSpan.FromMinutes(1), "");
        Assert.Equal("", _field.text);
    }

    [Fact]
    public void Downloaded_sizes_are_written_in_mebibytes_with_one_decimal()
    {
        // Whole numbers are bytes: 1,572,864 / 1,048,576 = 1.5. The overload for doubles takes
        // mebibytes as they are and only formats them.
        _field.SetDownloadedMBText(1_572_864L, 10_485_760L);
        Assert.Equal("1.5/10.0MB", _field.text);
        _field.SetDownloadedMBText(10.5, 120.0);
        Assert.Equal("10.5/120.0MB", _field.text);
    }

    [Fact]
    public void A_progress_run_counts_from_its_start_to_the_target_against_the_maximum_it_started_with()
    {
        var bar = new GProgressBar();
        bar.InitProgress(0, 100, 20);
        var seen = new List<string>();
        var done = false;
        bar.RunProgress(_field, 60, 0.3f, "", () => done = true);
        _field.onSizeChanged.Add(() => { });
        for (var i = 0; i < 30 && !done; i++)
        {
            _host.Step();
            seen.Add(_field.text!);
            // Raising the maximum during the run must not reach the text: the run keeps the 100 it
            // read at its start.
            bar.max = 500;
        }

        Assert.True(done);
        Assert.Equal("60/100", _field.text);
        Assert.Equal(60, bar.value);
        Assert.All(seen, s => Assert.EndsWith("/100", s, StringComparison.Ordinal));
        // The first text is in the twenties, so the run starts from the bar's 20 and not from 0.
        Assert.StartsWith("2", seen[0], StringComparison.Ordinal);
    }
}
