using System.Reflection;
using Delivery.Runtime;
using Engine.Audio;
using Engine.Logging;
using Engine.Prefs;
using Services;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Boot.Shell;

/// <summary>
/// The host's one call at launch: points the build's connections at the server, opens the stored preferences,
/// configures the device services and the asset-delivery layer, loads the resident modules and puts the boot shell
/// in the first scene. The start-up sequence then runs from the next frame.
/// </summary>
public static class AppBoot
{
    public const string PatchConnection = "Patch";
    public const string PlatformConnection = "Platform";
    public const string PreferencesFileName = "preferences.json";

    /// <summary>
    /// Modules that belong to the app itself but that nothing links to by type: the SDK's game-side module, the
    /// UI framework, the rendering extensions and the first screens. Loaded at launch, as a player loads all of its
    /// script modules, so they can be found by name (content templates name their components); the boot shell
    /// reaches them only by name and through app events.
    /// </summary>
    public static readonly string[] ResidentModules = [AssemblyHelper.NexaAssemblyName, "Sorvane.UI", "Sorvane.VaskUrp", "Sorvane.Login"];

    public static GameShell Launch(BootOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.DataFolder);
        BootOptions.Current = options;

        if (Preferences.FilePath is null)
        {
            Preferences.Open(Path.Combine(options.DataFolder, PreferencesFileName));
        }

        if (!string.IsNullOrEmpty(options.Language))
        {
            Localization.ChangeLanguage(options.Language);
        }

        ServicesApp.Configure(options.DataFolder);
        RemoteConfiguration.Configure(new Uri(options.ServerRoot), PinnedHttp.SharedHandler(options.PinnedCertificateThumbprint, options.RequestTimeout),
            options.RequestTimeout);

        // The sound engine asks the hook for its platform name as it starts: before the first scene, as on a phone.
        WwiseCustomPlatformNameGetter.RegisterCustomPlatformName();
        SoundEngine.Initialize();
        if (options.ContentBuiltInFolder is not null)
        {
            BuiltInText.ExtraRoot = options.ContentBuiltInFolder;
        }

        if (options.StreamingAssetsFolder is not null)
        {
            Content.ContentUpdateManager.StreamingAssetsFolder = options.StreamingAssetsFolder;
        }

        var setting = VersionSetting.Instance;
        setting?.SetConnectionHost(PatchConnection, options.ServerRoot);
        setting?.SetConnectionHost(PlatformConnection, options.ServerRoot);

        var version = AppVersion.Instance;
        if (version is not null && !ContentDelivery.IsStarted)
        {
            ContentDelivery.Start(new DeliverySettings
            {
                CacheFolder = options.ContentCacheFolder,
                RemoteLoadPath = options.ServerRoot,
                BuildVersion = version.BuildAppVersion,
                StreamingAssetsFolder = options.StreamingAssetsFolder,
                PinnedCertificateThumbprint = options.PinnedCertificateThumbprint,
                HttpHandler = PinnedHttp.SharedHandler(options.PinnedCertificateThumbprint, options.RequestTimeout),
                RequestTimeout = options.RequestTimeout,
            });
        }

        LoadResidentModules();
        if (options.FirstScene is { } firstScene)
        {
            Shell.FirstScene.Load(firstScene);
        }

        return GameShell.Instance
            ?? throw new InvalidOperationException("The boot shell cannot be created: the player is not running.");
    }

    internal static void LoadResidentModules()
    {
        foreach (var name in ResidentModules)
        {
            try
            {
                Assembly.Load(new AssemblyName(name));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                Log.Error($"Resident module '{name}' could not be loaded: {e.Message}");
            }
        }
    }
}
