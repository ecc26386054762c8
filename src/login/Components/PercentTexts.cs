using System.Globalization;
using Toolkit;

namespace Sorvane.Login.Components;

/// <summary>"0%" to "100%", made once: the bars rewrite their percent every frame without making a string.</summary>
internal static class PercentTexts
{
    private static readonly string[] s_texts = Enumerable.Range(0, 101)
        .Select(i => i.ToString(CultureInfo.InvariantCulture) + "%")
        .ToArray();

    public static string Of(int percent) => s_texts[Math.Clamp(percent, 0, 100)];

    /// <summary>
    /// Puts the percent in the field unless it already shows it: a bar moves on every frame, its whole percent only
    /// every few, and each write lays the rich text out again.
    /// </summary>
    public static void Write(GRichTextField? field, int percent)
    {
        var text = Of(percent);
        if (field is not null && !ReferenceEquals(field.text, text))
        {
            field.text = text;
        }
    }
}
