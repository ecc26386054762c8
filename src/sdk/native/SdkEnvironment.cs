using System.Globalization;
using System.Security.Cryptography;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;

namespace Sorvane.Sdk.Native;

/// <summary>
/// Where the SDK's native layer works: the platform server, the HTTP handler that trusts it, the folder it keeps
/// its files in (device id, remembered session, backups, pending receipts), the device's country and how it opens
/// the browser. Taken from the app's launch by default; tests give their own.
/// </summary>
public sealed class SdkEnvironment
{
    private static SdkEnvironment? s_current;
    private string? _deviceId;

    public required Uri ServerRoot { get; init; }

    public required HttpMessageHandler Handler { get; init; }

    public required string DataFolder { get; init; }

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The device's two-letter country, which picks the form of the agreements.</summary>
    public string Country { get; init; } = RegionCountry();

    public string DeviceName { get; init; } = Environment.MachineName;

    /// <summary>Opens pages; the system browser unless a test records the openings.</summary>
    public IBrowser Browser { get; init; } = new SystemBrowser();

    /// <summary>The test accounts the desktop's stand-in providers sign in with (the phone's account pickers).</summary>
    public string ProviderAccount { get; init; } = Environment.UserName is { Length: >= 3 } user ? user : "player";

    /// <summary>The environment in use: the one set, else one made from the app's launch options.</summary>
    public static SdkEnvironment Current
    {
        get => s_current ??= FromLaunch();
        set => s_current = value;
    }

    /// <summary>The folder of the SDK's own files: "sdk" under the data folder.</summary>
    public string SdkFolder => Path.Combine(DataFolder, "sdk");

    /// <summary>This install's device id: made once, kept in the SDK's folder.</summary>
    public string DeviceId
    {
        get
        {
            if (_deviceId is not null)
            {
                return _deviceId;
            }

            var path = Path.Combine(SdkFolder, "device-id");
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigitLower))
                {
                    return _deviceId = kept;
                }

                Directory.CreateDirectory(SdkFolder);
                var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                SdkFiles.WriteAtomic(path, made, ownerOnly: false);
                return _deviceId = made;
            }
            catch (IOException e)
            {
                // Without a writable folder the id lives for this run only; logins still work, the device just looks new next time.
                Engine.Logging.Log.Warning($"The device id cannot be kept in '{path}': {e.Message}");
                return _deviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            }
        }
    }

    internal static void Reset() => s_current = null;

    private static SdkEnvironment FromLaunch()
    {
        var options = BootOptions.Current
            ?? throw new InvalidOperationException("The app was not launched through the boot shell; the platform server is unknown.");
        var host = VersionSetting.Instance?.GetConnectInfo(AppBoot.PlatformConnection)?.host;
        return new SdkEnvironment
        {
            ServerRoot = new Uri(string.IsNullOrEmpty(host) ? options.ServerRoot : host.EndsWith('/') ? host : host + "/"),
            Handler = PinnedHttp.SharedHandler(options.PinnedCertificateThumbprint, options.RequestTimeout),
            DataFolder = options.DataFolder,
            RequestTimeout = options.RequestTimeout,
        };
    }

    private static string RegionCountry()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }
}
