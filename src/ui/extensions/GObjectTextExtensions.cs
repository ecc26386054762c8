/*
 * Turns time spans, byte counts and running numbers into text and assigns it to a toolkit object.
 * The countdown setters pick a helper such as Clock, ShortText or TwoPartText, which builds its
 * string through Format, the one user of the shared builder. A caller's own format is applied
 * around that finished string in a second Format call. RunNumber stands apart: it drives a long
 * through a tween, and its int, float and double overloads convert to the long one.
 */
using System.Globalization;
using System.Text;
using Sorvane.Core.Util;
using Toolkit;
using Tweening;

namespace FairyGUIExtensions;

/// <summary>
/// Countdown, size and running-number texts written into toolkit objects. One shared text builder serves every
/// operation, so they are main-thread only and not re-entrant.
/// </summary>
public static class GObjectTextExtensions
{
    public const string D2 = "D2";
    public const string D3 = "D3";
    public const string ClockZero = "00:00:00";
    public const string Param1Format = "{0}";
    /// <summary>
    /// Turns bytes into units of 1024 * 1024: 5242880 bytes become 5.
    /// </summary>
    public const double _Multiplier_ToMB = 1.0 / 1048576;
    public const string TwoParamFormat_DH_D2 = "{0:D2}D:{1:D2}H";
    public const string TwoParamFormat_HM_D2 = "{0:D2}H:{1:D2}M";
    public const string TwoParamFormat_MS_D2 = "{0:D2}M:{1:D2}S";
    public const string ThreeParamFormat_DHM_D2 = "{0:D2}D:{1:D2}H:{2:D2}M";
    public const string ThreeParamFormat_D2 = "{0:D2}:{1:D2}:{2:D2}";
    public const string DownloadedMBFormat = "{0:F1}/{1:F1}MB";
    public const string ShortTwoParamFormat_DH = "{0}d {1}h";
    public const string ShortTwoParamFormat_HM = "{0}h {1}m";
    public const string ShortTwoParamFormat_MS = "{0}m {1}s";
    public const string ShortOneParamFormat_D = "{0}d";
    public const string ShortOneParamFormat_H = "{0}h";
    public const string ShortOneParamFormat_M = "{0}m";
    public const string ShortOneParamFormat_S = "{0}s";

    private static readonly StringBuilder strGen = new();

    private static CultureInfo Culture => CultureInfo.CurrentCulture;

    /// <summary>
    /// Clearing first keeps out text left by an earlier call, even one that threw midway. A format
    /// that asks for an index beyond args raises FormatException, so the caller's text assignment
    /// is not reached.
    /// </summary>
    private static string Format(string format, params object?[] args)
    {
        strGen.Clear();
        strGen.AppendFormat(Culture, format, args);
        return strGen.ToString();
    }

    /// <summary>
    /// Hours is only the part within a day, so whole days drop out: 26 hours give "02:00:00".
    /// </summary>
    private static string Clock(TimeSpan t) => Format(ThreeParamFormat_D2, t.Hours, t.Minutes, t.Seconds);

    /// <summary>
    /// Counts days into the hours: 26 hours and 5 minutes give "26:05:00".
    /// </summary>
    private static string TotalHoursClock(TimeSpan t) => Format(ThreeParamFormat_D2, (int)Math.Floor(t.TotalHours), t.Minutes, t.Seconds);

    /// <summary>The short text: "1d 2h", "2h 5m", "3m", "0s" and the like.</summary>
    internal static string ShortText(TimeSpan t)
    {
        // The largest unit above zero leads, and only the unit right below it may follow: 1 day
        // and 30 minutes give "1d", since the hours are zero.
        if (t.Days > 0)
        {
            return t.Hours > 0 ? Format(ShortTwoParamFormat_DH, t.Days, t.Hours) : Format(ShortOneParamFormat_D, t.Days);
        }

        if (t.Hours > 0)
        {
            return t.Minutes > 0 ? Format(ShortTwoParamFormat_HM, t.Hours, t.Minutes) : Format(ShortOneParamFormat_H, t.Hours);
        }

        if (t.Minutes > 0)
        {
            return t.Seconds > 0 ? Format(ShortTwoParamFormat_MS, t.Minutes, t.Seconds) : Format(ShortOneParamFormat_M, t.Minutes);
        }

        return Format(ShortOneParamFormat_S, t.Seconds);
    }

    /// <summary>
    /// Keeps both parts even when the second is zero: 1 day and 40 minutes give "01D:00H", 65
    /// seconds give "01M:05S".
    /// </summary>
    internal static string TwoPartText(TimeSpan t) =>
        t.Days > 0 ? Format(TwoParamFormat_DH_D2, t.Days, t.Hours)
        : t.Hours > 0 ? Format(TwoParamFormat_HM_D2, t.Hours, t.Minutes)
        : Format(TwoParamFormat_MS_D2, t.Minutes, t.Seconds);

    /// <summary>
    /// From one day on the seconds are dropped: 1 day, 2 hours, 3 minutes and 4 seconds give
    /// "01D:02H:03M".
    /// </summary>
    internal static string ThreePartText(TimeSpan t) =>
        t.Days > 0 ? Format(ThreeParamFormat_DHM_D2, t.Days, t.Hours, t.Minutes) : Clock(t);

    public static void SetCountDownText(this GObject field, TimeSpan timeStamp) => field.text = Clock(timeStamp);

    /// <summary>
    /// Clock returns a finished string before the outer Format clears the shared builder, so the
    /// two uses do not mix.
    /// </summary>
    public static void SetCountDownText(this GObject field, TimeSpan timeStamp, string format) =>
        field.text = Format(format, Clock(timeStamp));

    public static void SetCountDownTextTotalhours(this GObject field, TimeSpan timeStamp) => field.text = TotalHoursClock(timeStamp);

    public static void SetCountDownTextTotalhours(this GObject field, TimeSpan timeStamp, string format) =>
        field.text = Format(format, TotalHoursClock(timeStamp));

    public static void SetCountDownTextShowShortParam(this GObject field, TimeSpan timeStamp, string? format = null)
    {
        var s = ShortText(timeStamp);
        field.text = string.IsNullOrEmpty(format) ? s : Format(format, s);
    }

    /// <summary>
    /// Uses ShortText, not TwoPartText, so a single part may appear: 3 minutes give "3m".
    /// </summary>
    public static void SetCountDownTextShowTwoParam(this GObject field, TimeSpan timeStamp) => field.text = ShortText(timeStamp);

    public static void SetCountDownTextShowTwoParam(this GObject field, TimeSpan timeStamp, string format) =>
        field.SetCountDownTextShowShortParam(timeStamp, format);

    public static void SetCountDownTextShowShortParam(this GObject field, TimeSpan timeStamp, string format, int timeParamIndex, object?[] otherParam)
    {
        ArgumentNullException.ThrowIfNull(otherParam);
        // Overwrites a slot of the caller's own array, which must have that index. The array then
        // serves as the format arguments, so {0} is otherParam[0].
        otherParam[timeParamIndex] = ShortText(timeStamp);
        field.text = Format(format, otherParam);
    }

    public static void SetCountDownCustomTextShowTwoParam(this GObject field, TimeSpan timeStamp, string format, int timeParamIndex, object?[] otherParam)
    {
        ArgumentNullException.ThrowIfNull(otherParam);
        otherParam[timeParamIndex] = TwoPartText(timeStamp);
        field.text = Format(format, otherParam);
    }

    public static void SetCountDownTextShowThreeParam(this GObject field, TimeSpan timeStamp) => field.text = ThreePartText(timeStamp);

    public static void SetCountDownTextShowThreeParam(this GObject field, TimeSpan timeStamp, string format)
    {
        ArgumentNullException.ThrowIfNull(format);
        field.text = Format(format, ThreePartText(timeStamp));
    }

    /// <summary>
    /// Integer arguments bind here and count as bytes, floating-point ones bind to the next
    /// overload and count as MB: 1572864 of 10485760 shows 1.5 of 10.0.
    /// </summary>
    public static void SetDownloadedMBText(this GObject field, long dlbytes, long totalbytes) =>
        field.SetDownloadedMBText(dlbytes * _Multiplier_ToMB, totalbytes * _Multiplier_ToMB);

    public static void SetDownloadedMBText(this GObject field, double dlmb, double totalmb) =>
        field.text = Format(DownloadedMBFormat, dlmb, totalmb);

    /// <summary>
    /// Runs a number from one value to another with digit grouping. With a tween given, that tween is retargeted and
    /// restarted instead. A count whose text object has been disposed ends at its next step, and every count ends
    /// at its end: nothing else could reach it, as it is not handed back.
    /// </summary>
    public static void RunNumber(this GObject? text, Tweener<long>? tween, long currentValue, long targetValue, float runTime, Action<long>? update = null, Action<long>? completed = null)
    {
        if (tween is not null)
        {
            // This path leaves text, currentValue, update and completed unused; callbacks are
            // those the given tween already has.
            tween.ChangeEndValue(targetValue, runTime, snapStartValue: true);
            tween.Restart(includeDelay: true);
            return;
        }

        long v = currentValue;
        Tweener<long>? made = null;
        made = Tweens.To(() => v, x => v = x, targetValue, runTime);
        made.From(currentValue).SetEase(Ease.Linear).SetTarget(text);
        made.OnUpdate(() =>
        {
            // A null text does not match, so a count without a text object runs on for its
            // callbacks alone.
            if (text is { isDisposed: true })
            {
                made!.Kill();
                return;
            }

            if (text is not null)
            {
                text.text = v.FormatNumber();
            }

            // Runs after the text is written, so the callback may replace it.
            update?.Invoke(v);
        });
        made.OnComplete(() =>
        {
            // Writes the target itself, not the last step's value. The completed callback below
            // runs even when the text is null or disposed.
            if (text is { isDisposed: false })
            {
                text.text = targetValue.FormatNumber();
            }

            completed?.Invoke(targetValue);
        });
    }

    /// <summary>
    /// The cast to long selects the long overload; without it this method would call itself. Null
    /// callbacks stay null, as a wrapper around one would throw when run.
    /// </summary>
    public static void RunNumber(this GObject? text, Tweener<long>? tween, int currentValue, int targetValue, float runTime, Action<int>? update = null, Action<int>? completed = null) =>
        text.RunNumber(tween, (long)currentValue, targetValue, runTime, update is null ? null : v => update((int)v), completed is null ? null : v => completed((int)v));

    /// <summary>
    /// The casts cut toward zero: a target of 99.9 ends at 99, and the callbacks receive whole
    /// numbers.
    /// </summary>
    public static void RunNumber(this GObject? text, Tweener<long>? tween, float currentValue, float targetValue, float runTime, Action<float>? update = null, Action<float>? completed = null) =>
        text.RunNumber(tween, (long)currentValue, (long)targetValue, runTime, update is null ? null : v => update(v), completed is null ? null : v => completed(v));

    /// <summary>
    /// Cuts toward zero like the float overload, -2.7 becoming -2. Both values must fit a long,
    /// since beyond its range an unchecked cast gives an unspecified result.
    /// </summary>
    public static void RunNumber(this GObject? text, Tweener<long>? tween, double currentValue, double targetValue, float runTime, Action<double>? update = null, Action<double>? completed = null) =>
        text.RunNumber(tween, (long)currentValue, (long)targetValue, runTime, update is null ? null : v => update(v), completed is null ? null : v => completed(v));
}
