using System.Diagnostics;
using Engine.Logging;
using Engine.Loop;
using Engine.Tasks;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;
using Sorvane.Core.Singletons;
using Sorvane.Core.Time;
using Sorvane.Core.Util;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk;

/// <summary>
/// The SDK facade the game sees: starts the platform SDK, fetches the app configuration and applies it to the
/// run-time state. Registers its two entry points with the boot shell when it comes into being.
/// </summary>
public sealed class AppSDKManager : MonoSingleton<AppSDKManager>
{
    public const string BackupFileName = "app-config.backup.json";

    private Action? completedCallback;
    private AppConfigClient? client;
    private int fetchGeneration;

    /// <summary>The configuration has been received or its fetch has failed.</summary>
    public bool InitedConfig { get; private set; }

    /// <summary>A configuration (primary or backup) was obtained by the last fetch.</summary>
    public bool FatchConfigSuccess { get; private set; }

    /// <summary>The configuration in use is the one kept from an earlier success.</summary>
    public bool UsingBackupConfig { get; private set; }

    public AppConfig? ServerConfig { get; private set; }

    public UnixTimestamp ServerTime { get; private set; }

    /// <summary>
    /// How long start-up waits for an answer before it goes on with the backup. The request has its own time-out;
    /// this one guards against an answer that never comes back at all. Counted on the wall clock: the wait is for
    /// the network, not for the game.
    /// </summary>
    public static TimeSpan ConfigWaitLimit { get; set; } = TimeSpan.FromSeconds(30);

    public async GameTask InitializeSDK()
    {
        // The platform SDK's own start: the operations it offers need nothing more than the configuration here.
        await FetchServerConfig(null);
    }

    public async GameTask<bool> FetchServerConfig(Action? completed)
    {
        ServerConfig = null;
        UsingBackupConfig = false;
        FatchConfigSuccess = false;
        InitedConfig = false;
        completedCallback = completed;
        var generation = ++fetchGeneration;
        LoadAppConfig(generation).Forget();

        var waited = Stopwatch.StartNew();
        while (!InitedConfig)
        {
            if (waited.Elapsed > ConfigWaitLimit)
            {
                Log.Error($"The app configuration did not arrive within {ConfigWaitLimit.TotalSeconds:0} s; going on without it.");
                fetchGeneration++;
                OnFailback(client);
                break;
            }

            await GameTask.NextFrame(FrameStage.Update);
        }

        return FatchConfigSuccess;
    }

    protected override void OnInit()
    {
        var shell = GameShell.Instance
            ?? throw new InvalidOperationException("The SDK facade needs the boot shell to register its entry points.");
        shell.RegistProxy<GameTask>("InitializeSDK", InitializeSDK);
        shell.RegistProxyInput1<GameTask<bool>, Action>("FetchServerConfig", FetchServerConfig);
    }

    protected override void OnRelease() => fetchGeneration++;

    private AppConfigClient Client()
    {
        if (client is not null)
        {
            return client;
        }

        var options = BootOptions.Current
            ?? throw new InvalidOperationException("The app was not launched through the boot shell; the platform server is unknown.");
        var host = VersionSetting.Instance?.GetConnectInfo("Platform")?.host;
        var root = string.IsNullOrEmpty(host) ? new Uri(options.ServerRoot) : new Uri(host.EndsWith('/') ? host : host + "/");
        var http = PinnedHttp.CreateClient(options.PinnedCertificateThumbprint, options.RequestTimeout);
        return client = new AppConfigClient(http, root, Path.Combine(options.DataFolder, "sdk", BackupFileName));
    }

    private async GameTaskVoid LoadAppConfig(int generation)
    {
        AppConfig? config = null;
        AppConfigClient? configClient = null;
        try
        {
            configClient = Client();
            await GameTask.SwitchToThreadPool();
            config = await configClient.FetchAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidDataException
            or System.Text.Json.JsonException or InvalidOperationException)
        {
            await GameTask.SwitchToMainThread();
            if (generation == fetchGeneration)
            {
                Log.Warning("Fetching the app configuration failed: " + e.Message);
                OnFailback(configClient);
            }

            return;
        }

        await GameTask.SwitchToMainThread();
        if (generation == fetchGeneration)
        {
            OnInitialized(config);
        }
    }

    /// <summary>The SDK's answer with the primary configuration.</summary>
    private void OnInitialized(AppConfig config)
    {
        InitedConfig = true;
        FatchConfigSuccess = true;
        UsingBackupConfig = false;
        Apply(config, new UnixTimestamp(config.ServerTime));
        completedCallback?.Invoke();
    }

    /// <summary>The SDK's answer when the fetch failed: the kept configuration when there is one.</summary>
    private void OnFailback(AppConfigClient? configClient)
    {
        InitedConfig = true;
        var backup = configClient?.LoadBackup();
        if (backup is not null)
        {
            FatchConfigSuccess = true;
            UsingBackupConfig = true;
            Apply(backup, UnixTimestamp.Now);
        }
        else
        {
            FatchConfigSuccess = false;
            ServerTime = UnixTimestamp.Now;
        }

        completedCallback?.Invoke();
    }

    private void Apply(AppConfig config, UnixTimestamp serverTime)
    {
        ServerConfig = config;
        ServerTime = serverTime;
        GlobalVariable.IsMaintain = config.Maintenance.State;
        if (config.Maintenance.State)
        {
            GlobalVariable.MaintainStartTime = config.Maintenance.StartTime;
            GlobalVariable.MaintainEndTime = config.Maintenance.EndTime;
            GlobalVariable.MaintainEndTimeStamp = UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(
                UnixTimestamp.GetDateTimeFromAppConfString(config.Maintenance.EndTime));
        }

        CoreUtils.InitializeBundleVersion(config.BundleVersions);
        AppVersion.Instance?.TrySetBundleFromRunTime(GlobalVariable.BundleVersion);
        GlobalVariable.RemoteVersion = config.ServerVersion;
        UrlData.Initialize(config.Community);
    }
}
