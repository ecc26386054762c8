using Engine.Logging;
using QPL.Core;
using QPL.Modules.Account;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Sdk.Events;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Sdk;

// Quick login with the SDK's remembered account, its login and session-error callbacks, and the small account
// services: the error notice, the logged-in devices page, account deletion and the names of login types.
public sealed partial class AppSDKManager : QPLQuickLoginListener, QPLSessionErrorListener
{
    /// <summary>The return-code notice that shows a platform error's readable code.</summary>
    public const uint PlatformErrorReturnCode = 232;

    private Action<bool, QPLError?, NexaQuickLoginResult>? quickLoginCallback;
    private bool logging;

    /// <summary>Logs in with the remembered account (or the device's); the answer reaches the callback once per outcome.</summary>
    public void QuickLogin(Action<bool, QPLError?, NexaQuickLoginResult>? completedCallback)
    {
        quickLoginCallback = completedCallback;
        logging = true;
        Core.QuickLogin(this);
    }

    public void OnLoggedIn(QPLSession session)
    {
        quickLoginCallback?.Invoke(true, null, NexaQuickLoginResult.Success);
        logging = false;
    }

    public void OnError(QPLError error, Action? showLoginFailureAlertAction)
    {
        Log.Info("OnError error: " + error.GetReadableUniqueCode());
        if (error.Code is "110101" or "110102")
        {
            Log.Info("OnError SessionInvalidated");
            quickLoginCallback?.Invoke(false, error, NexaQuickLoginResult.SessionInvalidated);
        }
        else if (error.GetBaseErrorCode() == "911" && error.IsNone())
        {
            // The ban itself arrives through OnBanned.
            return;
        }
        else
        {
            quickLoginCallback?.Invoke(false, error, NexaQuickLoginResult.Error);
        }

        logging = false;
    }

    public void OnSessionInvalidated(QPLError error, QPLAccountManagementGuidelineImpl guideline, QPLSession? previousSession, Action? showReLoginPanel)
    {
        Log.Info("OnSessionInvalidated error: " + error.GetReadableUniqueCode());
        if (logging)
        {
            logging = false;
            quickLoginCallback?.Invoke(false, error, NexaQuickLoginResult.SessionInvalidated);
        }
    }

    public void OnBanned(QPLAccountManagementGuidelineImpl guideline, QPLSession? previousSession, Action? showReLoginPanel, ScenarioOnBanned scenario,
        string bannedUserID)
    {
        Log.Info($"{scenario} login OnBanned");
        Log.Info("Banned user id:" + bannedUserID);
        if (logging)
        {
            logging = false;
            quickLoginCallback?.Invoke(false, null, NexaQuickLoginResult.Banned);
        }
    }

    /// <summary>Shows a platform error to the player as the return-code notice with its readable code.</summary>
    public void ShowErrorCode(QPLError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var code = error.GetReadableUniqueCode();
        ShowReturnCode.Fire(e =>
        {
            e.code = PlatformErrorReturnCode;
            e.args = [code];
        });
        Log.Error("Error: " + code);
    }

    /// <summary>Opens the page of the account's logged-in devices; the callback runs when it closes.</summary>
    public void AccountSecurity(Action? complateCallback) =>
        Core.GetPreparedAccountManagementGuideline().ShowLoginedDevicesManagerPanel(_ => { }, () => complateCallback?.Invoke());

    /// <summary>Opens the support page where the player asks to close the account; nothing before the SDK has started.</summary>
    public void DeleteAccount()
    {
        if (!InitedOperations)
        {
            return;
        }

        var tickets = Core.GetPreparedOperations().GetTicketService();
        tickets.SetDialogMode(false);
        tickets.ShowClosingAccount();
    }

    public static string GetLoginTypeLocalizeString(LoginType loginType) => Localization.GetBuildInLocalizeString(loginType switch
    {
        LoginType.Passport => "Account_Account",
        LoginType.Facebook => "Account_Facebook",
        LoginType.GameCenter => "Account_GameCenter",
        LoginType.Apple => "Account_Login_Type_AppId",
        LoginType.Google => "Account_Google",
        LoginType.Device => "Account_Device",
        _ => "Unknown login type",
    });
}
