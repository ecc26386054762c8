using System.Globalization;
using System.Text.Json.Serialization;

namespace Sorvane.Boot.Config.CustomBuild;

/// <summary>The build's version numbers, a built-in configuration asset, and the version texts made from them.</summary>
public sealed class AppVersion
{
    public const string FileName = "version.json";
    public const string AssetFolder = "Assets/Resources";
    public const string AssetPath = AssetFolder + "/AppVersion.asset";
    public const string ResourceName = "AppVersion";

    private static AppVersion? instance;

    [JsonInclude]
    public int major;

    [JsonInclude]
    public int minor;

    [JsonInclude]
    public int build;

    [JsonInclude]
    public int bundle;

    [JsonInclude]
    public string commitID = string.Empty;

    [JsonInclude]
    public string buildDate = string.Empty;

    [JsonInclude]
    public string storeId = string.Empty;

    /// <summary>The loaded asset; null when the built-in resource is missing or unreadable (logged by the loader).</summary>
    public static AppVersion? Instance => instance ??= BuiltInAssets.Load<AppVersion>(ResourceName);

    public int MajorVersion => major;

    public int MinorVersion => minor;

    public int BuildVersion => build;

    public int BundleVersion
    {
        get => bundle;
        set => bundle = value;
    }

    public string StoreId => storeId;

    public string BuildDate => buildDate;

    public string BuildAppVersion => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", major, minor, build);

    public string AppBundleVersion => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", BuildAppVersion, bundle);

    public string PreviewAppVersion => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", major, minor);

    public string Version =>
        major == 0 && minor == 0 && build == 0 && bundle == 0 && !string.IsNullOrEmpty(commitID) ? commitID : AppBundleVersion;

    public string FullVersionString
    {
        get
        {
            if (VersionSetting.Instance?.IsProductionMode == true)
            {
                return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", major, minor, build, bundle);
            }

            return string.IsNullOrEmpty(buildDate) ? Version : Version + "." + buildDate;
        }
    }

    /// <summary>
    /// Sets the content version from the run-time one. The configured version is 64-bit; one that does not fit the
    /// 32-bit field is refused rather than wrapped into a different, valid-looking version.
    /// </summary>
    public bool TrySetBundleFromRunTime(long bundleVersion)
    {
        if (bundleVersion is < int.MinValue or > int.MaxValue)
        {
            Engine.Logging.Log.Error(
                $"Content version {bundleVersion} does not fit the build's 32-bit content number; it is kept at {bundle}.");
            return false;
        }

        bundle = (int)bundleVersion;
        return true;
    }

    /// <summary>Forgets the loaded asset so the next read loads the built-in resource again (tests, restarts).</summary>
    internal static void Unload() => instance = null;

    internal static void SetInstance(AppVersion? value) => instance = value;
}
