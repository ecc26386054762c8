/*
 * Drives the startup screen by reacting to events and by polling once per frame. OnInit looks up
 * the bars, hides what must not show yet, registers the per-frame listener and a named proxy, and
 * starts the logo load in the background; OnRelease takes these down again. Content update events
 * retarget one shared tween on the download bar, while initial load events kill that tween, switch
 * the page and store stage percentages in fields. PanelUpdate then reads the stored game data
 * percentage to move the loading bar and to decide when tips may rotate. Tip rotation also waits
 * for the font event, which starts its stopwatch.
 */
using System.Diagnostics;
using Delivery.Locations;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Assets;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Tasks;
using FairyGUIExtensions;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Content;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Core.Scheduling;
using Sorvane.Login.Components;
using Sorvane.Sdk;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Events;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Extensions;
using Sorvane.UI.Panels;
using Toolkit;
using Tweening;

namespace Sorvane.Login.Panels;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// The first full screen: the content download's weighted bar, the initial load's bar on its own clock, rotating
/// tips, the app version, the product logo and the support button. It also owns the first screens' dialogs (the
/// sub-panel and the common confirm dialog). Its event handlers are bound by the event bus: every method taking one
/// app event is a handler.
/// </summary>
[ExtensionUI("RC_Login/login_bar", typeof(LoginLoadBar))]
[ExtensionUI("RC_Login/common_close", typeof(CloseComponent))]
[ExtensionUI("RC_Login/popup_alerts_loader", typeof(ConfirmComponent))]
[ExtensionUI("RC_Login/popup_long_time_without_logging", typeof(LoginSwitchAccountComponent))]
[ExtensionUI("RC_Login/login_bar_downloading", typeof(LoginDownloadBar))]
public sealed partial class LoginPanel : StaticFairyPanel
{
    public const string loginController_Login = "login";
    public const string loginController_Download = "downloading";
    public const string OpenSubPanelTranName = "popup_info_open";
    public const string CloseSubPanelTranName = "popup_info_close";
    public const string LogoAddressFormat = "Assets/FairyIcons/ArtWords/{0}/Login/Cobalt_Harbor.png";
    public const string DefaultLogoLanguage = "en";
    public const int ClickDebounceMilliseconds = 500;
    public const float ProgressTweenSeconds = 0.5f;

    [GetGObject("loanding_bar_downloading")]
    private GLoader? loadDownloadingBar;

    [GetGObject("loanding_bar")]
    private GLoader? loadLoadingBar;

    [GetGObject("popup_info")]
    private GLoader? subPanel;

    /// <summary>
    /// The slash steps into a child, so this is text_notice inside the popup_info loader held by
    /// subPanel. Renaming an element in the UI package breaks the matching path here, and the users
    /// of these fields test for null for that reason.
    /// </summary>
    [GetGObject("popup_info/text_notice")]
    private GRichTextField? subPaneTitleText;

    [GetGObject("popup_info/text_content/text_content")]
    private GRichTextField? contentText;

    [GetGObject("popup_info/text_content2/text_content")]
    private GRichTextField? content2Text;

    [GetGObject("popup_info/text_time")]
    private GRichTextField? maintainEndTimeText;

    [GetGObject("Version/Version")]
    private GRichTextField? versionText;

    [GetGObject("Version/dev_ver")]
    private GRichTextField? devVersionText;

    [GetGObject("popup_info/btn_login")]
    private GButton? loginAgainButton;

    [GetGObject("popup_info/btn_discard")]
    private GButton? discordButton;

    [GetGObject("popup_info/btn_refresh")]
    private GButton? refreshMaintainStatusButton;

    [GetGObject("popup_info/btn_update")]
    private GButton? forceUpdateButton;

    [GetGObject("popup_info/btn_later")]
    private GButton? laterButton;

    [GetGObject("popup_info/btn_confirm")]
    private GButton? confirmButton;

    [GetGObject("btn_service")]
    private GLoader? liveChatButton;

    /// <summary>
    /// Bound to the same path as liveChatButton, so both fields reach one control: hiding or
    /// showing through this one also affects the red point looked up through the other.
    /// </summary>
    [GetGObject("btn_service")]
    private GLoader? liveChatButtonLoader;

    [GetGObject("popup_long_time_without_logging")]
    private LoginSwitchAccountComponent? loginSwitchAccountComponent;

    [GetGObject("btn_connect_fb")]
    private GLoader? quickLoginFacebookLoader;

    [GetGObject("logo")]
    private GLoader? logoLoader;

    [GetGObject("btn_connect_fb/btn_connect_fb")]
    private GButton? facebookQuickLoginButton;

    [GetGObject("btn_connect_fb/btn_connect_guest")]
    private GButton? normalQuickLoginButton;

    [GetGObject("btn_connect_fb/btn_connect_fb/text_connect")]
    private GTextField? facebookQuickLoginButtonText;

    [GetGObject("btn_connect_fb/btn_connect_guest/text_device")]
    private GRichTextField? normalQuickLoginButtonText;

    /// <summary>
    /// In seconds. PanelUpdate multiplies it by 1000 to compare it with the stopwatch, so the
    /// default 4 means that more than 4000 ms must pass between two tips.
    /// </summary>
    [Engine.Core.SerializeField]
    private float changeTipIntervalSec = 4f;

    private GComponent? liveChatRedPoint;
    private LoginDownloadBar? downloadingBar;
    private LoginLoadBar? loadingBar;
    private Controller? controller;
    private Controller? logoController;
    /// <summary>
    /// The index last handed back by a tip proxy call, passed in again on the next call so the
    /// choice can depend on the current tip. It stays -1 until the first tip has been requested.
    /// </summary>
    private int tipIndex = -1;
    /// <summary>
    /// Null until the fonts have loaded, which keeps PanelUpdate from rotating tips before then.
    /// </summary>
    private Stopwatch? stopwatch;
    /// <summary>
    /// The stage percentages below are written only by OnInitialLoadRefresh, where 1 stands for a
    /// finished stage. PanelUpdate uses just the game data one; the others are exposed through
    /// properties.
    /// </summary>
    private float initialHotUpdateDataProgress;
    private float initialGameDataProgress;
    private float initialMainSceneProgress;
    private float initialLoadPlayerProgress;
#pragma warning disable CS0169 // Kept with the other stages; nothing reports the finalize stage yet.
    private float initFinalizeProgress;
#pragma warning restore CS0169
    private OperationHandle<IList<ResourceLocation>> resourceLocationHandle;
    private OperationHandle<object> logoHandle;
    private NTexture? logoTexture;
    private object? result;
    /// <summary>
    /// Created by the first download progress event and reused by later ones. OnInitialLoadRefresh
    /// and OnRelease kill it and clear the field, so a later event builds a new one.
    /// </summary>
    private Tweener<float>? progressTweener;
    /// <summary>
    /// Held in a field so that OnRelease removes the very delegate that OnInit added.
    /// </summary>
    private Action<float>? panelUpdate;

    public LoginDownloadBar? DownloadingBar => downloadingBar;

    public LoginLoadBar? LoadingBar => loadingBar;

    public Controller? PageController => controller;

    public LoginSwitchAccountComponent? SwitchAccount => loginSwitchAccountComponent;

    public GRichTextField? VersionText => versionText;

    public GRichTextField? DevVersionText => devVersionText;

    public GLoader? LiveChatButton => liveChatButtonLoader;

    public GObject? LiveChatRedPoint => liveChatRedPoint;

    public GLoader? Logo => logoLoader;

    /// <summary>The quick-login buttons: the resident code gives them no behaviour, the game's modules may.</summary>
    public GButton? FacebookQuickLoginButton => facebookQuickLoginButton;

    public GButton? NormalQuickLoginButton => normalQuickLoginButton;

    /// <summary>The logo's controller; nothing of the resident code selects it.</summary>
    public Controller? LogoController => logoController;

    /// <summary>The download bar's running tween, or none.</summary>
    public Tweener<float>? ProgressTweener => progressTweener;

    public float GameDataProgress => initialGameDataProgress;

    public float HotUpdateDataProgress => initialHotUpdateDataProgress;

    public float MainSceneProgress => initialMainSceneProgress;

    public float LoadPlayerProgress => initialLoadPlayerProgress;

    public int TipIndex => tipIndex;

    public float ChangeTipIntervalSeconds
    {
        get => changeTipIntervalSec;
        set => changeTipIntervalSec = value;
    }

    /// <summary>The download bar's target for the content update's four phases, weighted by how long each takes.</summary>
    public static float WeightedDownloadProgress(float checkCatalog, float updateCatalog, float downloadSize, float download) =>
        (0.1f * checkCatalog) + (0.3f * updateCatalog) + (0.1f * downloadSize) + (0.5f * download);

    public void SetVisibleLoadingBar(bool visible)
    {
        if (loadingBar is not null)
        {
            loadingBar.visible = visible;
        }
    }

    protected override void OnInit()
    {
        FirstScreenLayout.Fit(GComponent);
        controller = GComponent?.GetControllerAt(0);
        // Not awaited: the logo may arrive long after OnInit has returned, and LoadLogo handles
        // its own exceptions because no caller observes them.
        LoadLogo().Forget();
        // The bars are components inside loaders, and the ExtensionUI attributes on the class tie
        // their resources to these types. If a loader is empty or holds another type, the cast
        // gives null and the handlers skip that bar.
        downloadingBar = loadDownloadingBar?.component as LoginDownloadBar;
        loadingBar = loadLoadingBar?.component as LoginLoadBar;
        if (subPanel is not null)
        {
            subPanel.visible = false;
        }

        loginAgainButton?.AddDebounceClick(OnClickRefreshConfig, ClickDebounceMilliseconds);
        refreshMaintainStatusButton?.AddDebounceClick(OnClickRefreshConfig, ClickDebounceMilliseconds);
        laterButton?.AddDebounceClick(OnClickRefreshConfig, ClickDebounceMilliseconds);
        discordButton?.AddDebounceClick(() => GameShell.Instance?.CallProxyInput1<bool, string>("OpenSocialUrl", "discord"), ClickDebounceMilliseconds);
        forceUpdateButton?.AddDebounceClick(OpenAppStore, ClickDebounceMilliseconds);
        confirmButton?.AddDebounceClick(() =>
        {
            if (subPanel is not null)
            {
                subPanel.visible = false;
            }
        }, ClickDebounceMilliseconds);

        if (quickLoginFacebookLoader is not null)
        {
            quickLoginFacebookLoader.visible = false;
        }

        // Stays hidden until OnNexaInitOperationsSuccess finds a support channel that is switched
        // on.
        if (liveChatButtonLoader is not null)
        {
            liveChatButtonLoader.visible = false;
        }

        liveChatRedPoint = liveChatButton?.component?.GetChild("img_red_point") as GComponent;
        // Looked up again without the cast used for liveChatRedPoint, so the marker is hidden even
        // when it is not a GComponent.
        if (liveChatButton?.component?.GetChild("img_red_point") is { } redPoint)
        {
            redPoint.visible = false;
        }

        // Both version labels start hidden; PanelUpdate reveals the one that fits the build mode
        // at the moment it first shows the tips.
        if (versionText is not null)
        {
            versionText.visible = false;
        }

        if (devVersionText is not null)
        {
            devVersionText.visible = false;
        }

        ConfirmComponent.Create(ref confirmCommon, this, true);
        if (confirmCommon is not null)
        {
            confirmCommon.VisibleMask = true;
        }

        FairyHelper.RtlTextSupport(true, false, RichTexts(subPaneTitleText, contentText, content2Text, maintainEndTimeText, versionText, devVersionText, normalQuickLoginButtonText));
        // This one is a plain GTextField and cannot go into the GRichTextField list above, hence
        // the second call.
        if (facebookQuickLoginButtonText is not null)
        {
            FairyHelper.RtlTextSupport(true, false, [facebookQuickLoginButtonText]);
        }

        FirstScreenLayout.SupportRightToLeft(GComponent);

        // Above every panel, whichever shows later.
        if (liveChatButton is not null && GComponent is { } screen)
        {
            FirstScreenLayout.Lift(screen, liveChatButton);
        }

        panelUpdate ??= PanelUpdate;
        Sorvane.Core.Scheduling.Updater.Instance?.AddListener(panelUpdate);
        InitCallback = () => Show().Forget();
        // Lets code that holds no reference to this panel hide the bar by name through the shell.
        // OnRelease must unregister the same name, or the shell would keep a callback into a
        // released panel.
        GameShell.Instance?.RegistProxy("HideLoadingBar", HideLoadingBar);
    }

    protected override void OnRelease()
    {
        // Tested for validity first because LoadLogo may have ended, or still be waiting for the
        // content manager, before it assigned either handle.
        if (resourceLocationHandle.IsValid() && resourceLocationHandle.IsDone)
        {
            resourceLocationHandle.Release();
        }

        if (logoHandle.IsValid() && logoHandle.IsDone)
        {
            logoHandle.Release();
        }

        logoTexture = null;
        downloadingBar = null;
        controller = null;
        logoController = null;
        // The flags are read before Instance so that release does not go through a shell that was
        // never created or is already destroyed. The updater below gets the same treatment.
        if (GameShell.SingletonInstantiated && !GameShell.IsDestroy)
        {
            GameShell.Instance?.UnRegistProxy("HideLoadingBar");
        }

        liveChatButton?.Dispose();
        if (Sorvane.Core.Scheduling.Updater.SingletonInstantiated && !Sorvane.Core.Scheduling.Updater.IsDestroy && panelUpdate is not null)
        {
            Sorvane.Core.Scheduling.Updater.Instance?.RemoveListener(panelUpdate);
        }

        stopwatch?.Stop();
        stopwatch = null;
        // The tween's callbacks hold the download bar, so it must not keep running once the panel
        // is released.
        progressTweener?.Kill();
        progressTweener = null;
        StopMaintainCooldown();
    }

    private void HideLoadingBar()
    {
        if (loadingBar is not null)
        {
            loadingBar.visible = false;
        }
    }

    private void OpenAppStore()
    {
        var url = AppSDKManager.Instance?.UrlData.storeGoogle;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("The store link is not configured (Url.storeGoogle).");
            return;
        }

        QPLNativeUtils.ShareInstance().OpenBrowser(url);
    }

    // ---- Content update and initial load ----

    private void OnLoadingProgressUpdate(LoadingProgressUpdate e)
    {
        // The page is switched before the null checks, so the download page appears even when
        // there is no bar or manager to read from. Since OnInitialLoadRefresh selects the other
        // page, whichever event came last decides what is shown.
        SelectPage(loginController_Download);
        var update = ContentUpdateManager.Instance;
        if (update is null || downloadingBar is not { } bar)
        {
            return;
        }

        // The weights add up to 1. With the first three phases at 1 and the download at 0.5, the
        // target is 0.1 + 0.3 + 0.1 + 0.25 = 0.75.
        var target = WeightedDownloadProgress(
            update.GetProgress(ProgressPhase.CheckForCatalogUpdates),
            update.GetProgress(ProgressPhase.UpdateCatalogFile),
            update.GetProgress(ProgressPhase.FetchDownloadSize),
            update.GetProgress(ProgressPhase.DownloadUpdateFiles));
        // Starting from the value on display lets a new target arriving in mid-tween continue
        // smoothly instead of jumping back to the old start.
        var from = (float)bar.CurrentProgressValue;
        if (progressTweener is { IsActive: true } running)
        {
            running.ChangeValues(from, target, ProgressTweenSeconds);
            running.Restart();
            return;
        }

        progressTweener = Tweens.To(() => (float)bar.CurrentProgressValue, bar.RefreshPercent, target, ProgressTweenSeconds);
        // Keeps the tween alive after it completes, so the next progress event can retarget and
        // restart it through the branch above.
        progressTweener.SetAutoKill(false);
    }

    private void OnPreDownloading(PreDownloading e) => downloadingBar?.RefreshTextInfo(e.status);

    private void OnLoadingGameTableProgess(LoadingGameTableProgess e)
    {
        // Progress of the game tables is not stored here: it is sent on as an InitialLoadRefresh
        // with only this stage filled in, so that OnInitialLoadRefresh remains the single writer
        // of the stage fields. OnLoadingRPCModuleProgess does the same for the player stage.
        var percent = e.loadedPercent;
        InitialLoadRefresh.Fire(r => r.gamedataPercent = percent);
    }

    private void OnLoadingRPCModuleProgess(LoadingRPCModuleProgess e)
    {
        var percent = e.loadedPercent;
        InitialLoadRefresh.Fire(r => r.loadPlayerPercent = percent);
    }

    private void OnInitialLoadRefresh(InitialLoadRefresh e)
    {
        // The initial load takes over from the download, so the download bar's tween has no
        // further use. Killing it also makes a later download event create a fresh one rather than
        // restart a dead one.
        progressTweener?.Kill();
        progressTweener = null;
        SelectPage(loginController_Login);
        // A negative percentage means the event says nothing about that stage, and the stored
        // value is kept. An event with gamedataPercent 0.4 and the rest negative changes
        // initialGameDataProgress alone; a value of 0 does overwrite.
        if (e.loadHotUpdatePercent >= 0f)
        {
            initialHotUpdateDataProgress = e.loadHotUpdatePercent;
        }

        if (e.gamedataPercent >= 0f)
        {
            initialGameDataProgress = e.gamedataPercent;
        }

        if (e.mainScenePercent >= 0f)
        {
            initialMainSceneProgress = e.mainScenePercent;
        }

        if (e.loadPlayerPercent >= 0f)
        {
            initialLoadPlayerProgress = e.loadPlayerPercent;
        }
    }

    private void SelectPage(string page)
    {
        // Progress events call this over and over, so the page is assigned only when it really
        // changes.
        if (controller is not null && controller.selectedPage != page)
        {
            controller.selectedPage = page;
        }
    }

    // ---- Fonts, version and tips ----

    private void DecideAppVersion(LoadFontCompleted e)
    {
        // Runs on the same font event as OnLoadFontCompleted and only fills in the text;
        // visibility is left to PanelUpdate. In development mode the version goes to the developer
        // label, otherwise to the normal one, and a missing AppVersion gives an empty text.
        var version = AppVersion.Instance?.FullVersionString ?? string.Empty;
        if (VersionSetting.Instance?.IsDevelopmentMode == true)
        {
            if (devVersionText is not null)
            {
                devVersionText.text = version;
                devVersionText.alpha = 1f;
            }
        }
        else if (versionText is not null)
        {
            versionText.text = version;
        }
    }

    private void OnLoadFontCompleted(LoadFontCompleted e)
    {
        if (GComponent is { } root)
        {
            var fields = new List<GTextField>();
            FairyHelper.GetGObjects(root, ref fields);
            foreach (var field in fields)
            {
                // The normal version label and the bar's percent field keep the font they were
                // designed with; every other text field collected from the root gets the default
                // font.
                if (!ReferenceEquals(field, versionText) && !ReferenceEquals(field, loadingBar?.PercentField))
                {
                    FairyHelper.ChangeTextFont(field, FairyHelper.FGUIFont.DefaultFont);
                }
            }
        }

        if (loadingBar?.TipsText is { } tips)
        {
            // Without a shell the fallback is a null text and index 0, which leaves the tip line
            // empty.
            var (text, index) = GameShell.Instance?.CallProxyInput1<string, int, int>("GetRandomTipText", tipIndex) ?? (null, 0);
            tips.text = text ?? string.Empty;
            tipIndex = index;
        }

        // Started only once, so a repeated font event does not reset the running tip interval.
        stopwatch ??= Stopwatch.StartNew();
    }

    /// <summary>The per-frame listener: rotates the tip every interval once the game data is in, and runs the load bar.</summary>
    public void PanelUpdate(float deltaTime)
    {
        // The stopwatch has been running since the fonts loaded, so if the game data takes longer
        // than the interval, the first rotation happens on the very frame the data reaches 1.
        if (initialGameDataProgress >= 1f && stopwatch is { } watch && watch.ElapsedMilliseconds > changeTipIntervalSec * 1000f)
        {
            watch.Restart();
            if (loadingBar?.TipsText is { } tips)
            {
                // Only the first rotation that finds the tips hidden enters here; it shows the
                // tips and the matching version label together.
                if (!tips.visible)
                {
                    var development = VersionSetting.Instance?.IsDevelopmentMode == true;
                    if (versionText is not null)
                    {
                        versionText.visible = !development;
                    }

                    if (devVersionText is not null)
                    {
                        devVersionText.visible = development;
                    }

                    tips.visible = true;
                }

                var (text, index) = GameShell.Instance?.CallProxyInput1<string, int, int>("GetNextTipText", tipIndex) ?? (null, 0);
                tips.text = text ?? string.Empty;
                tipIndex = index;
            }
        }

        // Outside the interval check, so the bar is refreshed on every frame, even when no event
        // has arrived since the last one.
        loadingBar?.RefreshProgress(initialGameDataProgress);
    }

    // ---- Logo and support ----

    private async GameTaskVoid LoadLogo()
    {
        try
        {
            var token = TaskExtenstion.CancelToken;
            // Addresses can be resolved only once the content manager is ready. The wait yields
            // one frame at a time and ends early if the token is cancelled or the panel is gone.
            while (ContentUpdateManager.Instance is not { IsReady: true })
            {
                token.ThrowIfCancellationRequested();
                if (!this)
                {
                    return;
                }

                await GameTask.NextFrame(FrameStage.Update);
            }

            var language = Preferences.GetString("Language", DefaultLogoLanguage);
            var address = string.Format(System.Globalization.CultureInfo.InvariantCulture, LogoAddressFormat, language);
            var delivery = ContentDelivery.Current;
            // Asks whether a logo exists for the saved language before loading it. For a language
            // "xx" without an entry under ArtWords/xx, the lookup fails or comes back empty and
            // the address falls back to the "en" logo.
            resourceLocationHandle = delivery.LoadResourceLocationsAsync(address);
            while (!resourceLocationHandle.IsDone)
            {
                await GameTask.NextFrame(FrameStage.Update);
            }

            if (resourceLocationHandle.Status != OperationStatus.Succeeded || resourceLocationHandle.Result is not { Count: > 0 })
            {
                address = string.Format(System.Globalization.CultureInfo.InvariantCulture, LogoAddressFormat, DefaultLogoLanguage);
            }

            // Kept in a field because the handle has to outlive this method: the texture on screen
            // belongs to it until OnRelease releases it.
            logoHandle = delivery.LoadAssetAsync<object>(address);
            while (!logoHandle.IsDone)
            {
                await GameTask.NextFrame(FrameStage.Update);
            }

            if (logoHandle.Status != OperationStatus.Succeeded)
            {
                throw logoHandle.OperationException ?? new InvalidOperationException($"The logo '{address}' did not load.");
            }

            result = logoHandle.Result;
            // The panel may have gone away during the waits above, so it is tested again before
            // the texture is put on the loader.
            if (result is Texture texture && this && logoLoader is not null)
            {
                // The content handle owns the engine texture; the toolkit must not destroy it.
                logoTexture = new NTexture(texture) { destroyMethod = DestroyMethod.None };
                logoLoader.texture = logoTexture;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Error("The login logo could not be loaded; the panel goes on without it.");
            Log.Exception(e);
        }
    }

    private void OnNexaInitOperationsSuccess(NexaInitOperationsSuccess e)
    {
        // Live chat wins when both services are enabled, and the ticket service is used only
        // without it. With neither, the method returns and the button stays hidden.
        Action? open = SystemVariable.Instance.GetNexaConfig("LiveChat") ? () => AppSDKManager.Instance?.ShowLiveChatPanel()
            : SystemVariable.Instance.GetNexaConfig("TicketService") ? () => AppSDKManager.Instance?.ShowTicketService()
            : null;
        if (open is null || liveChatButtonLoader is null)
        {
            return;
        }

        liveChatButtonLoader.visible = true;
        liveChatButtonLoader.SetDebounceClick(open, ClickDebounceMilliseconds);
    }

    private void OnNexaLiveChatUnreadMessage(NexaLiveChatUnreadMessage e)
    {
        if (liveChatButton?.component?.GetChild("img_red_point") is { } redPoint)
        {
            redPoint.visible = e.unread;
        }
    }

    private static List<GRichTextField> RichTexts(params GRichTextField?[] fields)
    {
        // Drops fields the binding left null, so the right-to-left helper receives only existing
        // controls.
        var list = new List<GRichTextField>(fields.Length);
        foreach (var field in fields)
        {
            if (field is not null)
            {
                list.Add(field);
            }
        }

        return list;
    }
}
