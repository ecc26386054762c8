/*
 * Reacts to start-up, login and connection events with either a page of the sub-panel or the
 * shared confirm dialog. For a page, the handler sets the content and calls ShowSubPanel, which
 * sets title, captions and page and plays the opening transition; when the maintenance page has
 * opened, a countdown starts. At its end the countdown calls OnClickRefreshConfig, which fetches
 * the server config and then stays on the page, lets the game start, reports a new bundle version
 * or restarts the app. That decision rests on subPanelType, the page last asked for.
 */
using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Boot.Config;
using Sorvane.Boot.Content;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Core.Scheduling;
using Sorvane.Core.Time;
using Sorvane.Sdk;
using Sorvane.Sdk.Events;
using Sorvane.UI.Components;
using FairyGUIExtensions;
using QPL.Core;
using Toolkit;

namespace Sorvane.Login.Panels;

// The sub-panel (one page per notice), the maintenance countdown, the reload decision and the dialogs of the first
// screens.
public sealed partial class LoginPanel
{
    public const string CaptionChildName = "text_confrim";
    public const string MaintainTimeFormat = "yyyy-MM-dd HH:mm:ss";
    public const string IncorrectMaintainMessage =
        "Incorrect number of parameters, support parameter {0} maintenance start time {1} maintenance end time";

    /// <summary>
    /// The countdown being kept, or null when none runs; IsCountingDown is read from it.
    /// </summary>
    private Routine? timeLeftCoroutiner;

    /// <summary>Which countdown is the live one; a tick of any other does nothing.</summary>
    private int maintainCountdown;
    /// <summary>
    /// Loaded by the first countdown and reused by the later ones.
    /// </summary>
    private string formatText = string.Empty;
    /// <summary>
    /// Keeps its value after the panel is hidden. OnClickRefreshConfig branches on it.
    /// </summary>
    private SubPanelType subPanelType = SubPanelType.Maintain;
    /// <summary>
    /// One dialog serves every message below. While it is null, requests for a dialog pass without
    /// showing anything.
    /// </summary>
    private ConfirmComponent? confirmCommon;

    /// <summary>The sub-panel's pages; the value is also the page index of its first controller.</summary>
    public enum SubPanelType
    {
        ChoseUpdate = 0,
        ForceUpdate = 1,
        LoginFailed = 2,
        Maintain = 3,
        UpdateReward = 4,
        AccountBan = 5,
    }

    public SubPanelType CurrentSubPanelType => subPanelType;

    public ConfirmComponent? ConfirmCommon => confirmCommon;

    public GLoader? SubPanel => subPanel;

    public string SubPanelTitle => subPaneTitleText?.text ?? string.Empty;

    public string SubPanelContent => contentText?.text ?? string.Empty;

    public string MaintainEndTimeText => maintainEndTimeText?.text ?? string.Empty;

    public GRichTextField? MaintainEndTimeField => maintainEndTimeText;

    public bool IsCountingDown => timeLeftCoroutiner is not null;

    public GButton? LoginAgainButton => loginAgainButton;

    public GButton? RefreshMaintainStatusButton => refreshMaintainStatusButton;

    public GButton? LaterButton => laterButton;

    public GButton? ForceUpdateButton => forceUpdateButton;

    public GButton? ConfirmButton => confirmButton;

    private static GameShell? Shell => GameShell.Instance;

    /// <summary>
    /// A missing shell counts as false: the "CheckInGame" guards then let their messages through,
    /// while "CheckCanStartGame" does not pass.
    /// </summary>
    private static bool CheckProxy(string name) => Shell?.CallProxy<bool>(name) ?? false;

    private static string GetMessage(uint id) => Shell?.CallProxyInput1<string, uint>("GetMessage", id) ?? string.Empty;

    private static string L(string key) => Localization.GetBuildInLocalizeString(key);

    // ---- The sub-panel ----

    public void ShowSubPanel(SubPanelType type)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Show login sub panel, type: {0}", type));
        subPanelType = type;
        if (subPanel is not null)
        {
            subPanel.visible = true;
        }

        if (subPaneTitleText is not null)
        {
            subPaneTitleText.text = L(TitleKey(type));
        }

        ConvertText(type);
        // The enum value is used directly as page index, so it is checked against the page count
        // first. With five pages, AccountBan (5) would leave the controller on its present page.
        if (subPanel?.component?.GetControllerAt(0) is { } pages && (int)type >= 0 && (int)type < pages.pageCount)
        {
            pages.selectedIndex = (int)type;
        }

        GComponent?.PlayTransition(OpenSubPanelTranName, () => OnShowSubPanel(type));
    }

    /// <summary>
    /// Brings the panel back with the page, title and texts it last had. No completion callback is
    /// passed, so this call does not start a countdown.
    /// </summary>
    public void ShowCurrentSubPanel()
    {
        if (subPanel is not null)
        {
            subPanel.visible = true;
        }

        GComponent?.PlayTransition(OpenSubPanelTranName);
    }

    /// <summary>
    /// The callback runs after the closing transition, or at once when the screen has no such
    /// transition; either way the panel is already invisible by then.
    /// </summary>
    public void HideSubPanel(Action? onHideCompleted)
    {
        void Hidden()
        {
            if (subPanel is not null)
            {
                subPanel.visible = false;
            }

            // Stopped before the callback runs: a callback that opens the panel again may start a
            // new countdown, which this call must not end.
            StopMaintainCooldown();
            onHideCompleted?.Invoke();
        }

        if (GComponent?.GetTransition(CloseSubPanelTranName) is { } close)
        {
            close.Play(Hidden);
        }
        else
        {
            Hidden();
        }
    }

    /// <summary>
    /// The start check is made after the panel has closed, so it reflects the state at that moment
    /// and not at the click.
    /// </summary>
    public void HideSubPanelAndCheckCanStartGame() => HideSubPanel(() =>
    {
        if (CheckProxy("CheckCanStartGame"))
        {
            Shell?.CallProxy("StartGame");
        }
    });

    public void OnShowSubPanel(SubPanelType type)
    {
        if (type == SubPanelType.Maintain)
        {
            SetMaintainCooldown();
        }
    }

    private static string TitleKey(SubPanelType type) => type switch
    {
        SubPanelType.ChoseUpdate or SubPanelType.ForceUpdate or SubPanelType.UpdateReward => "Update notice",
        SubPanelType.LoginFailed => "Important notice",
        SubPanelType.Maintain => "Maintenance",
        SubPanelType.AccountBan => "Notice",
        _ => string.Empty,
    };

    /// <summary>
    /// Captions just the buttons used by the given page. Button texts of other pages are left as
    /// they are.
    /// </summary>
    private void ConvertText(SubPanelType type)
    {
        switch (type)
        {
            case SubPanelType.ChoseUpdate:
            case SubPanelType.UpdateReward:
                SetCaption(forceUpdateButton, "Update");
                SetCaption(laterButton, "Later");
                break;
            case SubPanelType.ForceUpdate:
                SetCaption(forceUpdateButton, "Update");
                break;
            case SubPanelType.LoginFailed:
                SetCaption(loginAgainButton, "Account_Reload_Game");
                break;
            case SubPanelType.Maintain:
                SetCaption(refreshMaintainStatusButton, "Account_Reload_Game");
                break;
            case SubPanelType.AccountBan:
                SetCaption(confirmButton, "Confirm");
                break;
        }
    }

    private static void SetCaption(GButton? button, string key)
    {
        if (button?.GetChild(CaptionChildName) is { } caption)
        {
            caption.text = L(key);
        }
    }

    /// <summary>
    /// Both content fields receive the same text, so callers need not know which of them is
    /// present.
    /// </summary>
    private void SetContent(string text)
    {
        if (content2Text is not null)
        {
            content2Text.text = text;
        }

        if (contentText is not null)
        {
            contentText.text = text;
        }
    }

    // ---- Maintenance ----

    public void SetMaintainCooldown()
    {
        if (CheckProxy("CheckCanStartGame"))
        {
            // Ends an earlier countdown first, so that two intervals never tick side by side.
            StopMaintainCooldown();
            if (string.IsNullOrEmpty(formatText))
            {
                formatText = L("Maintenance countdown");
            }

            // The interval ticks once at its start, before it is kept here: a window already over stops the
            // countdown in that tick, which would otherwise live on and reload a second time a second later.
            var countdown = ++maintainCountdown;
            var routine = Coroutiner.Instance?.StartInterval(1f, _ =>
            {
                if (countdown == maintainCountdown)
                {
                    MaintainTick();
                }
            });
            // Tells whether the first tick has already ended this countdown. Say the counter stood
            // at 4: the stop above made it 5 and this countdown took 6. If the first tick finds
            // the window over, its own stop makes the counter 7, so 6 no longer matches and the
            // routine is stopped below instead of being kept.
            if (countdown == maintainCountdown)
            {
                timeLeftCoroutiner = routine;
            }
            else if (routine is not null)
            {
                Coroutiner.Instance?.StopRoutine(routine);
            }
        }
        else if (CheckProxy("CheckInMaintenance") && maintainEndTimeText is not null)
        {
            maintainEndTimeText.visible = false;
        }
    }

    /// <summary>
    /// Raising the number comes first and is enough to silence every earlier tick, even of a
    /// routine that is not stored yet or can no longer be stopped. Calling it without a running
    /// countdown is harmless.
    /// </summary>
    public void StopMaintainCooldown()
    {
        maintainCountdown++;
        if (timeLeftCoroutiner is { } routine)
        {
            timeLeftCoroutiner = null;
            // Checked so that a stop during shutdown does not reach for a scheduler that was never
            // made or is already destroyed.
            if (Coroutiner.SingletonInstantiated && !Coroutiner.IsDestroy)
            {
                Coroutiner.Instance?.StopRoutine(routine);
            }
        }
    }

    private void MaintainTick()
    {
        // A hidden panel skips the tick, but the interval goes on and the countdown resumes when
        // the panel is visible again.
        if (subPanel is not { visible: true } || maintainEndTimeText is null)
        {
            return;
        }

        long end = Shell?.CallProxy<UnixTimestamp>("GetMaintainEndTimeStamp") ?? default(UnixTimestamp);
        // Server time is preferred, so a wrong device clock does not shift the countdown; the
        // device's own time is used when the SDK is absent.
        var now = AppSDKManager.Instance?.GetServerTimeStamp() ?? (long)UnixTimestamp.Now;
        if (end < now)
        {
            // Never a negative span: the window is over, so the reload decides what comes next.
            maintainEndTimeText.SetCountDownTextTotalhours(TimeSpan.Zero, formatText);
            // Stopped before the refresh starts: the fetch can take longer than a second, and the
            // next tick would ask for another one.
            StopMaintainCooldown();
            OnClickRefreshConfig().Forget();
            return;
        }

        // Both stamps are in milliseconds: an end of 10,000 and a now of 7,000 show three seconds.
        // At equal stamps it shows zero, and the reload follows on a later tick, once now has
        // passed the end.
        maintainEndTimeText.SetCountDownTextTotalhours(TimeSpan.FromMilliseconds(end - now), formatText);
    }

    public void SetMaintainMessageContent() => SetContent(GetMessage(198));

    /// <summary>
    /// Treats the configured message as a format whose {0} is the start and {1} the end of the
    /// window; a third argument is a fixed filler. "From {0} to {1}" without any configured times
    /// becomes "From unknown to unknown". A message that cannot be formatted, such as one using
    /// {3}, is replaced by the fixed hint about its parameters, and a missing message gives an
    /// empty text.
    /// </summary>
    public void SetMaintainMessageContentFromRemoteConfig()
    {
        var maintenance = AppSDKManager.Instance?.PrimaryAppConfig?.GetMaintenance();
        var start = LocalTimeText(maintenance?.TimePeriod?.StartAt);
        var end = LocalTimeText(maintenance?.TimePeriod?.EndAt);
        string body;
        try
        {
            body = string.Format(CultureInfo.InvariantCulture, maintenance?.Message ?? string.Empty, start, end, "NotInUse");
        }
        catch (FormatException e)
        {
            Log.Exception(e);
            body = IncorrectMaintainMessage;
        }

        SetContent(body);
    }

    /// <summary>
    /// A timestamp of 0 is treated like a missing value. Otherwise the date is read as Eastern
    /// Standard time and shown in the time zone of the player's device.
    /// </summary>
    private static string LocalTimeText(QPLTimeValue? value)
    {
        if (value is null || value.Timestamp == 0)
        {
            return "unknown";
        }

        var stamp = UnixTimestamp.EasternStandardDateTimeToUnixTimestamp(value.Date);
        return stamp.ToDateTime().ToLocalTime().ToString(MaintainTimeFormat, CultureInfo.InvariantCulture);
    }

    // ---- The reload decision ----

    public async GameTask OnClickRefreshConfig()
    {
        if (CheckProxy("CheckCanStartGame"))
        {
            // Remembered before the fetch, because the fetch may replace the global value it is
            // compared with afterwards.
            var version = GlobalVariable.BundleVersion;
            if (Shell?.GetProxy<Func<Action, GameTask<bool>>>("FetchServerConfig") is { } fetch)
            {
                _ = await fetch(null!);
            }

            // The panel may have been destroyed while the fetch was awaited; nothing of it may be
            // touched then.
            if (!this)
            {
                return;
            }

            if (GlobalVariable.BundleVersion != version)
            {
                // The event is raised after the panel has closed, and OnFindNewBundleVersion
                // answers it with the restart dialog.
                HideSubPanel(() => FindNewBundleVersion.Fire());
                return;
            }

            switch (subPanelType)
            {
                case SubPanelType.ChoseUpdate:
                case SubPanelType.LoginFailed:
                    HideSubPanelAndCheckCanStartGame();
                    return;
                // Maintenance still holds after the fetch, so the page stays open with the fresh
                // message and a new countdown. Once it is over, the guard fails and the default
                // case decides.
                case SubPanelType.Maintain when GlobalVariable.IsMaintain:
                    SetMaintainMessageContentFromRemoteConfig();
                    SetMaintainCooldown();
                    return;
                default:
                    // When login tips are due, the panel is left as it is; otherwise the break
                    // leads to the restart below.
                    if (AppSDKManager.Instance?.NeedShowLoginTips() == true)
                    {
                        return;
                    }

                    break;
            }
        }

        HideSubPanel(() =>
        {
            _ = CheckProxy("CheckInMaintenance");
            AppRestart.Fire();
        });
    }

    // ---- Start check and page requests ----

    private void OnNexaCheckCanStartGame(NexaCheckCanStartGame e)
    {
        if (e.status == NexaCheckCanStartGame.Status.None)
        {
            return;
        }

        Shell?.CallProxy("GotoCheckCanStartGame");
        var version = e.version?.ToString() ?? string.Empty;
        var announcements = AppSDKManager.Instance?.PrimaryAppConfig?.GetAnnouncements();
        switch (e.status)
        {
            case NexaCheckCanStartGame.Status.Maintain:
                SetMaintainMessageContentFromRemoteConfig();
                ShowSubPanel(SubPanelType.Maintain);
                break;
            case NexaCheckCanStartGame.Status.ShowLoginTip:
                SetContent(LoginTipText(announcements));
                ShowSubPanel(SubPanelType.LoginFailed);
                // Has to follow ShowSubPanel, which has just put the reload caption on this same
                // button.
                SetCaption(loginAgainButton, "Login");
                break;
            case NexaCheckCanStartGame.Status.ChoseUpdate:
                // The null check is passed separately, so that UpdateText can log missing settings
                // apart from an empty message.
                SetContent(UpdateText(announcements?.GetUpdate(), announcements is null, version, "chose update version: ", "update message"));
                ShowSubPanel(SubPanelType.ChoseUpdate);
                break;
            case NexaCheckCanStartGame.Status.ForceUpdate:
                SetContent(UpdateText(announcements?.GetMandatoryUpdate(), announcements is null, version, "force update version: ", "mandatory update message"));
                ShowSubPanel(SubPanelType.ForceUpdate);
                break;
        }
    }

    /// <summary>
    /// When the tip cannot be found, the reason is logged and also returned, so it appears on the
    /// page in place of the tip.
    /// </summary>
    private static string LoginTipText(QPLGameAnnouncements? announcements)
    {
        if (announcements is null)
        {
            Log.Error("Not exist announcements setting");
            return "Not exist announcements setting";
        }

        var tip = announcements.GetOnLogin();
        if (string.IsNullOrEmpty(tip))
        {
            Log.Error("Please set appconf announcements login tip message");
            return "Please set appconf announcements login tip message";
        }

        return tip;
    }

    /// <summary>The update announcement with the version as its one argument, or the diagnostic text that says what is wrong with it.</summary>
    internal static string UpdateText(string? format, bool missing, string version, string what, string messageName)
    {
        if (missing)
        {
            Log.Error("Not exist announcements setting, " + what + version);
            format = string.Empty;
        }

        // Missing settings arrive here too, since their format was just emptied. For version "7"
        // of an optional update the page then reads "Please set appconf announcements update
        // message, chose update version: 7".
        if (string.IsNullOrEmpty(format))
        {
            var text = "Please set appconf announcements " + messageName + ", " + what + version;
            Log.Error(text);
            return text;
        }

        try
        {
            // "Get {0}" with version "7" gives "Get 7", and a message without a placeholder is
            // returned as it is. One that asks for {1} throws, and the text below names the
            // expected argument.
            return string.Format(CultureInfo.InvariantCulture, format, version);
        }
        catch (FormatException e)
        {
            Log.Exception(e);
            var text = "message need 1 argument to show " + what + version;
            Log.Error(text);
            return text;
        }
    }

    /// <summary>
    /// Uses the message from the game's proxy, not the one from the remote config that the start
    /// check shows.
    /// </summary>
    private void OnShowMaintainDialog(ShowMaintainDialog e)
    {
        SetMaintainMessageContent();
        ShowSubPanel(SubPanelType.Maintain);
    }

    private void OnAppNeedUpgrade(AppNeedUpgrade e)
    {
        SetContent(GetMessage(143));
        ShowSubPanel(SubPanelType.ForceUpdate);
    }

    /// <summary>
    /// Ignored while in the game. The general error text is set first; Error and Banned replace it
    /// with the text for a failed automatic login, whereas SessionInvalidated keeps it. Other
    /// results change the texts but open no page.
    /// </summary>
    private void OnNexaLoginFailed(NexaLoginFailed e)
    {
        if (CheckProxy("CheckInGame"))
        {
            return;
        }

        if (subPaneTitleText is not null)
        {
            subPaneTitleText.text = L("Common_TIp_Lable");
        }

        var code = e.errorCode ?? string.Empty;
        var body = L("Error occurred");
        if (code.Length != 0)
        {
            // With code "12" the localized text is followed by "(12)"; without a code it stands
            // alone and nothing is logged.
            body += "(" + code + ")";
            Log.Error("Nexa login error: " + code);
        }

        SetContent(body);
        switch (e.loginResultType)
        {
            case NexaQuickLoginResult.Error:
            case NexaQuickLoginResult.Banned:
                SetContent(L("Account_Auto_Login_Fail") + "(" + code + ")");
                ShowSubPanel(e.loginResultType == NexaQuickLoginResult.Error ? SubPanelType.LoginFailed : SubPanelType.AccountBan);
                break;
            case NexaQuickLoginResult.SessionInvalidated:
                ShowSubPanel(SubPanelType.LoginFailed);
                break;
        }
    }

    // ---- Dialogs ----

    private ConfirmComponent? FullScreenConfirm()
    {
        if (confirmCommon is { } dialog)
        {
            FirstScreenLayout.FillScreen(dialog);
        }

        return confirmCommon;
    }

    private void OnFindNewBundleVersion(FindNewBundleVersion e) =>
        FullScreenConfirm()?.ShowOnlyConfirm(L("Fjd_Data_Updated_Restart"), () => AppQuit.Fire(), L("Common_TIp_Lable"), L("Confirm"), string.Empty);

    private void OnDownloadInitFail(DownloadInitFail e)
    {
        // The storage text is used just when the update manager reports a lack of space; any other
        // cause, a missing manager included, counts as a failed download.
        var body = L(ContentUpdateManager.Instance?.IsNoSpaceError == true ? "Fjd_Storage_Insufficient" : "Fjd_Addressables_Download_Failed");
        if (!string.IsNullOrEmpty(e.errorCode))
        {
            body += "(" + e.errorCode + ")";
        }

        FullScreenConfirm()?.ShowOnlyConfirm(body, () => ContentUpdateManager.Instance?.Restart(), L("Common_TIp_Lable"), L("Confirm"), string.Empty);
    }

    /// <summary>
    /// Outside the game, offers to reconnect or quit, but a code equal to the ban code leaves
    /// quitting as the single choice. A code of 0 has no error text of its own, so a general
    /// message is used in its place.
    /// </summary>
    private void OnConnectFailed(ConnectFailed e)
    {
        if (CheckProxy("CheckInGame"))
        {
            return;
        }

        var code = e.clientErrorCode;
        var ban = Shell?.CallProxy<uint>("GetBanPlayerErrorCode") ?? 0;
        var title = L("Common_TIp_Lable");
        if (code == ban)
        {
            var body = code != 0 ? ErrorMessage(code) : GetMessage(64);
            FullScreenConfirm()?.ShowOnlyConfirm(body, () => AppQuit.Fire(), title, GetMessage(372), string.Empty);
            return;
        }

        var content = code != 0 ? ErrorMessage(code) : GetMessage(370);
        FullScreenConfirm()?.ShowConfirm(ConfirmType.Normal, title, content, GetMessage(371), GetMessage(372),
            () =>
            {
                // The busy indicator is asked for before connecting, so it covers the whole
                // attempt.
                ShowLoading.Fire();
                Shell?.CallProxy("Connect");
            },
            () => AppQuit.Fire());
    }

    private static string ErrorMessage(uint code) => Shell?.CallProxyInput1<string, uint>("GetErrorMessage", code) ?? string.Empty;

    /// <summary>
    /// Dropped while in the game. Otherwise the requester's callbacks are handed to the dialog
    /// unchanged.
    /// </summary>
    private void OnShowConfirm(ShowConfirm e)
    {
        if (CheckProxy("CheckInGame"))
        {
            return;
        }

        FullScreenConfirm()?.ShowConfirm(e.panelType, L("Important notice"), e.content, L("Confirm"), L("Cancel"), e.confirmCallback, e.cancelCallback);
    }

    /// <summary>
    /// The answer goes back through the handle, so a request without one is logged and refused.
    /// Missing button texts fall back to the localized "Confirm" and "Cancel", and missing content
    /// becomes an empty text.
    /// </summary>
    private void OnShowNotifyConfirm(ShowNotifyConfirm e)
    {
        if (e.handle is not { } handle)
        {
            Log.Error("A notify confirm without its handle was asked for; nothing is shown.");
            return;
        }

        FullScreenConfirm()?.ShowNotifyConfirm(e.title, e.content ?? string.Empty, e.okText ?? L("Confirm"), e.noText ?? L("Cancel"), handle);
    }

    /// <summary>
    /// The dialog has one button, and confirming it leads to the account choice.
    /// </summary>
    private void OnNexaShowReloginUI(NexaShowReloginUI e) =>
        FullScreenConfirm()?.ShowOnlyConfirm(L("Account_Has_Expired"), () => loginSwitchAccountComponent?.Show(), L("Common_TIp_Lable"), L("Confirm"), string.Empty);

    /// <summary>
    /// Closes the account choice if it is still open; one that is already closed is not hidden a
    /// second time.
    /// </summary>
    private void OnNexaLoginSuccess(NexaLoginSuccess e)
    {
        if (loginSwitchAccountComponent is { IsOpened: true } choice)
        {
            choice.Hide();
        }
    }
}
