/*
 * Ties the SDK together around one Brisk registry, where modules are registered at start-up or
 * made on first use and then shared by the entry points. Initialize builds the configuration from
 * the provider, registers the core modules, starts the registry and only then reports to the game.
 * QuickLogin and Startup belong after it; an earlier call is logged as an error but still runs, on
 * modules built from the provider's configuration. Listeners are plain properties read at set
 * moments, so each must be in place before the call that reads it.
 */
using Engine.Core;
using Engine.Logging;
using QPL.Bridge;
using QPL.Core;
using QPL.Modules.Account;
using QPL.Modules.Agreement;
using QPL.Modules.AppConf;
using QPL.Modules.Operations;
using QPL.Modules.Payment;
using QPL.Modules.Push;
using QPL.Modules.Services;
using QPL.Modules.WebView;

namespace QPL.Framework;

/// <summary>
/// The SDK's central object, one per process, made by the game's facade with its configuration provider: starts
/// the SDK's modules, loads app configurations, logs in quickly, starts the post-login services and hands out the
/// prepared modules. It writes its own log with the tag "Tanto".
/// </summary>
public sealed class Tanto
{
    public const string Tag = "Tanto";
    public const string InitializationErrorCode = "900101";

    private readonly QPLConfigurationProvider _provider;
    private readonly Brisk _brisk;
    private readonly GameObject _globalObject;
    private QPLInitializeSubModuleDelegate? _subModuleInitializer;
    /// <summary>
    /// Null until Initialize or the first module that needs it. Initialize replaces it, while
    /// Configuration() only fills it when it is null.
    /// </summary>
    private QPLSDKConfiguration? _configuration;
    /// <summary>
    /// True from the moment Brisk.Initialize returns until Uninitialize. It decides whether entry
    /// points log an error and whether Initialize tears down first.
    /// </summary>
    private bool _initialized;
    private readonly string _startUpText;
    private bool _purchasePrepared;

    public Tanto(QPLConfigurationProvider provider)
    {
        // Checked before anything is created, so a null provider leaves no game object behind.
        ArgumentNullException.ThrowIfNull(provider);
        _startUpText = string.Empty;
        FirstFlag = true;
        SecondFlag = true;
        Log.Info($"[QPLSDK-LOG] IsPrefabFlagEnable : {(QPLSDKRunningTimeConfig.IsPrefabFlagEnable ? "True" : "False")}");
        Log.Info($"[QPLSDK-LOG] IsEnable : {(QPLSDKRunningTimeConfig.ENABLE_LOG ? "True" : "False")}");
        // The SDK's own component is listed first and the provider's extra components share the
        // same object. The GetComponent call below relies on QPLSDKGlobalObject being in this
        // list.
        _globalObject = new GameObject("QPLSDK", [typeof(QPLSDKGlobalObject), .. provider.ExtraComponentTypes]);
        // Keeps the object, and the components on it, alive when the game changes scenes.
        EngineObject.DontDestroyOnLoad(_globalObject);
        _globalObject.GetComponent<QPLSDKGlobalObject>()!.Owner = this;
        _provider = provider;
        _brisk = new Brisk();
    }

    public QPLConfigurationProvider Provider => _provider;

    public Brisk Brisk => _brisk;

    public GameObject GlobalObject => _globalObject;

    public bool IsInitialized => _initialized;

    /// <summary>
    /// Turns true when preparation is started, not when its callback arrives, so it does not show
    /// that the payment module is ready.
    /// </summary>
    public bool IsPurchasePrepared => _purchasePrepared;

    // The SDK's two switches that are on at creation; nothing of this build turns them off.
    internal bool FirstFlag { get; }

    internal bool SecondFlag { get; }

    /// <summary>
    /// Setting this does not reach the account module by itself: Initialize and QuickLogin copy it
    /// there. A listener set after Initialize therefore takes effect at the next QuickLogin.
    /// </summary>
    public QPLSessionErrorListener? SessionErrorListener { get; set; }

    /// <summary>
    /// Read once per Initialize, as is EventListener, when the component parameters are built. Set
    /// both before that call.
    /// </summary>
    public QPLAdvertisingListener? AdvertisingListener { get; set; }

    public QPLEventListener? EventListener { get; set; }

    /// <summary>
    /// Only stores the delegate. Initialize passes it on with the component parameters, so it has
    /// to be given first.
    /// </summary>
    public void InitializeSubModuleDelegate(QPLInitializeSubModuleDelegate d)
    {
        QPLLog.Debug(Tag, "InitializeSubModuleDelegate");
        _subModuleInitializer = d;
    }

    /// <summary>Starts the SDK and calls the delegate once: with no error, or with the error "900101" when start-up failed.</summary>
    public void Initialize(QPLInitializationDelegate d)
    {
        try
        {
            QPLLog.Debug(Tag, "tanto Initialize start");
            // A repeated Initialize is a restart: the running modules are shut down before new
            // ones are registered, and the flag goes back to false.
            if (_initialized)
            {
                QPLLog.Debug(Tag, "tanto initialized");
                Uninitialize();
            }

            _brisk.PreInitialize();
            QPLLog.Info(Tag, "tanto Initialize InitConfiguration");
            // Read from the provider on each start, so a restart picks up its present values even
            // when a configuration was already built for an early call.
            var configuration = _configuration = QPLSDKConfiguration.From(_provider);
            Modules.CPD.QPLClientPerformanceDiagnosisKit.Enabled = configuration.PerformanceDiagnosis;

            var appConf = new QPLAppConfLoader();
            var account = new QPLAccountModule(configuration);
            var eventHub = new QPLEventHub();
            var i18n = new QPLI18n { ResourcesPath = _provider.I18nResourcesPath };
            // These must be registered before Brisk.Initialize. Account() and LoadAppConf look
            // modules up by type, and would make their own when none is found.
            _brisk.Register(appConf);
            _brisk.Register(account);
            _brisk.Register(eventHub);
            _brisk.Register(i18n);

            QPLLog.Debug(Tag, "tanto Initialize ComponentInitializationParameters");
            // The provider may supply its own behaviour; otherwise the component on the global
            // object serves. The same object also stands in as task manager when the provider has
            // none.
            var behaviour = _provider.Behaviour ?? _globalObject.GetComponent<QPLSDKGlobalObject>();
            var parameters = new ComponentInitializationParameters(_startUpText, configuration, AdvertisingListener, EventListener, account, appConf,
                eventHub, i18n, _provider.TaskManager ?? behaviour, behaviour, _subModuleInitializer);

            QPLLog.Info(Tag, "tanto Initialize brisk");
            _brisk.Initialize(parameters);
            // Set only after the registry has started, so a throw from Brisk.Initialize leaves it
            // false and later entry points log that the SDK is not initialized.
            _initialized = true;

            QPLLog.Debug(Tag, "tanto Initialize OnPreInit");
            account.SessionErrorListener = SessionErrorListener;
            QPLLog.Debug(Tag, "tanto Initialize PrepareOperations");
            _brisk.GetOrAdd(() => new QPLOperations()).Prepare();
            QPLLog.Debug(Tag, "tanto Initialize PrepareWebView");
            QPLWebView.Prepare();
            eventHub.LogInitAndInstall(EventListener);
        }
        catch (Exception e)
        {
            QPLLog.Exception(Tag, "tanto Initialize error", e);
            d?.Invoke(new QPLError(InitializationErrorCode));
            return;
        }

        QPLLog.Info(Tag, "tanto Initialize end!");
        try
        {
            // The game's callback has its own try block. Inside the first one, an exception thrown
            // by the game would be taken for a start-up failure and the delegate would be called a
            // second time with an error.
            d?.Invoke(QPLError.NoneError);
        }
        catch (Exception e)
        {
            QPLLog.Exception(Tag, "tanto Initialize end -> Game Exception ", e);
        }
    }

    public void Uninitialize()
    {
        QPLLog.Info(Tag, "Uninitialize start");
        _brisk.Uninitialize();
        _initialized = false;
        QPLLog.Info(Tag, "Uninitialize end");
    }

    /// <summary>Loads the named primary configuration; the listener hears success or the fallback (with the kept copy when there is one).</summary>
    public void LoadAppConf(string primaryAppConfName, QPLAppConfListener listener)
    {
        QPLLog.Debug(Tag, "LoadAppConf");
        // Made on demand, so a configuration can be loaded before Initialize; this method does not
        // check for start-up.
        var loader = _brisk.GetOrAdd(() => new QPLAppConfLoader());
        loader.Load(primaryAppConfName, (configuration, serverTime) =>
        {
            QPLLog.Info(Tag, "LoadAppConf success");
            // Stored before the listener is told, so GetBlacklistedWordNoCache already answers
            // from the new configuration inside the callback. The failure path leaves the stored
            // one as it was and hands the backup only to the listener.
            _brisk.AppConf = configuration;
            // When the loader has no server time, the SDK's own Eastern Standard Time clock is
            // used instead.
            listener?.OnInitialized(configuration, serverTime ?? QPLEasternStandardTime.Now);
        }, (error, backup) =>
        {
            QPLLog.Info(Tag, "LoadAppConf fail:" + error.GetReadableUniqueCode() + ", appConfBackup:" + (backup is not null ? "True" : "False"));
            listener?.OnFailback(backup, QPLEasternStandardTime.Now);
        });
    }

    public void QuickLogin(QPLQuickLoginListener listener)
    {
        CheckInitialized("QuickLogin");
        QPLLog.Debug(Tag, "QuickLogin");
        var account = Account();
        // Copied again because the game may have set or changed the listener since Initialize.
        account.SessionErrorListener = SessionErrorListener;
        QPLLog.Info(Tag, "QuickLogin");
        QPLLog.Info(Tag, "StartQuickLogin");
        account.Guideline.StartQuickLogin(listener);
    }

    public void Startup(QPLLoadResultListener loadResultListener)
    {
        CheckInitialized("Startup");
        QPLLog.Debug(Tag, "Startup");
        QPLLog.Info(Tag, "Startup start");
        QPLLog.Debug(Tag, "PushNotification Initialize");
        _brisk.GetOrAdd(() => new QPLPushNotification()).Initialize();
        QPLLog.Debug(Tag, "LoadProducts Start");
        // Must come before the post below: Payment() makes the module if needed and, in doing so,
        // registers the observer that retries pending purchases on NotifyStartUp.
        Payment().LoadProducts(loadResultListener);
        QPLBridge.Post(QPLBridge.NotifyStartUp);
        QPLLog.Info(Tag, "Startup end");
    }

    /// <summary>The loaded app configuration's word-list no-cache value, or none before one is loaded.</summary>
    public string? GetBlacklistedWordNoCache()
    {
        CheckInitialized("PrepareBlacklistedWord");
        return _brisk.AppConf?.BlacklistedWordNoCache;
    }

    public QPLSurvey GetPreparedSurvey() => Prepared("GetPreparedSurvey", () => new QPLSurvey());

    /// <summary>
    /// The log names this entry point without the V2, which matters when searching for it.
    /// </summary>
    public QPLAgreementSigningV2 GetPreparedAgreementSigningV2() => Prepared("GetPreparedAgreementSigning", () => new QPLAgreementSigningV2());

    public QPLAccountManagementGuidelineImpl GetPreparedAccountManagementGuideline()
    {
        CheckInitialized("GetPreparedAccountManagementGuideline");
        return Account().Guideline;
    }

    public QPLStorage GetPreparedStorage() => Prepared("GetPreparedStorage", () => new QPLStorage());

    public QPLOperations GetPreparedOperations() => Prepared("GetPreparedOperations", () => new QPLOperations());

    public QPLTranslator GetPreparedTranslator() => Prepared("GetPreparedTranslator", () => new QPLTranslator());

    public QPLInGameReporting GetPreparedInGameReporting() => Prepared("GetPreparedInGameReporting", () => new QPLInGameReporting());

    public QPLInAppPurchase GetPreparedInAppPurchase()
    {
        CheckInitialized("GetPreparedInAppPurchase");
        return Payment();
    }

    /// <summary>Prepares the payment module once: a second call answers at once with no error.</summary>
    public void PrepareInAppPurchase(QPLPurchaseListener purchaseListener, QPLOnPreparedCallback onPrepared, QPLPurchaseOptionalListener? purchaseOptionalListener)
    {
        QPLLog.Info(Tag, "PrepareInAppPurchase");
        if (_purchasePrepared)
        {
            onPrepared?.Invoke(QPLError.NoneError);
            return;
        }

        var payment = Payment();
        // Set before Prepare runs, so a call made from inside one of its callbacks gets the
        // immediate answer rather than starting a second preparation.
        _purchasePrepared = true;
        payment.Prepare(purchaseListener, purchaseOptionalListener, onPrepared);
    }

    /// <summary>
    /// Uses Get rather than GetOrAdd, so a tick that comes before the operations module exists does
    /// nothing and does not create it.
    /// </summary>
    internal void Tick(float unscaledSeconds) => _brisk.Get<QPLOperations>()?.TicketService.Tick(unscaledSeconds);

    private QPLAccountModule Account() => _brisk.GetOrAdd(() => new QPLAccountModule(Configuration()));

    private QPLInAppPurchase Payment() => _brisk.GetOrAdd(() =>
    {
        var payment = new QPLInAppPurchase(Configuration());
        // Registered in the factory, so the observer is added when the module is made and not on
        // each Payment() call.
        QPLBridge.Observe(QPLBridge.NotifyStartUp, () => payment.RetryPending());
        return payment;
    });

    /// <summary>
    /// Lets modules be made before Initialize, from the provider's values at the first such call.
    /// </summary>
    private QPLSDKConfiguration Configuration() => _configuration ??= QPLSDKConfiguration.From(_provider);

    /// <summary>
    /// The shared path of the simple getters: log an early call under the given name, then return
    /// the registered module or make and keep one.
    /// </summary>
    private T Prepared<T>(string entryPoint, Func<T> make)
        where T : class
    {
        CheckInitialized(entryPoint);
        return _brisk.GetOrAdd(make);
    }

    // A call before start-up is logged and carried out all the same.
    private void CheckInitialized(string entryPoint)
    {
        if (!_initialized)
        {
            QPLLog.Error(Tag, $"Please initialize SDK before using the {entryPoint} method!");
        }
    }
}
