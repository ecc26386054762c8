/*
 * Sets up a progress bar and animates its value with a tween, writing a counter text along the way
 * when a text object is given. The shorter RunProgress overloads only fill in defaults and call
 * the full one, which starts the tween; WriteCounter formats the text for the steps and the end.
 * The tween is not returned, so onComplete is how a caller learns of the end.
 */
using System.Globalization;
using Toolkit;
using Tweening;

namespace FairyGUIExtensions;

/// <summary>Sets a progress bar's range and value, and runs its value linearly to a target with an optional counter text.</summary>
public static class GProgressBarExtension
{
    public const float DefaultRunTime = 0.3f;

    public static void InitProgress(this GProgressBar progress, float min, float max, float value)
    {
        progress.min = min;
        progress.max = max;
        progress.value = value;
    }

    /// <summary>
    /// Runs the bar's value from where it is to <paramref name="targetValue"/>; the counter text shows the value and the
    /// maximum read at the start.
    /// </summary>
    public static void RunProgress(this GProgressBar progressBar, GObject? collectText, float targetValue, Action? onComplete, float min = 0, float runTime = DefaultRunTime, string? progressFormat = "")
    {
        // Both are read once. Steps write from c, so a value that other code sets on the bar
        // meanwhile is overwritten.
        var c = progressBar.value;
        var m = progressBar.max;
        // Takes effect before the run starts. The shorter overloads pass 0, so a bar whose minimum
        // is 10 needs the full overload to keep it.
        progressBar.min = min;
        var tween = Tweens.To(() => c, v => c = v, targetValue, runTime);
        tween.SetEase(Ease.Linear).SetTarget(progressBar);
        tween.OnUpdate(() =>
        {
            progressBar.value = c;
            WriteCounter(collectText, c, m, progressFormat);
        });
        tween.OnComplete(() =>
        {
            // Bar and text get the exact target before onComplete runs, so the callback sees the
            // final state.
            progressBar.value = targetValue;
            WriteCounter(collectText, targetValue, m, progressFormat);
            onComplete?.Invoke();
        });
    }

    public static void RunProgress(this GProgressBar progress, float targetValue, Action? onComplete) =>
        progress.RunProgress(null, targetValue, onComplete, 0, DefaultRunTime, string.Empty);

    public static void RunProgress(this GProgressBar progress, float targetValue, float runTime = DefaultRunTime, Action? onComplete = null) =>
        progress.RunProgress(null, targetValue, onComplete, 0, runTime, string.Empty);

    /// <summary>
    /// The third argument's type picks the overload: a float is the run time, a string the format,
    /// an Action the completion callback.
    /// </summary>
    public static void RunProgress(this GProgressBar progress, GObject? collectText, float targetValue, float runTime = DefaultRunTime, string progressFormat = "", Action? onComplete = null) =>
        progress.RunProgress(collectText, targetValue, onComplete, 0, runTime, progressFormat);

    public static void RunProgress(this GProgressBar progress, GObject? collectText, float targetValue, string progressFormat, Action? onComplete = null) =>
        progress.RunProgress(collectText, targetValue, onComplete, 0, DefaultRunTime, progressFormat);

    private static void WriteCounter(GObject? collectText, double value, double max, string? progressFormat)
    {
        if (collectText is null)
        {
            return;
        }

        // Negative values count as 0 and fractions are cut, 12.9 becoming 12; the maximum is
        // printed uncut.
        var n = (uint)Math.Truncate(Math.Max(0, value));
        // A custom format receives only the count, as {0}; using {1} in it raises FormatException.
        collectText.text = string.IsNullOrEmpty(progressFormat)
            ? string.Format(CultureInfo.CurrentCulture, "{0}/{1}", n, max)
            : string.Format(CultureInfo.CurrentCulture, progressFormat, n);
    }
}
