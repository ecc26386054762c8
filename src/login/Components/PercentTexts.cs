using System.Globalization;

namespace Sorvane.Login.Components;

/// <summary>"0%" to "100%", made once: the bars rewrite their percent every frame without making a string.</summary>
internal static class PercentTexts
{
    private static readonly string[] s_texts = Enumerable.Range(0, 101)
        .Select(i => i.ToString(CultureInfo.InvariantCulture) + "%")
        .ToArray();

    public static string Of(int percent) => s_texts[Math.Clamp(percent, 0, 100)];
}
