/*
 * Gives the game its account operations for one QPLAccountModule: scenes for login and binding,
 * the profile load, the quick login and the devices page. Quick login asks the service about the
 * remembered session, or goes through the guest scene when none is kept; a success ends in the
 * module's Adopt, which sets the current session and saves it. Profile loads take their session
 * from the game's proxy, while the devices page uses the one held by QPLSessionManager.
 */
using Platform.Contracts;
using QPL.Core;
using QPL.Modules.WebView;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Account;

/// <summary>The account-management guideline: the login and binding scenes, the quick login, the profile and the devices page.</summary>
public sealed class QPLAccountManagementGuidelineImpl
{
    public const string DevicesTag = "TAG_LOGGED_IN_DEVICE_MANAGER";
    private readonly QPLAccountModule _module;
    /// <summary>
    /// Starts with the default proxy, which answers with the current session and all login types,
    /// so LoadUser works without SetCompatProxy.
    /// </summary>
    private QPLAccountManagerGuidelineCompatProxy _proxy = new();

    internal QPLAccountManagementGuidelineImpl(QPLAccountModule module) => _module = module;

    /// <summary>
    /// This and the other scene getters return a new scene per call, so a behaviour set on one
    /// scene does not carry over to the next.
    /// </summary>
    public QPLGuestLoginScene GetGuestLoginScene() => new(_module);

    public QPLThirdPartyAccountLoginScene GetThirdPartyAccountLoginScene() => new(_module);

    public QPLAccountLoginScene GetAccountLoginScene() => new(_module);

    public QPLAppleLoginScene GetAppleLoginScene() => new(_module);

    public QPLAccountBindingScene GetAccountBindingScene() => new(_module);

    public QPLAppleBindingScene GetAppleBindingScene() => new(_module);

    public QPLThirdPartyAccountBindingScene GetThirdPartyAccountBindingScene() => new(_module);

    /// <summary>
    /// Null restores the default proxy, which keeps the field non-null for LoadUser.
    /// </summary>
    public void SetCompatProxy(QPLAccountManagerGuidelineCompatProxy proxy) => _proxy = proxy ?? new QPLAccountManagerGuidelineCompatProxy();

    /// <summary>Loads the user of the proxy's session: the bindings of the login types the game supports.</summary>
    public void LoadUser(QPLLoadUserProfileDelegate d)
    {
        var session = _proxy.GetQPLSession();
        if (session is null)
        {
            d?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "No session to load the user of.", new QPLError(ErrorCodes.BaseSession)), null);
            return;
        }

        // Read before the call starts, so a proxy set while the answer is on its way does not
        // change the filter.
        var supported = _proxy.GetSupportedLoginTypes();
        SdkCall.Run(QPLAccountModule.Tag, c => c.GetAsync(Routes.AccountProfile, PlatformJson.Default.UserProfileAnswer, session.AccessKey), (error, answer, _) =>
        {
            if (answer is null)
            {
                d?.Invoke(error, null);
                return;
            }

            // Names that FromName does not know are dropped, and the guest binding is kept even
            // when the game does not list it. If the game supports only Facebook and the account
            // has Guest, Facebook and GooglePlus, the result holds Guest and Facebook.
            var bindings = answer.Bindings
                .Select(b => (Type: QPLLoginType.FromName(b.LoginType), b.Key))
                .Where(b => b.Type is not null && (supported.Contains(b.Type) || b.Type == QPLLoginType.Guest))
                .Select(b => new QPLUserBindingProfile(b.Type!, b.Key))
                .ToList();
            d?.Invoke(QPLError.NoneError, new QPLUserProfile(answer.UserId, bindings));
        });
    }

    /// <summary>
    /// Logs in with the remembered account when its session still holds, else with the device's guest account
    /// (made when there is none). An ended session or a banned account goes to the session-error listener too.
    /// </summary>
    internal void StartQuickLogin(QPLQuickLoginListener listener)
    {
        var remembered = QPLAccountModule.Remembered();
        // The guest path is taken only when nothing is remembered. A remembered session that fails
        // ends in an error, not in a guest login; if it was forgotten below, the next quick login
        // takes the guest path.
        if (remembered is null)
        {
            GuestQuickLogin(listener);
            return;
        }

        SdkCall.Run(QPLAccountModule.Tag, c => c.GetAsync(Routes.Session, PlatformJson.Default.SessionAnswer, remembered.AccessKey), (error, answer, failure) =>
        {
            if (answer is not null)
            {
                // The binding state and platform id are carried over from the remembered session,
                // because Adopt writes what it is given back to the file and would otherwise
                // replace them with this answer's values.
                listener?.OnLoggedIn(_module.Adopt(answer with { Bound = remembered.Bound, ThirdPlatformId = remembered.ThirdPlatformId }));
                return;
            }

            // Only an ended session or a ban deletes the remembered login. After another error,
            // such as a failed connection, it stays and the next quick login can try it again.
            if (error.GetBaseErrorCode() == ErrorCodes.BaseSession)
            {
                // Forgotten before the listener is told, so code in the listener finds no current
                // session.
                _module.Forget();
                _module.SessionErrorListener?.OnSessionInvalidated(error, this, remembered, null);
            }
            else if (error.GetBaseErrorCode() == ErrorCodes.BaseBanned)
            {
                _module.Forget();
                // The id from the failure is preferred, with the remembered user's id when the
                // failure has none.
                _module.SessionErrorListener?.OnBanned(this, remembered, null, ScenarioOnBanned.General, failure?.UserId ?? remembered.UserId);
            }

            listener?.OnError(error, null);
        });
    }

    private void GuestQuickLogin(QPLQuickLoginListener listener)
    {
        var scene = GetGuestLoginScene();
        // The check comes first because login and creation are separate requests: an existing
        // guest account is logged in, a missing one is created.
        scene.CheckCandidate((error, bound, _) =>
        {
            if (error.IsOccurred())
            {
                listener?.OnError(error, null);
                return;
            }

            // Shared by both requests so that they end alike. For a ban the session-error listener
            // hears first, with no session to pass, and then the login listener gets the error as
            // usual.
            QPLAccountLoginDelegate done = (loginError, session, bannedUserId) =>
            {
                if (session is not null)
                {
                    listener?.OnLoggedIn(session);
                    return;
                }

                if (loginError.GetBaseErrorCode() == ErrorCodes.BaseBanned)
                {
                    _module.SessionErrorListener?.OnBanned(this, null, null, ScenarioOnBanned.General, bannedUserId);
                }

                listener?.OnError(loginError, null);
            };
            if (bound)
            {
                scene.Login(done);
            }
            else
            {
                scene.CreateAndLogin(done);
            }
        });
    }

    /// <summary>Opens the logged-in devices page of the platform's web service with a fresh web token.</summary>
    public void ShowLoginedDevicesManagerPanel(QPLOnLoginedDevicesManagerPanelShowDelegate show, QPLOnLoginedDevicesManagerPanelCloseDelegate close)
    {
        // The loading display covers the token request and the opening of the page, so each way
        // out has to hide it again.
        QPLWebView.ShowLoading();
        var session = QPLSessionManager.GetSession();
        if (session is null)
        {
            QPLWebView.HideLoading();
            show?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before opening the devices page.", new QPLError(ErrorCodes.BaseSession)));
            return;
        }

        session.RequestSSOTokenForWeb(DevicesTag, (error, token) =>
        {
            QPLWebView.HideLoading();
            if (error.IsOccurred())
            {
                show?.Invoke(error);
                return;
            }

            // Each value is escaped because it goes into the query string; a device id such as
            // "a&b" must travel as "a%26b" or it would split into two parameters.
            var address = PlatformClient.Current.Absolute(Routes.PassportWeb + "/game/device/entry?qpl_udid=" + Uri.EscapeDataString(SdkEnvironment.Current.DeviceId)
                + "&qpl_game_id=" + Uri.EscapeDataString(_module.Configuration.GameId) + "&sso_token=" + Uri.EscapeDataString(token));
            QPLWebView.Open(address,
                shownError =>
                {
                    QPLWebView.HideLoading();
                    show?.Invoke(shownError);
                },
                () =>
                {
                    QPLWebView.HideLoading();
                    close?.Invoke();
                });
        });
    }
}
