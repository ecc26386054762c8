/*
 * Drives account logins as a chain of SDK callbacks. A Login method calls Begin, obtains a token
 * if its type needs one, and asks the SDK whether the credential has an account; the answer then
 * leads to a direct login, a confirmation through SwitchTo, or OfferNewAccount. The logins started
 * from there end in OnLoginResult, which passes on to OnLoginSuccess or OnLoginFailed.
 * currentLoginAction decides who hears the outcome, so OnSessionInvalidated or SetLoginActionType
 * has to set the mode before a login starts. One set of fields holds the type, mode and callbacks
 * for the flow in progress.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Prefs;
using QPL.Core;
using QPL.Modules.Account;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;
using Sorvane.Sdk.Social;

namespace Sorvane.Sdk;

/// <summary>
/// The game's account logins over the platform SDK: a relogin after the session became invalid, and a switch to
/// another account. Each login type first asks whether its credential belongs to an account: one that does is
/// logged into (relogin) or switched to after the player confirms (switch); for one that does not, the player is
/// offered a new account. Outcomes go out as SDK events. Main thread only.
/// </summary>
public sealed partial class AppSdkLoginManager
{
    /// <summary>
    /// The two cancel codes are compared with an error's full Code, the two below them with its
    /// base code.
    /// </summary>
    private const string CancelCode = "114103";
    private const string BindCancelCode = "114203";
    private const string BannedBaseCode = "911";
    private const string ExpiredBaseCode = "910";

    private readonly AppSDKManager sdkManager;
    /// <summary>
    /// The relogin callbacks are set together by OnSessionInvalidated and stay in place after use,
    /// so another relogin success or failure calls them again.
    /// </summary>
    private Action? onReloginGameCallback;
    private Action<bool, string>? onBindFacebookResultCallback;
    private Action<QPLError?, string>? onReloginFailedCallback;
    /// <summary>
    /// Relogin is the mode until SetLoginActionType is called.
    /// </summary>
    private LoginAction currentLoginAction = LoginAction.Relogin;
    private QPLLoginType currentLoginType = QPLLoginType.None;

    // The user of the last session this manager saw, so a login that brings another one is known as a change.
    private string knownUserId = string.Empty;

    internal AppSdkLoginManager(AppSDKManager sdkManager) => this.sdkManager = sdkManager;

    public Action<QPLError?>? OnSwitchAccountFailed { get; set; }

    public Action? OnCancelSwitchAccount { get; set; }

    /// <summary>Kept for the game's modules; nothing of the resident code calls it.</summary>
    public Action? OnLoginSuccessCallback { get; set; }

    /// <summary>Kept for the game's modules; nothing of the resident code calls it.</summary>
    public Action? OnRestartAppCallback { get; set; }

    /// <summary>Given to every bind result, for the game to keep its own notice quiet.</summary>
    public bool DisableShowMessage { get; set; }

    public Profile? UserProfile { get; private set; }

    public LoginAction CurrentLoginAction => currentLoginAction;

    public QPLLoginType CurrentLoginType => currentLoginType;

    /// <summary>The login type of the current session.</summary>
    public QPLLoginType? lastLoginType => sdkManager.Session?.LoginType;

    /// <summary>Enters relogin mode: the session goes, the callbacks are kept and the login screen offers the account choice.</summary>
    public void OnSessionInvalidated(Action onReloginGameCallback, Action<QPLError?, string> onReloginFailedCallback)
    {
        SetLoginActionType(LoginAction.Relogin);
        if (sdkManager.Session is { } session)
        {
            // Has to be read before the session is invalidated. Begin updates the id only while a
            // session exists, so this value survives until OnLoginSuccess compares it with the
            // user who logs in.
            knownUserId = session.GetUserId();
            QPLSession.InvalidateCurrentSession();
            Log.Info("InvalidateCurrentSession success");
        }
        else
        {
            Log.Info("No session !?");
        }

        // Stored before the relogin screen is requested, so a login started from it finds its
        // callbacks.
        this.onReloginGameCallback = onReloginGameCallback;
        this.onReloginFailedCallback = onReloginFailedCallback;
        HideLoading.Fire();
        NexaShowReloginUI.Fire();
    }

    public void SetLoginActionType(LoginAction action)
    {
        currentLoginAction = action;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "SetLoginActionType: {0}", action));
    }

    public void LoginDeviceAccount()
    {
        Begin(QPLLoginType.Guest);
        // Guest has its own copy of the decision in OnContextCandidate, since its check gives a
        // user id and no context object to continue with.
        CheckCandidateByGuest((error, hasBound, userId) =>
        {
            Log.Info("In CheckCandidateByGuest");
            HideLoading.Fire();
            if (error.IsOccurred())
            {
                Log.Info("CheckCandidateByGuest error");
                OnLoginFailed(error, false, null, string.Empty);
            }
            else if (hasBound && currentLoginAction == LoginAction.Relogin)
            {
                Log.Info("CheckCandidateByGuest bound, relogin");
                LoginByGuest(OnLoginResult);
            }
            else if (hasBound)
            {
                Log.Info("CheckCandidateByGuest bound, switch");
                OnSwitchAccount(userId);
            }
            else
            {
                Log.Info("CheckCandidateByGuest not bound");
                OfferNewAccount("Account_Device_No_Bind", () => CreateAndLoginByGuestAccount(OnLoginResult));
            }
        });
    }

    public void LoginPassprotAccount()
    {
        Begin(QPLLoginType.QPLAccount);
        // The lambdas use result without a null check because OnContextCandidate runs one only
        // when the last argument, result is not null, is true. The object that answered the check
        // also performs the login, so it is captured rather than fetched again.
        CheckCandidateByPassport((error, result) => OnContextCandidate(error, result?.Bound ?? false, result?.UserId, "Account_Veltropass_No_Bind",
            () => result!.Login(OnLoginResult), () => OnSwitchAccount(result!, result!.UserId), () => CreateAndLoginByQPLAccount(result!, OnLoginResult),
            result is not null));
    }

    public void LoginAppleAccount()
    {
        Begin(QPLLoginType.Apple);
        // Same path as passport, with Apple's own result object carried from the check into the
        // login.
        CheckCandidateByApple((error, result) => OnContextCandidate(error, result?.Bound ?? false, result?.UserId, "Account_Thirdparty_No_Bind",
            () => LoginByApple(result!, OnLoginResult), () => OnSwitchAccount(result!, result!.UserId), () => CreateAndLoginByAppleAccount(result!, OnLoginResult),
            result is not null));
    }

    public void LoginGoogleAccount()
    {
        Begin(QPLLoginType.GooglePlus);
        QPLNativeUtils.ShareInstance().FetchGooglePlayToken((resultCode, token) =>
        {
            if (!string.IsNullOrEmpty(token))
            {
                StartCheckCandidateByThirdPartyAccount(CreateProfile(QPLLoginType.GooglePlus, token));
                return;
            }

            HideLoading.Fire();
            // Code 0 is passed as a cancel. A code such as 12 is a failure, with "12" as the
            // sign-in service's error text.
            OnLoginFailed(null, resultCode == 0, resultCode.ToString(CultureInfo.InvariantCulture), string.Empty);
        });
    }

    public void LoginFacebookAccount()
    {
        Begin(QPLLoginType.Facebook);
        // An existing Facebook login is reused, which skips the login dialog and goes straight to
        // the candidate check.
        if (FacebookHelper.LoggedIn)
        {
            StartCheckCandidateByThirdPartyAccount(CreateProfile(QPLLoginType.Facebook, SocialLogin.CurrentAccessToken!.TokenString));
            return;
        }

        FacebookHelper.LoginFacebook(result =>
        {
            // Success is judged by the login state, not by the result, which may be null; the
            // result only serves to explain a failure.
            if (FacebookHelper.LoggedIn)
            {
                StartCheckCandidateByThirdPartyAccount(CreateProfile(QPLLoginType.Facebook, SocialLogin.CurrentAccessToken!.TokenString));
                return;
            }

            HideLoading.Fire();
            OnLoginFailed(null, result?.Cancelled ?? false, result?.Error, string.Empty);
        });
    }

    public void LoginGameCenterAccount()
    {
        Begin(QPLLoginType.GameCenter);
        GameCenterUtil.Login(token => StartCheckCandidateByThirdPartyAccount(CreateProfile(QPLLoginType.GameCenter, token)), code =>
        {
            Log.Info("Login game center error code: " + code);
            HideLoading.Fire();
            // Passed as a failure, never as a cancel, so in relogin mode the failure callback runs
            // for each error code.
            OnLoginFailed(null, false, code, string.Empty);
        });
    }

    /// <summary>Checks an external account's profile: its account is logged into, switched to, or offered as new.</summary>
    public void StartCheckCandidateByThirdPartyAccount(QPLThirdPartyAccountProfile? profile)
    {
        if (profile is null)
        {
            // Nothing to check with: the flow ends as a failure of the sign-in service.
            HideLoading.Fire();
            OnLoginFailed(null, false, "No profile for login type " + currentLoginType, string.Empty);
            return;
        }

        // One profile is captured for the check and for whichever login follows, so the token is
        // not fetched a second time.
        CheckCandidateByThirdParty(profile, (error, hasBound, userId) => OnContextCandidate(error, hasBound, userId, "Account_Thirdparty_No_Bind",
            () => LoginByThirdPartyAccount(profile, OnLoginResult), () => OnSwitchAccount(profile, userId),
            () => CreateAndLoginByThirdPartyAccount(profile, OnLoginResult), true));
    }

    /// <summary>
    /// The common decision after a candidate check. An unbound credential leads to the new account
    /// offer in both modes; a bound one runs relogin in Relogin mode and switchTo in Switch mode.
    /// At most one of the three actions is run, and create waits for the player's confirmation.
    /// </summary>
    private void OnContextCandidate(QPLError error, bool hasBound, string? userId, string newAccountKey, Action relogin, Action switchTo, Action create,
        bool answered)
    {
        HideLoading.Fire();
        // No answer without an error is also a failure, but then OnLoginFailed gets a null error,
        // which its receivers have to accept.
        if (error.IsOccurred() || !answered)
        {
            OnLoginFailed(error.IsOccurred() ? error : null, false, null, string.Empty);
            return;
        }

        if (!hasBound)
        {
            OfferNewAccount(newAccountKey, create);
        }
        else if (currentLoginAction == LoginAction.Relogin)
        {
            relogin();
        }
        else
        {
            switchTo();
        }
    }

    private static void OfferNewAccount(string key, Action create) => ShowConfirm.Fire(e =>
    {
        e.panelType = ConfirmType.Normal;
        e.content = Localization.GetBuildInLocalizeString(key);
        // Nothing is created until the player confirms. Loading was hidden for the dialog and is
        // shown again here; OnLoginResult hides it when the SDK answers.
        e.confirmCallback = () =>
        {
            ShowLoading.Fire();
            create();
        };
    });

    public void OnSwitchAccount(string bindUserId) => SwitchTo(bindUserId, () => LoginByGuest(OnLoginResult), null, null);

    public void OnSwitchAccount(QPLAppleLoginResult context, string bindUserId) => SwitchTo(bindUserId, () => LoginByApple(context, OnLoginResult), null, null);

    /// <summary>
    /// Only this overload passes a cancel action, and OnCancelSwitchAccount is read now: assigning
    /// it while the dialog is open has no effect on that dialog. The Facebook text applies only if
    /// the credential belongs to another user.
    /// </summary>
    public void OnSwitchAccount(QPLThirdPartyAccountProfile profile, string bindUserId) =>
        SwitchTo(bindUserId, () => LoginByThirdPartyAccount(profile, OnLoginResult),
            currentLoginType == QPLLoginType.Facebook ? "Account_Fb_Bind_Confirm" : null, OnCancelSwitchAccount);

    public void OnSwitchAccount(QPLAccountLoginResult context, string bindUserId) => SwitchTo(bindUserId, () => LoginByQPLAccount(context, OnLoginResult), null, null);

    /// <summary>
    /// Compares the credential's user with the session's. Suppose user 7 plays on a Guest session:
    /// a credential of user 9 asks for confirmation with otherUserKey and cancel; one of user 7
    /// through Guest needs no login; one of user 7 through Facebook asks with the general text and
    /// without a cancel action.
    /// </summary>
    private void SwitchTo(string bindUserId, Action login, string? otherUserKey, Action? cancel)
    {
        var session = sdkManager.Session;
        var current = session?.GetUserId() ?? string.Empty;
        if (current != bindUserId)
        {
            ConfirmLogin(otherUserKey ?? "Account_Confirm_Login", bindUserId, login, cancel);
        }
        else if (session!.LoginType == currentLoginType)
        {
            if (!session.IsSessionExpired())
            {
                ShowConfirm.FireShowMessage(Localization.GetBuildInLocalizeString("Account_Already_Logged_In"));
            }
        }
        else
        {
            ConfirmLogin("Account_Confirm_Login", bindUserId, login, null);
        }
    }

    /// <summary>
    /// The user id is format argument 0 of the localized text. The login runs only from the confirm
    /// callback.
    /// </summary>
    private static void ConfirmLogin(string key, string bindUserId, Action login, Action? cancel) => ShowConfirm.Fire(e =>
    {
        e.panelType = ConfirmType.Normal;
        e.content = string.Format(CultureInfo.InvariantCulture, Localization.GetBuildInLocalizeString(key), bindUserId);
        e.confirmCallback = () =>
        {
            ShowLoading.Fire();
            login();
        };
        e.cancelCallback = cancel;
    });

    /// <summary>The SDK's login completion.</summary>
    public void OnLoginResult(QPLError error, QPLSession? session, string bannedUserID)
    {
        HideLoading.Fire();
        if (error.IsOccurred() || session is null)
        {
            // A missing session without an error is turned into an InvalidAnswer error, so
            // failures from here always carry one. Cancel is passed as false because the SDK
            // reports a cancel through the error's code, which OnLoginFailed recognises.
            OnLoginFailed(error.IsOccurred() ? error : new QPLError(Platform.Contracts.ErrorCodes.InvalidAnswer, "The login answered no session."), false, null,
                bannedUserID);
        }
        else
        {
            OnLoginSuccess(session, bannedUserID);
        }
    }

    public void OnLoginSuccess(QPLSession session, string bannedUserID)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnLoginSuccess bannedUserId: {0}, login action: {1}", bannedUserID, currentLoginAction));
        var user = session.GetUserId();
        // Compared before knownUserId is overwritten below. The same user logging in again keeps
        // the loaded UserProfile, and OnAccountChanged is not called.
        if (user != knownUserId)
        {
            // What belonged to the last account is not this one's.
            UserProfile = null;
            sdkManager.OnAccountChanged();
        }

        knownUserId = user;
        // A switch ends with the event; the relogin callback belongs to the other mode and is not
        // run.
        if (currentLoginAction == LoginAction.Switch)
        {
            NexaLoginSuccess.Fire(e =>
            {
                e.action = LoginAction.Switch;
                e.deleteAccount = false;
            });
            return;
        }

        var stored = Preferences.GetString(AppSDKManager.UidPreference);
        NexaLoginSuccess.Fire(e =>
        {
            e.action = LoginAction.Relogin;
            // Measured against the user id in the preferences, not knownUserId: with "5" stored, a
            // login by "9" gives true and a login by "5" gives false.
            e.deleteAccount = stored != user;
        });
        Log.Info("Start relogin game");
        // Comes after the event, so listeners have been told of the login before the game's
        // relogin callback starts.
        StartReloginGame();
    }

    public void StartReloginGame() => onReloginGameCallback?.Invoke();

    /// <summary>
    /// Relogin mode reports to onReloginFailedCallback, Switch mode to a dialog or
    /// OnSwitchAccountFailed. A cancel is known either by the flag, from a sign-in service, or by
    /// one of two codes, from the SDK: "114103" counts as a cancel even with the flag false.
    /// </summary>
    public void OnLoginFailed(QPLError? error, bool cancel, string? thirdPartyError, string bannedUserID)
    {
        var cancelled = cancel || error?.Code is CancelCode or BindCancelCode;
        if (currentLoginAction == LoginAction.Relogin)
        {
            // A cancelled relogin is only logged; the failure callback is not called.
            if (cancelled)
            {
                Log.Info("User cancel");
                return;
            }

            onReloginFailedCallback?.Invoke(error, bannedUserID);
            return;
        }

        // No SDK error means that the sign-in service failed or was cancelled. Either way the
        // switch handler is called with null, and the reason is found only in the log.
        if (error is null)
        {
            if (cancel)
            {
                Log.Info("User cancel");
            }
            else if (!string.IsNullOrEmpty(thirdPartyError))
            {
                Log.Info("Error: " + thirdPartyError);
            }

            OnSwitchAccountFailed?.Invoke(null);
            return;
        }

        if (error.Code is CancelCode or BindCancelCode)
        {
            // Gets no error notice, but still reaches OnSwitchAccountFailed below, like an
            // ordinary error.
            Log.Info("User cancel");
        }
        else if (error.GetBaseErrorCode() == BannedBaseCode && !string.IsNullOrEmpty(bannedUserID))
        {
            // Needs the banned user's id for its text; without one a ban is shown as an ordinary
            // error. This dialog and the expired one end the flow without calling
            // OnSwitchAccountFailed.
            ShowConfirm.Fire(e =>
            {
                e.panelType = ConfirmType.OnlyConfirm;
                e.content = string.Format(CultureInfo.InvariantCulture, Localization.GetBuildInLocalizeString("Account_Fail_Login_For_Banned"), bannedUserID);
            });
            return;
        }
        else if (error.GetBaseErrorCode() == ExpiredBaseCode)
        {
            ShowExpiredDialog();
            return;
        }
        else
        {
            sdkManager.ShowErrorCode(error);
        }

        OnSwitchAccountFailed?.Invoke(error);
    }

    private static void ShowExpiredDialog() => ShowConfirm.Fire(e =>
    {
        e.panelType = ConfirmType.OnlyConfirm;
        e.content = Localization.GetBuildInLocalizeString("Account_Has_Expired");
        // Confirming restarts the app. Both the login and the bind flows use this dialog.
        e.confirmCallback = () => AppRestart.Fire();
    });

    /// <summary>An external account's profile for the token; none (logged) for a type without one. The token itself is never logged.</summary>
    public QPLThirdPartyAccountProfile? CreateProfile(QPLLoginType type, string token)
    {
        Log.Info("CreateProfile, login type: " + type);
        if (type == QPLLoginType.GameCenter)
        {
            return new QPLGameCenterAccountAuthenticationProfile { Token = token };
        }

        if (type == QPLLoginType.GooglePlus)
        {
            var google = new QPLGoogleAccountAuthenticationProfile { IsPlayGames = false, Token = token };
            google.SetLoginType(QPLLoginType.GooglePlus);
            return google;
        }

        // Facebook needs a current access token to exist, though the profile is built from the
        // token passed in. If there is none, the type falls through to the error below and callers
        // get null.
        if (type == QPLLoginType.Facebook && SocialLogin.CurrentAccessToken is not null)
        {
            return new QPLFacebookAccountAuthorizationProfileV2 { Token = token };
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "Empty profile, login type: {0}", type));
        return null;
    }

    private void Begin(QPLLoginType type)
    {
        ShowLoading.Fire();
        currentLoginType = type;
        // Notes the user before the login replaces the session. With no session the earlier id is
        // kept, which a relogin depends on after its session was invalidated.
        if (sdkManager.Session is { } session)
        {
            knownUserId = session.GetUserId();
        }
    }

    /// <summary>
    /// Asked of the SDK core for each call instead of being held in a field.
    /// </summary>
    private QPLAccountManagementGuidelineImpl Guideline() => sdkManager.Core.GetPreparedAccountManagementGuideline();

    public void CheckCandidateByGuest(QPLGuestLoginCheckingDelegate d) => Guideline().GetGuestLoginScene().CheckCandidate(d);

    public void CheckCandidateByApple(QPLAppleLoginCheckDelegate d) => Guideline().GetAppleLoginScene().CheckCandidate(d);

    public void CheckCandidateByPassport(QPLAccountLoginCheckDelegate d) =>
        Guideline().GetAccountLoginScene().SetBehavior(QPLLoginBehavior.Browser).SetGameAudting(false).CheckCandidate(d);

    public void CheckCandidateByThirdParty(QPLThirdPartyAccountProfile profile, QPLThirdPartyAccountLoginCheckDelegate d) =>
        Guideline().GetThirdPartyAccountLoginScene().CheckCandidate(profile, d);

    public void CreateAndLoginByGuestAccount(QPLAccountLoginDelegate d) => Guideline().GetGuestLoginScene().CreateAndLogin(d);

    public void CreateAndLoginByThirdPartyAccount(QPLThirdPartyAccountProfile profile, QPLAccountLoginDelegate d) =>
        Guideline().GetThirdPartyAccountLoginScene().CreateAndLogin(profile, d);

    public void LoginByGuest(QPLAccountLoginDelegate d) => Guideline().GetGuestLoginScene().Login(d);

    public void LoginByThirdPartyAccount(QPLThirdPartyAccountProfile profile, QPLAccountLoginDelegate d) =>
        Guideline().GetThirdPartyAccountLoginScene().Login(profile, d);

    /// <summary>
    /// Passport and Apple continue on the object returned by their check, so the check has to come
    /// first. Guest and third-party logins open their scene again, the latter with the same
    /// profile.
    /// </summary>
    public void CreateAndLoginByQPLAccount(QPLAccountLoginResult context, QPLAccountLoginDelegate d) => context.CreateAndLogin(d);

    public void CreateAndLoginByAppleAccount(QPLAppleLoginResult context, QPLAccountLoginDelegate d) => context.CreateAndLogin(d);

    public void LoginByApple(QPLAppleLoginResult context, QPLAccountLoginDelegate d) => context.Login(d);

    public void LoginByQPLAccount(QPLAccountLoginResult context, QPLAccountLoginDelegate d) => context.Login(d);
}
