using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Prefs;
using Engine.Tasks;
using Services;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;
using Sorvane.Core.Time;
using Sorvane.Core.Util;
using Sorvane.Boot.Config.CustomBuild;

namespace Sorvane.Boot.Shell;

/// <summary>
/// The boot shell: takes the app from launch to the moment the game's code modules take over, holds the proxy
/// registry between the two, and shows the fatal start-up dialog. Lives for the whole process.
/// </summary>
public sealed partial class GameShell : MonoSingleton<GameShell>
{
    public const string PlatformName = "Android";
    public const string HotUpdateDataAddress = "Assets/HotUpdate/HotUpdateData_" + PlatformName + ".prefab";
    public const string AtlasManagerAddress = "Assets/Prefabs/FairyAddressablesAtlasManager.prefab";
    public const string AtlasManagerObjectName = "FairyAddressablesAtlasManager";
    public const string LastQuitGameTimeKey = "LastQuitGameTime";
    public const string DebugEventPrefix = "DebugEvent_";
    public const int SettleDelayMilliseconds = 2000;
    public const ulong RecentQuitMilliseconds = 30000;

    public enum ErrorCode
    {
        LoadHotUpdateAssetBundleFailed = 100,
        LoadAOTMetaFailed = 101,
        LoadAssemblyFailed = 102,
        LoadFairyAtlasManagerFailed = 103,
    }

    /// <summary>Where the start-up sequence stands; the last value says how the run ended.</summary>
    public StartUpState State { get; private set; }

    public static void LogFirebaseDebugEvent(string eventName)
    {
        if (FirebaseUtils.IsInitialized)
        {
            Analytics.LogEvent(DebugEventPrefix + eventName);
        }
    }

    public async GameTask InitializeSDK()
    {
        var proxy = GetProxy<Func<GameTask>>("InitializeSDK")
            ?? throw new InvalidOperationException("The SDK did not register \"InitializeSDK\"; start-up cannot go on.");
        await proxy();
    }

    public async GameTask FetchServerConfig()
    {
        var proxy = GetProxy<Func<Action?, GameTask<bool>>>("FetchServerConfig")
            ?? throw new InvalidOperationException("The SDK did not register \"FetchServerConfig\".");
        _ = await proxy(null);
    }

    public void Quit()
    {
        Log.Info("Exist game");
        Player.Quit();
    }

    protected override void OnInit()
    {
        // The content version list of the app configuration is matched against this build's version.
        CoreUtils.BindAppVersion(
            () => AppVersion.Instance?.BuildAppVersion ?? throw new InvalidOperationException("The built-in AppVersion is missing."),
            version => GlobalVariable.BundleVersion = version);
        EventHelper.On(this);
    }

    protected override void OnRelease()
    {
        EventHelper.Off(this);
        ClearProxies();
        PushMessaging.TokenReceived -= OnTokenReceived;
    }

    protected override void Start() => RunStartUp().Forget();

    private void OnQuitApp(AppQuit e) => Quit();

    private async GameTaskVoid RunStartUp()
    {
        try
        {
            await StartUpSequence();
        }
        catch (Exception)
        {
            // The engine logs the failure as an unhandled one; the state must not claim the step still runs.
            State = StartUpState.StoppedByError;
            throw;
        }
    }

    private async GameTask StartUpSequence()
    {
        State = StartUpState.Settling;
        await DelayActive();

        State = StartUpState.StartingServices;
        if (!await StartInitFirebase())
        {
            State = StartUpState.StoppedServicesMissing;
            return;
        }

        State = StartUpState.StartingSdk;
        AssemblyHelper.LoadAssemblies();
        AssemblyHelper.CreateGameObject(AssemblyHelper.NexaAssembly, "AppSDKManager", null);
        await InitializeSDK();

        State = StartUpState.GuardingVersion;
        if (GlobalVariable.LastUpdateBundleVersion != -1 && GlobalVariable.BundleVersion != GlobalVariable.LastUpdateBundleVersion)
        {
            State = StartUpState.StoppedNewContentVersion;
            FindNewBundleVersion.Fire();
            return;
        }

        State = StartUpState.UpdatingContent;
        if (!await UpdateContent())
        {
            State = StartUpState.StoppedContentUpdateFailed;
            return;
        }

        State = StartUpState.LoadingCodeModules;
        if (!await LoadCodeModules())
        {
            return;
        }

        // The modules this process's loader holds are the game's, whatever else of the same names the process
        // still carries; indexed last, they are the ones found.
        AssemblyHelper.LoadAssemblies();
        AssemblyHelper.LoadAssemblies(ModuleLoader.LoadedModules);

        State = StartUpState.CreatingRootObjects;
        if (!await CreateAtlasManagerAndRootObjects())
        {
            return;
        }

        State = StartUpState.HandedOver;
        CallProxy<GameTaskVoid>("PrepareStartGame");
    }

    private static async GameTask DelayActive()
    {
        try
        {
            if (GlobalVariable.RestartGameTimes != 0)
            {
                await SettleDelay();
                return;
            }

            var text = Preferences.GetString(LastQuitGameTimeKey);
            if (string.IsNullOrEmpty(text)
                || !ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var saved))
            {
                return;
            }

            ulong now = UnixTimestamp.Now;
            if (now < saved || now - saved < RecentQuitMilliseconds)
            {
                await SettleDelay();
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("Delay active failed");
            Log.Exception(e);
        }
    }

    private static GameTask SettleDelay() => GameTask.Delay(SettleDelayMilliseconds, DelayType.GameTime, Engine.Loop.FrameStage.Update);

    private async GameTask<bool> StartInitFirebase()
    {
        var ok = await FirebaseUtils.Init();
        UninstallEventInit();
        if (!ok)
        {
            ShowConfirm.Fire(e =>
            {
                e.panelType = ConfirmType.OnlyConfirm;
                e.content = Localization.GetBuildInLocalizeString("Fjd_Googleplay_Services_Needupdate");
                e.confirmCallback = Quit;
            });
        }

        return ok;
    }

    private void UninstallEventInit()
    {
        try
        {
            PushMessaging.TokenReceived -= OnTokenReceived;
            PushMessaging.TokenReceived += OnTokenReceived;
        }
        catch (Exception e)
        {
            Log.Error("UninstallEventInit failed");
            Log.Exception(e);
        }
    }

    private void OnTokenReceived(object? sender, TokenReceivedEventArgs args) =>
        Attribution.UpdateServerUninstallToken(args.Token);

    private void HandleSeriousError(ErrorCode errorCode)
    {
        State = StartUpState.StoppedFatal;
        LastFatalCode = errorCode;
        ShowConfirm.Fire(e =>
        {
            e.panelType = ConfirmType.OnlyConfirm;
            e.content = string.Format(CultureInfo.InvariantCulture, "Technical Issue: {0}", (int)errorCode);
            e.confirmCallback = Quit;
        });
    }

    /// <summary>The code of the fatal dialog, when the run stopped with one.</summary>
    public ErrorCode? LastFatalCode { get; private set; }
}
