using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Sdk;

/// <summary>
/// The SDK integration's settings, from the built-in configuration section "NexaSettings": the keys and signing
/// suffixes it shares with the platform and the attribution service, and the game's numeric platform id. None of
/// them is ever written to a log; a missing one is reported by its name alone.
/// </summary>
internal static class SdkSettings
{
    public const string Section = "NexaSettings";

    /// <summary>The attribution service's developer key.</summary>
    public static string DevKey => Get("DevKey");

    /// <summary>The platform's key of the game's survey.</summary>
    public static string SurveyKey => Get("SurveyKey");

    /// <summary>The secret suffix of the gift-code signing text.</summary>
    public static string GiftCodeSuffix => Get("GiftCodeSuffix");

    /// <summary>The secret suffix of the storage file signature.</summary>
    public static string StorageSuffix => Get("StorageSuffix");

    /// <summary>The game's numeric id on the platform (it names the word list's offline archive).</summary>
    public static string PlatformId => Get("PlatformId");

    /// <summary>The app's store identifier, from the build's version asset.</summary>
    public static string StoreId => AppVersion.Instance?.StoreId ?? string.Empty;

    private static string Get(string key)
    {
        var value = SystemVariable.Instance.GetValueString(Section, key);
        if (value.Length == 0)
        {
            Engine.Logging.Log.Error($"The SDK setting '{key}' is missing from the built-in section '{Section}'.");
        }

        return value;
    }
}
