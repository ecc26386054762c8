using System.Globalization;
using Engine.Logging;
using Engine.Prefs;
using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Boot.Config;

/// <summary>
/// The language of this process (stored choice, else the device language through the built-in table, else
/// English) and the built-in texts by key, before any content is downloaded.
/// </summary>
public static class Localization
{
    public const string DefaultLanguageCode = "en";
    public const string PlayerPrefsSaveKey_LanguageCode = "Language";
    public const string LocalizeSettingSystemVariableFilePath = "LocalizeSetting";

    public static string DefaultSystemVariableLocalizeStringPath { get; set; } = "Localization/en";

    private static string? languageCode;

    /// <summary>
    /// The device language as the engine names it (English, Thai, ChineseSimplified...). Taken from the user
    /// interface culture; the host may set it (the app's language option stands in for the device setting).
    /// </summary>
    public static string DeviceLanguageName { get; set; } = FromCulture(CultureInfo.CurrentUICulture);

    public static string GetLanguageCode()
    {
        if (!string.IsNullOrEmpty(languageCode))
        {
            return languageCode;
        }

        var setting = SystemVariable.Instance.GetJsonData(LocalizeSettingSystemVariableFilePath);
        if (setting is null || setting.Count == 0)
        {
            Log.Error("Not exist localize setting, file name: Assets/Resources/LocalizeSetting.json");
            languageCode = DefaultLanguageCode;
            Log.Info("Use default language code: " + DefaultLanguageCode);
            return languageCode;
        }

        var saved = Preferences.GetString(PlayerPrefsSaveKey_LanguageCode);
        if (!string.IsNullOrEmpty(saved))
        {
            if (IsOffered(setting, saved))
            {
                languageCode = saved;
                Log.Info("Load save language code: " + saved);
                return saved;
            }

            // A stored code that names no language of this build (an edited file, a language since withdrawn) would
            // find no texts anywhere: it is replaced by the choice a first launch makes.
            Log.Warning($"The stored language '{saved}' is not one this build offers ({string.Join(", ", OfferedCodes(setting))}); choosing again.");
        }

        var device = DeviceLanguageName;
        var code = SystemVariable.Instance.GetValueString(LocalizeSettingSystemVariableFilePath, device);
        if (string.IsNullOrEmpty(code))
        {
            code = DefaultLanguageCode;
            Log.Info("Use default lang code");
        }

        languageCode = code;
        Log.Info("First load language code: " + code + ", system language: " + device);
        Preferences.SetString(PlayerPrefsSaveKey_LanguageCode, code);
        return code;
    }

    /// <summary>
    /// The language codes the built-in configuration offers, in its order, read from the built-in file itself, so
    /// a launcher can check a language before anything is started; English alone when the file is missing or bad.
    /// </summary>
    public static IReadOnlyList<string> OfferedLanguageCodes()
    {
        try
        {
            return BuiltInText.Load(LocalizeSettingSystemVariableFilePath) is { } text
                && System.Text.Json.Nodes.JsonNode.Parse(text) is System.Text.Json.Nodes.JsonObject setting
                && OfferedCodes(setting) is { Count: > 0 } codes
                ? codes
                : [DefaultLanguageCode];
        }
        catch (System.Text.Json.JsonException)
        {
            return [DefaultLanguageCode];
        }
    }

    private static List<string> OfferedCodes(System.Text.Json.Nodes.JsonObject setting) =>
        setting.Select(p => p.Value?.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string?)p.Value : null)
            .OfType<string>().Where(c => c.Length > 0).Distinct(StringComparer.Ordinal).ToList();

    private static bool IsOffered(System.Text.Json.Nodes.JsonObject setting, string code) => OfferedCodes(setting).Contains(code, StringComparer.Ordinal);

    public static string GetBuildInLocalizeString(string entryKey)
    {
        var text = SystemVariable.Instance.GetValueString("Localization/" + GetLanguageCode(), entryKey);
        if (string.IsNullOrEmpty(text))
        {
            text = SystemVariable.Instance.GetValueString(DefaultSystemVariableLocalizeStringPath, entryKey);
        }

        return string.IsNullOrEmpty(text) ? "#" + entryKey + "#" : text;
    }

    public static void ChangeLanguage(string lang)
    {
        Preferences.SetString(PlayerPrefsSaveKey_LanguageCode, lang);
        Preferences.Save();
        languageCode = null;
    }

    public static void ResetLanguageCode()
    {
        Preferences.DeleteKey(PlayerPrefsSaveKey_LanguageCode);
        languageCode = null;
    }

    internal static void Forget() => languageCode = null;

    /// <summary>The engine-style name of a culture's language: its neutral English name without blanks or marks.</summary>
    internal static string FromCulture(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture))
        {
            return "Unknown";
        }

        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        if (neutral.Equals(CultureInfo.InvariantCulture))
        {
            neutral = culture;
        }

        var name = neutral.EnglishName;
        if (neutral.Name is "zh-Hans" or "zh-CN" or "zh-SG")
        {
            return "ChineseSimplified";
        }

        if (neutral.Name is "zh-Hant" or "zh-TW" or "zh-HK")
        {
            return "ChineseTraditional";
        }

        var cut = name.IndexOf(" (", StringComparison.Ordinal);
        return (cut > 0 ? name[..cut] : name).Replace(" ", string.Empty, StringComparison.Ordinal);
    }
}
