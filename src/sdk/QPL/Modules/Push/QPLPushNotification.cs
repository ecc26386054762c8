using Platform.Contracts;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Push;

/// <summary>The push-message module: keeps this install's registration token from the device's push service.</summary>
public sealed class QPLPushNotification
{
    public string? Token { get; private set; }

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        if (Initialized)
        {
            return;
        }

        Initialized = true;
        global::Services.PushMessaging.TokenReceived += (_, e) => Token = e.Token;
    }
}

/// <summary>The SDK's event hub: its own events for the game's listener, and the install once per device to the platform.</summary>
public sealed class QPLEventHub
{
    private const string InstalledFileName = "installed";

    internal void LogInitAndInstall(QPLEventListener? listener)
    {
        var marker = Path.Combine(SdkEnvironment.Current.SdkFolder, InstalledFileName);
        var install = !File.Exists(marker);
        QPLLog.Info("QPLEventHub", install ? "init and install" : "init");
        listener?.OnEvent("init", new Dictionary<string, string> { ["install"] = install ? "1" : "0" });
        if (!install)
        {
            return;
        }

        SdkCall.Run("QPLEventHub", c => c.PostAsync(Routes.Attribution, new AttributionRequest(SdkEnvironment.Current.DeviceId, "install", "{}"),
            PlatformJson.Default.AttributionRequest, PlatformJson.Default.StoredAnswer), (error, _, _) =>
        {
            if (error.IsNone())
            {
                SdkFiles.Save(marker, new StoredAnswer("1"), PlatformJson.Default.StoredAnswer);
            }
        });
    }
}

/// <summary>The SDK's internationalisation: the language its pages and texts use.</summary>
public sealed class QPLI18n
{
    public string Language { get; set; } = "en";

    public string? ResourcesPath { get; set; }
}
