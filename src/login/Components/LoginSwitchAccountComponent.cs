/*
 * Offers login buttons and marks the one matching the current session's type. OnInit keeps the
 * panel and hides the root; the panel is needed later because InitDefaultTransition looks up the
 * open and close transitions on it. OnPrepareShow builds the buttons once, then marks the last
 * used type. A click goes straight to the matching method of the SDK's login manager, and Dispose
 * lets go of the panel.
 */
using Engine.Logging;
using Sorvane.Boot.Config;
using Sorvane.Sdk;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Panels;
using Toolkit;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Login.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// The account choice shown when the session has expired: one button per login type, the type of the session
/// marked as last used, each starting that type's login flow of the login manager.
/// </summary>
public class LoginSwitchAccountComponent : FairyComponent
{
    public const string OpenTransitionName = "popup_long_time_without_open";
    public const string CloseTransitionName = "popup_long_time_without_close";
    public const string LastUsedTipPath = "frame_feedtips.text_feed_tips";

    /// <summary>
    /// InitLoginButton indexes this map directly, so a type without an entry throws
    /// KeyNotFoundException. Having an entry does not create a button: InitialUI adds Google,
    /// Passport, Facebook and Device, while Apple and GameCenter need their own InitLoginButton
    /// call.
    /// </summary>
    private static readonly Dictionary<LoginType, string> loginTypeButtonURL = new()
    {
        [LoginType.Device] = "ui://RC_Login/btn_switch_device",
        [LoginType.Passport] = "ui://RC_Login/btn_switch_passport",
        [LoginType.Apple] = "ui://RC_Login/btn_switch_apple",
        [LoginType.Facebook] = "ui://RC_Login/btn_switch_fb",
        [LoginType.GameCenter] = "ui://RC_Login/btn_switch_gamecenter",
        [LoginType.Google] = "ui://RC_Login/btn_switch_google",
    };

    [GetGObject("text_expired")]
    private GRichTextField? tipText;

    [GetGObject("list_btn_2")]
    private GList? buttonList;

    private FairyPanel? loginPanel;
    private bool isInitialedUI;
    private readonly Dictionary<LoginType, GButton> buttonDic = [];
    private readonly Dictionary<LoginType, EventCallback0> buttonCallbackDic = [];

    public IReadOnlyDictionary<LoginType, GButton> Buttons => buttonDic;

    public GList? ButtonList => buttonList;

    public string TipText => tipText?.text ?? string.Empty;

    protected override void InitDefaultTransition()
    {
        // The transitions belong to the login panel's component, not to this one, so both are null
        // while no panel is held.
        ShowTransition = loginPanel?.GComponent?.GetTransition(OpenTransitionName);
        HideTransition = loginPanel?.GComponent?.GetTransition(CloseTransitionName);
    }

    protected override void OnInit(FairyPanel panel)
    {
        loginPanel = panel;
        if (Root is { } root)
        {
            root.visible = false;
            root.alpha = 1f;
        }
    }

    protected override void OnPrepareShow()
    {
        // The buttons must exist before marking, since LoadLastLoginButton searches buttonDic.
        // With no SDK instance, session or login type, the buttons appear with no marking step.
        InitialUI();
        if (AppSDKManager.Instance?.Session?.LoginType is { } type)
        {
            LoadLastLoginButton(LoginTypeUtils.GetLoginGameType(type));
        }
    }

    /// <summary>Builds the buttons on the first show only.</summary>
    public void InitialUI()
    {
        if (isInitialedUI)
        {
            return;
        }

        // Set before the building starts, so later calls return at once even if building stopped
        // partway.
        isInitialedUI = true;
        // Empties the list first, so children it already holds do not stand beside the buttons
        // added below.
        buttonList?.RemoveChildrenToPool();
        InitLoginButton(LoginType.Google, OnClickLoginButton_Google);
        InitLoginButton(LoginType.Passport, OnClickLoginButton_Passport);
        InitLoginButton(LoginType.Facebook, OnClickLoginButton_Facebook);
        InitLoginButton(LoginType.Device, OnClickLoginButton_Device);
        if (tipText is not null)
        {
            tipText.text = Localization.GetBuildInLocalizeString("Account_Has_Expired_Tip");
        }
    }

    /// <summary>
    /// Finds the button's address by type and hands over to the overload that takes one; call that
    /// overload directly for a type missing from the map.
    /// </summary>
    public void InitLoginButton(LoginType type, EventCallback0 onClick)
    {
        buttonCallbackDic[type] = onClick;
        InitLoginButton(loginTypeButtonURL[type], type, onClick);
    }

    public void InitLoginButton(string url, LoginType type, EventCallback0 onClick) =>
        LoginTypeButtons.Add(buttonList, url, type, onClick, buttonDic);

    /// <summary>
    /// Marks a button in two independent steps: a missing tip text is logged, yet the controller is
    /// still switched. A missing button is logged and ends the call, as for an Apple session when
    /// only InitialUI's four buttons exist.
    /// </summary>
    public void LoadLastLoginButton(LoginType type)
    {
        if (!buttonDic.TryGetValue(type, out var button))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Not find login type button: {0}", type));
            return;
        }

        if (button.GetChildByPath(LastUsedTipPath) is GTextField tip)
        {
            tip.text = Localization.GetBuildInLocalizeString("Account_Last_Used");
        }
        else
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Not find last login tip: {0}", type));
        }

        if (button.GetController("tips") is { } tips)
        {
            // Controller pages count from 0, so this selects the second page of "tips".
            tips.selectedIndex = 1;
        }
    }

    /// <summary>
    /// In this and the handlers below, a null Instance skips the whole chain, so the click does
    /// nothing.
    /// </summary>
    public void OnClickLoginButton_Device() => AppSDKManager.Instance?.LoginManager.LoginDeviceAccount();

    public void OnClickLoginButton_Passport() => AppSDKManager.Instance?.LoginManager.LoginPassprotAccount();

    public void OnClickLoginButton_Google() => AppSDKManager.Instance?.LoginManager.LoginGoogleAccount();

    public void OnClickLoginButton_Apple() => AppSDKManager.Instance?.LoginManager.LoginAppleAccount();

    public void OnClickLoginButton_GameCenter() => AppSDKManager.Instance?.LoginManager.LoginGameCenterAccount();

    public void OnClickLoginButton_Facebook() => AppSDKManager.Instance?.LoginManager.LoginFacebookAccount();

    public override void Dispose()
    {
        base.Dispose();
        // Released after the base disposal, so the panel is still available while that runs.
        loginPanel = null;
    }
}
