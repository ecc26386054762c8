/*
 * Each scene is one way to log in or to bind a further login type, and all of them reduce to a
 * request through SdkCall. Login answers end in QPLAccountModule.Complete, which adopts the
 * session or passes on the error; binding answers end in BaseBindingScene.Finish. The platform's
 * own account first gets a ticket from BrowserLogin, while Apple scenes fetch an identity token
 * and then reuse the third-party scenes. The game normally calls CheckCandidate first and picks
 * Login or CreateAndLogin from the bound flag it receives.
 */
using Platform.Contracts;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Account;

/// <summary>The device's guest account: whether it exists, login, and creation of a new one.</summary>
public sealed class QPLGuestLoginScene
{
    private readonly QPLAccountModule _module;

    internal QPLGuestLoginScene(QPLAccountModule module) => _module = module;

    /// <summary>
    /// On failure the flag is false and the id empty, just as for a device without an account, so
    /// callers must look at the error before the flag.
    /// </summary>
    public void CheckCandidate(QPLGuestLoginCheckingDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.GuestCheck, QPLAccountModule.Device(), PlatformJson.Default.DeviceRequest,
            PlatformJson.Default.CandidateAnswer), (error, answer, _) => d?.Invoke(error, answer?.Bound ?? false, answer?.UserId ?? string.Empty));

    /// <summary>
    /// Needs no session: the device id and name alone identify the guest. Complete makes the answer
    /// the current session before the delegate runs.
    /// </summary>
    public void Login(QPLAccountLoginDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.GuestLogin, QPLAccountModule.Device(), PlatformJson.Default.DeviceRequest,
            PlatformJson.Default.SessionAnswer), (error, answer, failure) => _module.Complete(error, answer, failure, d));

    /// <summary>
    /// Differs from Login only in the route; the service decides what happens when the device
    /// already has an account.
    /// </summary>
    public void CreateAndLogin(QPLAccountLoginDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.GuestCreate, QPLAccountModule.Device(), PlatformJson.Default.DeviceRequest,
            PlatformJson.Default.SessionAnswer), (error, answer, failure) => _module.Complete(error, answer, failure, d));
}

/// <summary>Login with an external platform's account, through the profile's token.</summary>
public sealed class QPLThirdPartyAccountLoginScene
{
    private readonly QPLAccountModule _module;

    internal QPLThirdPartyAccountLoginScene(QPLAccountModule module) => _module = module;

    /// <summary>
    /// Sends the same body as Login and CreateAndLogin but only reports the account, so the current
    /// session stays unchanged. A failed check also gives false and an empty id.
    /// </summary>
    public void CheckCandidate(QPLThirdPartyAccountProfile profile, QPLThirdPartyAccountLoginCheckDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.ThirdPartyCheck, Request(profile), PlatformJson.Default.ThirdPartyRequest,
            PlatformJson.Default.CandidateAnswer), (error, answer, _) => d?.Invoke(error, answer?.Bound ?? false, answer?.UserId ?? string.Empty));

    public void Login(QPLThirdPartyAccountProfile profile, QPLAccountLoginDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.ThirdPartyLogin, Request(profile), PlatformJson.Default.ThirdPartyRequest,
            PlatformJson.Default.SessionAnswer), (error, answer, failure) => _module.Complete(error, answer, failure, d));

    public void CreateAndLogin(QPLThirdPartyAccountProfile profile, QPLAccountLoginDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.ThirdPartyCreate, Request(profile), PlatformJson.Default.ThirdPartyRequest,
            PlatformJson.Default.SessionAnswer), (error, answer, failure) => _module.Complete(error, answer, failure, d));

    /// <summary>
    /// Of the profile, only the login type's name and Token are sent. For a Google profile the name
    /// follows SetLoginType, so that must be called before the request.
    /// </summary>
    private static ThirdPartyRequest Request(QPLThirdPartyAccountProfile profile) =>
        new(profile.LoginType.Name, profile.Token, SdkEnvironment.Current.DeviceId, SdkEnvironment.Current.DeviceName);
}

/// <summary>
/// The result of a browser login of the platform's own account: whether the name is an account, and the one-time
/// ticket that logs in (or creates the account chosen on the page).
/// </summary>
public sealed class QPLAccountLoginResult
{
    private readonly QPLAccountModule _module;
    /// <summary>
    /// Kept from the finished browser login, so that Login or CreateAndLogin can follow without
    /// opening the page again.
    /// </summary>
    private readonly PassportTicketRequest _ticket;

    internal QPLAccountLoginResult(QPLAccountModule module, PassportTicketRequest ticket, PassportPollAnswer state)
    {
        _module = module;
        _ticket = ticket;
        // Copied from the poll answer that ended the browser login; these values are not refreshed
        // afterwards.
        Bound = state.Bound;
        UserId = state.UserId;
        Username = state.Username;
    }

    public bool Bound { get; }

    public string UserId { get; }

    public string Username { get; }

    internal PassportTicketRequest Ticket => _ticket;

    /// <summary>
    /// Sends the ticket in place of a name and password, which the SDK itself does not see on this
    /// path.
    /// </summary>
    public void Login(QPLAccountLoginDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.PassportTicketLogin, _ticket, PlatformJson.Default.PassportTicketRequest,
            PlatformJson.Default.SessionAnswer), (error, answer, failure) => _module.Complete(error, answer, failure, d));

    public void CreateAndLogin(QPLAccountLoginDelegate d) =>
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.PassportTicketCreate, _ticket, PlatformJson.Default.PassportTicketRequest,
            PlatformJson.Default.SessionAnswer), (error, answer, failure) => _module.Complete(error, answer, failure, d));
}

/// <summary>The platform's own account, signed in on the service's page in the browser (the desktop has no native form).</summary>
public sealed class QPLAccountLoginScene
{
    private readonly QPLAccountModule _module;

    internal QPLAccountLoginScene(QPLAccountModule module) => _module = module;

    /// <summary>
    /// Kept for the game to read back. CheckCandidate goes through the browser with either value.
    /// </summary>
    public QPLLoginBehavior Behavior { get; private set; } = QPLLoginBehavior.Native;

    public bool ForAuditing { get; private set; }

    /// <summary>
    /// Returns the scene itself, as SetGameAudting does, so that settings can be chained before
    /// CheckCandidate.
    /// </summary>
    public QPLAccountLoginScene SetBehavior(QPLLoginBehavior behavior)
    {
        Behavior = behavior;
        return this;
    }

    public QPLAccountLoginScene SetGameAudting(bool forAudting)
    {
        ForAuditing = forAudting;
        return this;
    }

    /// <summary>
    /// The delegate is called when the browser login ends, which may be minutes later. The state is
    /// non-null whenever the ticket is, because BrowserLogin passes both or neither.
    /// </summary>
    public void CheckCandidate(QPLAccountLoginCheckDelegate d) =>
        BrowserLogin.Start(_module, (error, ticket, state) => d?.Invoke(error, ticket is null ? null : new QPLAccountLoginResult(_module, ticket, state!)));
}

/// <summary>The Apple platform's account, as the desktop's stand-in Apple service signs the player in.</summary>
public sealed class QPLAppleLoginResult
{
    private readonly QPLAccountModule _module;

    internal QPLAppleLoginResult(QPLAccountModule module, QPLAppleAccountAuthorizationProfile profile, bool bound, string userId)
    {
        _module = module;
        Profile = profile;
        Bound = bound;
        UserId = userId;
    }

    /// <summary>
    /// Holds the token that was already checked, so logging in from this result does not ask the
    /// player to sign in a second time.
    /// </summary>
    public QPLAppleAccountAuthorizationProfile Profile { get; }

    public bool Bound { get; }

    public string UserId { get; }

    /// <summary>
    /// An Apple login is an ordinary third-party login whose profile names the Apple type.
    /// </summary>
    public void Login(QPLAccountLoginDelegate d) => new QPLThirdPartyAccountLoginScene(_module).Login(Profile, d);

    public void CreateAndLogin(QPLAccountLoginDelegate d) => new QPLThirdPartyAccountLoginScene(_module).CreateAndLogin(Profile, d);
}

public sealed class QPLAppleLoginScene
{
    private readonly QPLAccountModule _module;

    internal QPLAppleLoginScene(QPLAccountModule module) => _module = module;

    /// <summary>
    /// Two steps that can each fail: fetching the identity token, then asking the service about its
    /// account. The delegate gets a result only when both succeed, otherwise the error of the
    /// failed step and null.
    /// </summary>
    public void CheckCandidate(QPLAppleLoginCheckDelegate d)
    {
        QPLLog.Debug("QPLAppleLoginScene", "CheckCandidate");
        DesktopIdentity.Fetch("apple", (error, token) =>
        {
            if (token is null)
            {
                d?.Invoke(error, null);
                return;
            }

            // The identity token goes into Token because that is the field the third-party
            // requests send.
            var profile = new QPLAppleAccountAuthorizationProfile { Token = token.IdToken };
            new QPLThirdPartyAccountLoginScene(_module).CheckCandidate(profile,
                (checkError, bound, userId) => d?.Invoke(checkError, checkError.IsOccurred() ? null : new QPLAppleLoginResult(_module, profile, bound, userId)));
        });
    }
}

/// <summary>A binding of a further login type to the current account.</summary>
public abstract class BaseBindingScene
{
    /// <summary>
    /// The private protected access limits subclasses to this assembly, so the game can use scenes
    /// but not add its own.
    /// </summary>
    private protected BaseBindingScene(QPLAccountModule module) => Module = module;

    private protected QPLAccountModule Module { get; }

    public abstract void Bind(QPLThirdPartyAccountBindDelegate d);

    /// <summary>
    /// The id comes from the answer, else from the failure when the service named an account there,
    /// else it is empty. An id alone is therefore no sign of success; the error decides.
    /// </summary>
    private protected static void Finish(QPLError error, BindAnswer? answer, PlatformCallException? failure, QPLThirdPartyAccountBindDelegate? d) =>
        d?.Invoke(error, answer?.UserId ?? failure?.UserId ?? string.Empty);

    /// <summary>The current session's access key, or the error a bind without a login gets.</summary>
    private protected static string? AccessKey(QPLThirdPartyAccountBindDelegate? d)
    {
        if (QPLSessionManager.GetSession() is { } session)
        {
            return session.AccessKey;
        }

        // The delegate has been answered at this point, so a caller that gets null must simply
        // return; calling it again would report the same bind twice.
        d?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before binding.", new QPLError(ErrorCodes.BaseSession)), string.Empty);
        return null;
    }
}

/// <summary>Binds the platform's own account made on the service's page (a new name and password) to the current account.</summary>
public sealed class QPLAccountBindingScene : BaseBindingScene
{
    internal QPLAccountBindingScene(QPLAccountModule module)
        : base(module)
    {
    }

    public QPLLoginBehavior Behavior { get; private set; } = QPLLoginBehavior.Native;

    public QPLAccountBindingScene SetBehavior(QPLLoginBehavior behavior)
    {
        Behavior = behavior;
        return this;
    }

    public override void Bind(QPLThirdPartyAccountBindDelegate d)
    {
        // Checked before the browser opens, so a player without a login is not sent through the
        // page for nothing. The key is captured here, so the binding uses the session held at the
        // start even if another becomes current while the page is open.
        if (AccessKey(d) is not { } key)
        {
            return;
        }

        BrowserLogin.Start(Module, (error, ticket, state) =>
        {
            if (ticket is null)
            {
                d?.Invoke(error, string.Empty);
                return;
            }

            // The ticket says which platform account to bind and the access key says to which
            // current account.
            SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.AccountBindPassport, ticket, PlatformJson.Default.PassportTicketRequest,
                PlatformJson.Default.BindAnswer, key), (bindError, answer, failure) => Finish(bindError, answer, failure, d));
        });
    }
}

public sealed class QPLAppleBindingScene : BaseBindingScene
{
    internal QPLAppleBindingScene(QPLAccountModule module)
        : base(module)
    {
    }

    /// <summary>
    /// The session is looked up by the inner Bind after the token has arrived, so the binding goes
    /// to the account that is current then. That Bind also reports a missing login.
    /// </summary>
    public override void Bind(QPLThirdPartyAccountBindDelegate d) =>
        DesktopIdentity.Fetch("apple", (error, token) =>
        {
            if (token is null)
            {
                d?.Invoke(error, string.Empty);
                return;
            }

            new QPLThirdPartyAccountBindingScene(Module).Bind(new QPLAppleAccountAuthorizationProfile { Token = token.IdToken }, d);
        });
}

public sealed class QPLThirdPartyAccountBindingScene : BaseBindingScene
{
    internal QPLThirdPartyAccountBindingScene(QPLAccountModule module)
        : base(module)
    {
    }

    /// <summary>
    /// The inherited signature has no room for a profile, so this overload sends nothing and
    /// answers with an error. Use the overload that takes a profile.
    /// </summary>
    public override void Bind(QPLThirdPartyAccountBindDelegate d) =>
        d?.Invoke(new QPLError(ErrorCodes.BadRequest, "An external binding needs the account's profile."), string.Empty);

    public void Bind(QPLThirdPartyAccountProfile profile, QPLThirdPartyAccountBindDelegate d)
    {
        if (AccessKey(d) is not { } key)
        {
            return;
        }

        // Unlike the login request, this one carries no device data: the access key already
        // identifies the account that receives the binding.
        SdkCall.Run(QPLAccountModule.Tag, c => c.PostAsync(Routes.AccountBind, new BindRequest(profile.LoginType.Name, profile.Token),
            PlatformJson.Default.BindRequest, PlatformJson.Default.BindAnswer, key), (error, answer, failure) => Finish(error, answer, failure, d));
    }
}
