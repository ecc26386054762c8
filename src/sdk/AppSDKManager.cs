using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Tasks;
using QPL.Core;
using QPL.Framework;
using QPL.Modules.AppConf;
using QPL.Modules.CPD;
using QPL.Modules.Operations;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;
using Sorvane.Core.Singletons;
using Sorvane.Core.Time;
using Sorvane.Core.Util;
using Sorvane.Sdk.Config;
using Sorvane.Sdk.Events;

namespace Sorvane.Sdk;

/// <summary>
/// The game's one facade over the platform SDK. Start-up creates it by name and awaits its "InitializeSDK": the SDK
/// starts, the agreements are checked, and the app configuration arrives and fills the records and the run-time
/// state. It then offers the start check, the server clock, login, agreements, purchases, support, word filter,
/// translation, reports, surveys and gift codes to the game's modules. Main thread only.
/// </summary>
public sealed partial class AppSDKManager : MonoSingleton<AppSDKManager>, QPLAppConfListener, QPLGameDelegate
{
    public const string GameIDEntry = "g_id";

    /// <summary>The name of the game's primary app configuration.</summary>
    public const string ServerConfigName = "server_config";

    public const string GameIdPreference = "GameId";
    public const string UidPreference = "UID";
    private const string GameIdSection = "game_id_android";

    private static string gameId = string.Empty;

    private Tanto? core;
    private QPLConfigurationProvider? provider;
    private Action? fatchConfigCallback;
    private QPLPrimaryAppConf? primaryAppConfig;
    private JsonObject? jsonAppConfig;
    private ConfigRequest? configRequest;
    private string lastChooseUpdateVersion = string.Empty;
    private bool alreadyShowChooseUpdateTip;
    private bool alreadyShowLoginTip;

    /// <summary>
    /// How long an asked-for configuration may take before start-up (or a fetch) goes on without it, as if the SDK
    /// had answered with its fallback. Counted on the wall clock from the request, so the time a player spends
    /// reading the agreements before it is asked for does not count.
    /// </summary>
    public static TimeSpan ConfigWaitLimit { get; set; } = TimeSpan.FromSeconds(30);

    public AppSdkLoginManager LoginManager { get; private set; } = null!;

    /// <summary>The SDK object, made and started on first use.</summary>
    public Tanto Core
    {
        get
        {
            if (core is null)
            {
                InitSDK();
                core = new Tanto(provider!);
                InitPerformanceDiagnosis();
                core.AdvertisingListener = this;
                core.SessionErrorListener = this;
            }

            return core;
        }
    }

    /// <summary>The SDK's current session; none before login.</summary>
    public QPLSession? Session => QPLSessionManager.GetSession();

    /// <summary>An app-configuration answer (success or fallback) has arrived since the last reset.</summary>
    public bool InitedConfig { get; private set; }

    /// <summary>A usable configuration (fresh or the kept backup) is held.</summary>
    public bool FatchConfigSuccess { get; private set; }

    /// <summary>The held configuration is the SDK's backup copy.</summary>
    public bool UseBackupConfig { get; private set; }

    public QPLPrimaryAppConf? PrimaryAppConfig
    {
        get => primaryAppConfig;
        private set
        {
            if (!ReferenceEquals(primaryAppConfig, value))
            {
                jsonAppConfig = null;
            }

            primaryAppConfig = value;
        }
    }

    public QPLPrimaryAppConfBackup? BackupAppConfig { get; private set; }

    /// <summary>The server's time at the last answer (the device's time after a fallback).</summary>
    public QPLEasternStandardTime? ServerTime { get; private set; }

    public QPLEasternStandardTime? BackupServerTime { get; private set; }

    /// <summary>The monotonic clock's reading when <see cref="ServerTime"/> was taken.</summary>
    public long ServerTimeTick { get; private set; }

    // Never none: a section the configuration lacks leaves an empty record, so readers need no guard.
    public UpdateData UpdateData { get; private set; } = new();

    public LaunchData LaunchData { get; private set; } = new();

    public LoginInfo[] LoginServerDataList { get; private set; } = [];

    public UrlData UrlData { get; private set; } = new();

    public MiscData MiscData { get; private set; } = new();

    public IosReviewSetting IosReviewSetting { get; private set; } = new();

    /// <summary>The device's language as the engine names it ("English").</summary>
    public static string SystemLanguage => Localization.DeviceLanguageName;

    protected override void OnInit()
    {
        RegistProxy();
        LoginManager = new AppSdkLoginManager(this);
    }

    protected override void OnRelease()
    {
        // An answer still on its way belongs to this facade's run only.
        configRequest = null;
        if (core is not null)
        {
            Engine.Core.EngineObject.Destroy(core.GlobalObject);
        }
    }

    public void RegistProxy()
    {
        var shell = GameShell.Instance
            ?? throw new InvalidOperationException("The SDK facade needs the boot shell to register its entry points.");
        shell.RegistProxy<GameTask>("InitializeSDK", InitializeSDK);
        shell.RegistProxyInput1<GameTask<bool>, Action>("FetchServerConfig", FetchServerConfig);
    }

    /// <summary>Builds the SDK's configuration: its own log off, this facade as the game's delegate.</summary>
    public void InitSDK()
    {
        QPLSDKRunningTimeConfig.ENABLE_LOG = false;
        provider = new QPLConfigurationProvider(GetGameID(), this)
        {
            InMainlandChina = false,
            EnableGameCenterBindingOnLoggedInAsGuest = false,
            GenerateUDIDFromUUID = false,
            PaymentServiceEnumeration = QPLPaymentServiceEnumeration.Default,
            RemoteNotificationServiceEnumeration = QPLRemoteNotificationServiceEnumeration.Default,
            IAPProductsLoadingPageSize = IAPProductsLoadingPageSize,
        };
        QPLImageLoaderHelper.InitImageLoader();
    }

    /// <summary>
    /// Start-up's step: starts the SDK, checks the agreements (the configuration is asked for once nothing is left
    /// to sign) and waits for the configuration's answer.
    /// </summary>
    public async GameTask InitializeSDK()
    {
        Core.Initialize(OnSdkInitialized);
        await WaitForConfig();
    }

    private void OnSdkInitialized(QPLError error)
    {
        // The configuration is fetched while the agreements are checked; asked for right after, it is already here.
        Core.Brisk.Get<QPLAppConfLoader>()?.Prefetch(ServerConfigName);
        var operations = Core.GetPreparedOperations();
        operations.GetTicketService().UnableRepayment();
        Core.GetPreparedAgreementSigningV2().CheckAgreementsPendingSigning(null, OnQPLCheckAgreementsPendingSigningDelegate);
        StartPerformanceGameLaunchDiagnosis();
        InitedOperations = true;
        NexaInitOperationsSuccess.Fire();
        operations.SetIntentModel(true);
    }

    /// <summary>Asks the SDK for the game's configuration; the answer arrives as <see cref="OnInitialized"/> or <see cref="OnFailback"/>.</summary>
    public void LoadConfig()
    {
        var request = new ConfigRequest(this);
        configRequest = request;
        Core.LoadAppConf(ServerConfigName, request);
    }

    /// <summary>Fetches the configuration again and yields whether a usable one is held.</summary>
    public async GameTask<bool> FetchServerConfig(Action? completedCallback = null)
    {
        if (PrimaryAppConfig is not null)
        {
            ResetConfig();
        }

        InitedConfig = false;
        fatchConfigCallback = completedCallback;
        LoadConfig();
        await WaitForConfig();
        return FatchConfigSuccess;
    }

    private async GameTask WaitForConfig()
    {
        while (!InitedConfig)
        {
            if (configRequest is { } request && request.Waited > ConfigWaitLimit)
            {
                Log.Error($"The app configuration did not arrive within {ConfigWaitLimit.TotalSeconds:0} s; going on without it.");
                configRequest = null;
                OnFailback(Core.Brisk.Get<QPLAppConfLoader>()?.LoadBackup(ServerConfigName), QPLEasternStandardTime.Now);
                break;
            }

            await GameTask.NextFrame(FrameStage.Update);
        }
    }

    public void OnInitialized(QPLPrimaryAppConf primaryConfig, QPLEasternStandardTime serverTime)
    {
        InitedConfig = true;
        FatchConfigSuccess = true;
        UseBackupConfig = false;
        PrimaryAppConfig = primaryConfig;
        GetCustomConfigData();
        ServerTime = serverTime;
        ServerTimeTick = Stopwatch.GetTimestamp();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Fatch server config result: {0}", FatchConfigSuccess));
        ApplyMaintenanceAndVersions();
        fatchConfigCallback?.Invoke();
        PushPerformanceGameLaunchEvent("appconf", e => e.Result = true);
    }

    public void OnFailback(QPLPrimaryAppConfBackup? backup, QPLEasternStandardTime? clientDatetime)
    {
        InitedConfig = true;
        FatchConfigSuccess = false;
        if (backup?.appconf is { } kept)
        {
            FatchConfigSuccess = true;
            PrimaryAppConfig = kept;
            GetCustomConfigData();
            ApplyMaintenanceAndVersions();
            BackupAppConfig = backup;
            UseBackupConfig = true;
            Log.Info("Use backup app config");
        }
        else
        {
            Log.Info("OnFailback get config failed");
        }

        if (clientDatetime is not null)
        {
            ServerTime = BackupServerTime = clientDatetime;
            ServerTimeTick = Stopwatch.GetTimestamp();
            Log.Info("Use client time");
        }
        else
        {
            Log.Info("Client time is null");
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Fatch server config result: {0}", FatchConfigSuccess));
        fatchConfigCallback?.Invoke();
        var fromBackup = backup is not null;
        PushPerformanceGameLaunchEvent("appconf", e =>
        {
            e.Message = fromBackup ? "OnInitialized Success, use local app config" : "OnInitialized OnFailback, use game default app config";
            e.Result = fromBackup;
        });
    }

    private void ApplyMaintenanceAndVersions()
    {
        var maintenance = PrimaryAppConfig!.GetMaintenance();
        GlobalVariable.IsMaintain = maintenance.UnderMaintenance();
        if (GlobalVariable.IsMaintain && maintenance.TimePeriod?.EndAt is { Timestamp: not 0 } end)
        {
            GlobalVariable.MaintainEndTimeStamp = UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(end.Date);
        }

        CoreUtils.InitializeBundleVersion(LaunchData.bundlePatchVersions);
        AppVersion.Instance?.TrySetBundleFromRunTime(GlobalVariable.BundleVersion);
        GlobalVariable.RemoteVersion = LaunchData.serverVersion;
    }

    /// <summary>
    /// Reads the game's section of the held configuration into the records. A section it lacks becomes an empty
    /// record; a text that does not read is logged and leaves every record as it was.
    /// </summary>
    public void GetCustomConfigData()
    {
        var raw = PrimaryAppConfig?.GetRawString();
        if (string.IsNullOrEmpty(raw))
        {
            Log.Error("PrimaryAppConfig is empty");
            return;
        }

        AppConfData data;
        try
        {
            data = JsonSerializer.Deserialize(raw, AppConfDataJson.AppConfData) ?? throw new JsonException("the configuration is null");
        }
        catch (JsonException e)
        {
            Log.Error("PrimaryAppConfig cannot be read, the configuration records stay as they were: " + e.Message);
            return;
        }

        UpdateData = data.Update ?? new UpdateData();
        LaunchData = data.LaunchPanel ?? new LaunchData();
        LaunchData.Initialize();
        LoginServerDataList = GetConfigData<LoginInfo[]>("LoginServer") ?? [];
        UrlData = data.Url ?? new UrlData();
        UrlData.Initialize();
        MiscData = data.Misc ?? new MiscData();
        IosReviewSetting = data.IosReviewSetting ?? new IosReviewSetting();
    }

    /// <summary>One top-level key of the configuration as T; T's default (logged) when it is missing or of another shape.</summary>
    public T? GetConfigData<T>(string key) => ReadKey<T>(key, null);

    /// <summary>Element <paramref name="index"/> of the array under <paramref name="key"/> as T; T's default (logged) otherwise.</summary>
    public T? GetConfigArrayData<T>(string key, int index) => ReadKey<T>(key, index);

    private T? ReadKey<T>(string key, int? index)
    {
        var raw = PrimaryAppConfig?.GetRawString();
        if (string.IsNullOrEmpty(raw))
        {
            return default;
        }

        try
        {
            jsonAppConfig ??= JsonNode.Parse(raw) as JsonObject ?? throw new JsonException("the configuration is not a JSON object");
            var node = jsonAppConfig[key] ?? throw new KeyNotFoundException($"the configuration has no '{key}'");
            if (index is { } i)
            {
                node = (node is JsonArray array && i >= 0 && i < array.Count ? array[i] : null)
                    ?? throw new KeyNotFoundException($"'{key}' has no element {i}");
            }

            return node.Deserialize<T>(AppConfDataJson.Options);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"GetConfigData '{key}' as {typeof(T).Name} failed: {e}");
            return default;
        }
    }

    /// <summary>Forgets the held configuration and empties the records; the server time stays.</summary>
    public void ResetConfig()
    {
        InitedConfig = false;
        FatchConfigSuccess = false;
        UseBackupConfig = false;
        fatchConfigCallback = null;
        PrimaryAppConfig = null;
        BackupAppConfig = null;
        BackupServerTime = null;
        LoginServerDataList = [];
        ServerTimeTick = 0;
        UpdateData.Invalidate();
        LaunchData.Invalidate();
        UrlData.Invalidate();
        MiscData.Invalidate();
    }

    /// <summary>Back to before start-up: every service's state, then the SDK itself; the next <see cref="Core"/> builds a new one.</summary>
    public void Reset()
    {
        logging = false;
        ResetConfig();
        ResetPayment();
        ResetOperations();
        ResetBlockBlacklistedWordDetection();
        cacheTranslationDic = null;
        configRequest = null;
        if (core is not null)
        {
            try
            {
                core.Uninitialize();
            }
            catch (Exception e)
            {
                Log.Error("Nexa Uninitialize error");
                Log.Exception(e);
            }

            Engine.Core.EngineObject.Destroy(core.GlobalObject);
        }

        gameId = string.Empty;
        core = null;
        provider = null;
    }

    /// <summary>The start check: false when a notice (maintenance, a forced or an offered update, the login tip) must be shown first.</summary>
    public bool CheckCanStartGame()
    {
        if (!FatchConfigSuccess)
        {
            return true;
        }

        if (GlobalVariable.IsMaintain)
        {
            if (!EnterGameByMaintainWhiteUid(UpdateData.isMaintain.whiteUid))
            {
                NexaCheckCanStartGame.Fire(e => e.status = NexaCheckCanStartGame.Status.Maintain);
                return false;
            }

            GlobalVariable.IsMaintain = false;
        }

        var build = AppVersion.Instance?.AppBundleVersion ?? string.Empty;
        if (Lower(build, LaunchData.forceUpdateVersion) is { } forced)
        {
            NexaCheckCanStartGame.Fire(e =>
            {
                e.version = forced;
                e.status = NexaCheckCanStartGame.Status.ForceUpdate;
            });
            return false;
        }

        if (alreadyShowChooseUpdateTip && LaunchData.updateVersion != lastChooseUpdateVersion)
        {
            alreadyShowChooseUpdateTip = false;
        }

        if (!alreadyShowChooseUpdateTip && Lower(build, LaunchData.updateVersion) is { } offered)
        {
            lastChooseUpdateVersion = LaunchData.updateVersion;
            alreadyShowChooseUpdateTip = true;
            NexaCheckCanStartGame.Fire(e =>
            {
                e.version = offered;
                e.status = NexaCheckCanStartGame.Status.ChoseUpdate;
            });
            return false;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "AppSDKManager alreadyShowLoginTip: {0}, LaunchData.showLoginTips: {1}", alreadyShowLoginTip,
            LaunchData.showLoginTips));
        return !NeedShowLoginTips();
    }

    /// <summary>The target version when both texts are version numbers and the build's is lower; none otherwise.</summary>
    private static Version? Lower(string build, string target) =>
        target.Length > 0 && Version.TryParse(target, out var wanted) && Version.TryParse(build, out var have) && have < wanted ? wanted : null;

    /// <summary>True once per process while the server time lies inside the login-tips window (bounds excluded); fires the tip's notice.</summary>
    public bool NeedShowLoginTips()
    {
        if (alreadyShowLoginTip || LaunchData.showLoginTips != 1)
        {
            return false;
        }

        var now = GetServerTimeStamp();
        ulong start = LaunchData.GetEasternLoginTipsStartTimestamp();
        ulong end = LaunchData.GetEsternLoginTipsEndTimestamp();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AppSDKManager server time stamp: {0}, StartTimestamp: {1}, EndTimestamp: {2}", now, start, end));
        if (now < 0 || (ulong)now <= start || (ulong)now >= end)
        {
            return false;
        }

        Log.Info("AppSDKManager Go to ShowLoginTip");
        alreadyShowLoginTip = true;
        NexaCheckCanStartGame.Fire(e => e.status = NexaCheckCanStartGame.Status.ShowLoginTip);
        return true;
    }

    /// <summary>
    /// Whether the logged-in player is on the maintenance white list. The id is the session's, which the platform
    /// verified at login; a stored preference is never taken for it (the player can edit those), so without a
    /// session nobody is let in.
    /// </summary>
    public bool EnterGameByMaintainWhiteUid(string whiteUid)
    {
        var uid = Session?.GetUserId() ?? string.Empty;
        if (uid.Length == 0 || string.IsNullOrEmpty(whiteUid))
        {
            return false;
        }

        var ids = whiteUid.Contains(';', StringComparison.Ordinal) ? whiteUid.Split(';')
            : whiteUid.Contains('；', StringComparison.Ordinal) ? whiteUid.Split('；')
            : whiteUid.Contains("\r\n", StringComparison.Ordinal) ? whiteUid.Split("\r\n")
            : [whiteUid];
        return Array.Exists(ids, id => string.Equals(id, uid, StringComparison.Ordinal));
    }

    /// <summary>The server clock in milliseconds since 1970: the last answer's time moved on in whole seconds of the monotonic clock.</summary>
    public long GetServerTimeStamp()
    {
        if (ServerTime is null)
        {
            return (long)UnixTimestamp.Now;
        }

        var elapsedSeconds = (Stopwatch.GetTimestamp() - ServerTimeTick) / Stopwatch.Frequency;
        return (ServerTime.Timestamp + elapsedSeconds) * 1000;
    }

    /// <summary>Whether this build is the store-review build the configuration names.</summary>
    public bool IsReviewVersion
    {
        get
        {
            var r = IosReviewSetting;
            var review = !UseBackupConfig && r.loginServerIp.Length > 0 && r.loginServerPort.Length > 0 && r.clientVersion.Length > 0 && r.serverId.Length > 0
                && string.Equals(AppVersion.Instance?.PreviewAppVersion, r.clientVersion, StringComparison.Ordinal);
            Log.Info((review ? "IsReviewVersion == true, ip: " : "IsReviewVersion == false,  ip: ") + r.loginServerIp + ", port: " + r.loginServerPort
                + ", clientVersion: " + r.clientVersion + ", serverId: " + r.serverId);
            return review;
        }
    }

    public QPLGameServer GetGameServer()
    {
        if (!IsReviewVersion)
        {
            Log.Info("Get live version default game server id: 1");
            return new QPLGameServer(1);
        }

        if (int.TryParse(IosReviewSetting.serverId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Get review version game server id: {0}", id));
            return new QPLGameServer(id);
        }

        Log.Info("Get review version default game server id: 99999");
        return new QPLGameServer(99999);
    }

    public QPLGameCharacter GetGameCharacter() => new(GlobalVariable.UID);

    /// <summary>The platform's game id: the stored choice, else the one of the device's language (else English's), kept for the process.</summary>
    public static string GetGameID()
    {
        if (gameId.Length > 0)
        {
            return gameId;
        }

        var id = Preferences.GetString(GameIdPreference);
        if (string.IsNullOrEmpty(id))
        {
            var language = SystemLanguage;
            id = SystemVariable.Instance.GetValueString(GameIdSection, language);
            Log.Info("System language: " + language);
            if (id.Length == 0)
            {
                Log.Info("Apply default game id");
                id = SystemVariable.Instance.GetValueString(GameIdSection, "English");
            }

            Preferences.SetString(GameIdPreference, id);
        }

        gameId = id;
        Log.Info("Game id: " + id);
        return id;
    }

    /// <summary>Stores another game id; the one in use stays until <see cref="Reset"/> or the next process.</summary>
    public static void ChangeGameId(string id)
    {
        Preferences.SetString(GameIdPreference, id);
        Log.Info("Change game id: " + id);
    }

    /// <summary>Has the SDK prepare the client performance diagnosis when its sub-modules start.</summary>
    public void InitPerformanceDiagnosis() =>
        core!.InitializeSubModuleDelegate(() => QPLClientPerformanceDiagnosisKit.PrepareClientPerformanceDiagnosis(() => Log.Info("InitPerformanceDiagnosis")));

    public void StartPerformanceGameLaunchDiagnosis()
    {
        if (LaunchDiagnosis() is { } launch)
        {
            launch.Start();
            Log.Info("GameLaunchDiagnosis Start");
        }
    }

    public void EndPerformanceGameLaunchDiagnosis()
    {
        if (LaunchDiagnosis() is { } launch)
        {
            launch.End();
            Log.Info("GameLaunchDiagnosis End");
        }
    }

    public void PushPerformanceGameLaunchEvent(string eventName, Action<CPDLaunchEvent>? init)
    {
        if (LaunchDiagnosis() is not { } launch)
        {
            return;
        }

        var launchEvent = new CPDLaunchEvent(eventName);
        init?.Invoke(launchEvent);
        launch.Push(launchEvent);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameLaunchDiagnosis Event name: {0}, result: {1}, message: {2}", eventName, launchEvent.Result,
            launchEvent.Message));
    }

    private static QPLGameLaunchDiagnosis? LaunchDiagnosis() => QPLClientPerformanceDiagnosisKit.Diagnosis?.GameLaunchDiagnosis();

    /// <summary>The facade's own process-wide state, forgotten with the run.</summary>
    internal static void ResetClassState()
    {
        gameId = string.Empty;
        isAppsFlyerInited = false;
        HasSurveyReward = false;
    }

    /// <summary>
    /// One request for the configuration: its answer reaches the facade only while it is the request the facade
    /// waits for, so an answer that comes after it was given up on (or after a newer request) changes nothing.
    /// </summary>
    private sealed class ConfigRequest(AppSDKManager owner) : QPLAppConfListener
    {
        private readonly long _asked = Stopwatch.GetTimestamp();

        public TimeSpan Waited => Stopwatch.GetElapsedTime(_asked);

        public void OnInitialized(QPLPrimaryAppConf configuration, QPLEasternStandardTime serverTime)
        {
            if (Current())
            {
                owner.OnInitialized(configuration, serverTime);
            }
        }

        public void OnFailback(QPLPrimaryAppConfBackup? backup, QPLEasternStandardTime? clientDatetime)
        {
            if (Current())
            {
                owner.OnFailback(backup, clientDatetime);
            }
        }

        private bool Current()
        {
            if (!ReferenceEquals(owner.configRequest, this) || !Engine.Core.EngineObject.IsAlive(owner))
            {
                return false;
            }

            owner.configRequest = null;
            return true;
        }
    }
}
