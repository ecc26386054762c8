/*
 * Answers the account and session calls: each handler reads and validates its request, asks the
 * store for a credential or a change, and turns the outcome into a typed answer. A login is a
 * credential, a kind plus a subject (device id, user name or provider subject) that leads to a
 * user id. Every successful login or creation ends in IssueAsync, which checks the account and has
 * NewSessionAsync store the session and sign its key. Calls made from inside a session take the
 * user id from SessionFilter.Current, so their routes must run behind that filter. Accounts,
 * credentials and browser logins are timed in milliseconds, sessions and signed claims in seconds,
 * hence the divisions by 1000.
 */
using Backend.Platform.Http;
using Backend.Platform.Security;
using Backend.Platform.Store;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// Accounts and sessions: device guest accounts, the platform's own accounts (with passwords, directly or through
/// the browser login page), external-platform accounts bound through a provider's identity token, binding,
/// profile, deletion, and the sessions issued for all of them.
/// </summary>
internal static class Accounts
{
    /// <summary>
    /// Computed once, when the class is initialised. CheckPasswordAsync verifies against it when a
    /// name has no credential, so an unknown name costs a hash verification too and can't be told
    /// apart by a quick answer.
    /// </summary>
    private static readonly string DummyHash = Passwords.Hash("not-a-password-of-anyone");

    // Device guest accounts.

    public static async Task<IResult> GuestCheck(HttpContext context, PlatformContext platform)
    {
        // Read gives back either a validated request or an error, never both, which is why the
        // error can be returned with a null-forgiving mark.
        var (request, error) = await Read(context, platform, PlatformJson.Default.DeviceRequest).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        // Only looks the device up: no session is issued and an unknown device is a normal answer,
        // not an error. Whether the account is banned is not examined here; IssueAsync does that
        // at login.
        var credential = await platform.Store.FindCredentialAsync(LoginTypes.Guest, request.DeviceId, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new CandidateAnswer(credential is not null, credential?.UserId ?? ""), PlatformJson.Default.CandidateAnswer);
    }

    /// <summary>
    /// Never creates an account as a side effect: an unknown device gets a 404 with its own error
    /// code, and the client must call GuestCreate explicitly.
    /// </summary>
    public static async Task<IResult> GuestLogin(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await Read(context, platform, PlatformJson.Default.DeviceRequest).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        var credential = await platform.Store.FindCredentialAsync(LoginTypes.Guest, request.DeviceId, context.RequestAborted).ConfigureAwait(false);
        return credential is null
            ? UnknownAccount("This device has no account yet; create one first.")
            : await IssueAsync(context, platform, credential.UserId, LoginTypes.Guest, request.DeviceId, request.DeviceName, false, "").ConfigureAwait(false);
    }

    /// <summary>
    /// Creates without looking the device up first. The store's own refusal decides, so two
    /// simultaneous calls for one device don't depend on a check that may be outdated by the time
    /// of the insert.
    /// </summary>
    public static async Task<IResult> GuestCreate(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await Read(context, platform, PlatformJson.Default.DeviceRequest).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        var userId = await platform.Store.CreateAccountAsync(LoginTypes.Guest, request.DeviceId, null, platform.NowMilliseconds, context.RequestAborted)
            .ConfigureAwait(false);
        // A null id is taken to mean that the device's credential exists. The second lookup only
        // serves to name the owner in the error; if that credential has vanished in between, the
        // user id is left empty.
        if (userId is null)
        {
            var owner = await platform.Store.FindCredentialAsync(LoginTypes.Guest, request.DeviceId, context.RequestAborted).ConfigureAwait(false);
            return Api.Error(StatusCodes.Status409Conflict, ErrorCodes.AlreadyBound, ErrorCodes.BaseConflict, "This device has an account already.",
                owner?.UserId ?? "");
        }

        // The flag true marks the account as new, which also spares IssueAsync the credential
        // lookup: a new guest account is reported as not bound.
        return await IssueAsync(context, platform, userId, LoginTypes.Guest, request.DeviceId, request.DeviceName, true, "").ConfigureAwait(false);
    }

    // The platform's own accounts.

    public static async Task<IResult> PassportRegister(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await ReadPassport(context, platform).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        // Password strength is judged only when a password is chosen. PassportLogin doesn't apply
        // it, so tightening the rule leaves existing passwords usable.
        if (Passwords.Weakness(request.Password) is { } weakness)
        {
            return Api.Error(StatusCodes.Status400BadRequest, ErrorCodes.WeakPassword, ErrorCodes.BaseRequest, weakness);
        }

        // The normalised name becomes the credential's subject. CheckPasswordAsync normalises in
        // the same way before its lookup; if the two differed, a registered user could not be
        // found again.
        var username = Validation.NormaliseUsername(request.Username);
        var userId = await platform.Store.CreateAccountAsync(LoginTypes.QplAccount, username, Passwords.Hash(request.Password), platform.NowMilliseconds,
            context.RequestAborted).ConfigureAwait(false);
        return userId is null
            ? Api.Error(StatusCodes.Status409Conflict, ErrorCodes.NameTaken, ErrorCodes.BaseConflict, $"The name '{username}' is taken.")
            : await IssueAsync(context, platform, userId, LoginTypes.QplAccount, request.DeviceId, request.DeviceName, true, "").ConfigureAwait(false);
    }

    /// <summary>
    /// An unknown name and a wrong password both come back from CheckPasswordAsync as null and get
    /// the same 401 text, so the answer doesn't reveal which names exist.
    /// </summary>
    public static async Task<IResult> PassportLogin(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await ReadPassport(context, platform).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        var userId = await CheckPasswordAsync(platform, request.Username, request.Password, context.RequestAborted).ConfigureAwait(false);
        return userId is null
            ? Api.Error(StatusCodes.Status401Unauthorized, ErrorCodes.WrongPassword, ErrorCodes.BaseRequest, "The name or the password is wrong.")
            : await IssueAsync(context, platform, userId, LoginTypes.QplAccount, request.DeviceId, request.DeviceName, false, "").ConfigureAwait(false);
    }

    /// <summary>The user whose password this is, or null; as slow for an unknown name as for a wrong password.</summary>
    public static async Task<string?> CheckPasswordAsync(PlatformContext platform, string username, string password, CancellationToken cancellationToken)
    {
        var credential = await platform.Store.FindCredentialAsync(LoginTypes.QplAccount, Validation.NormaliseUsername(username), cancellationToken)
            .ConfigureAwait(false);
        // Runs even when no credential was found; returning early for an unknown name would make
        // that case measurably faster.
        var valid = Passwords.Verify(password, credential?.Secret ?? DummyHash);
        // Both conditions are needed: for an unknown name the password was compared with
        // DummyHash, so a match there proves nothing and must still give null.
        return valid && credential is not null ? credential.UserId : null;
    }

    /// <summary>
    /// Opens a browser login. The id identifies it in the page address, while the secret proves to
    /// PassportFlowPoll that the caller is the one who started it. The plain secret leaves only in
    /// this answer; the row holds its hash.
    /// </summary>
    public static async Task<IResult> PassportFlowStart(HttpContext context, PlatformContext platform)
    {
        var secret = Api.NewSecret();
        var now = platform.NowMilliseconds;
        // The time is read once, so the lifetime is exactly the configured one. These fields are
        // in milliseconds, unlike those of a session row.
        var flow = new PassportFlowRow
        {
            RequestId = Api.NewId(),
            SecretHash = Api.HashSecret(secret),
            CreatedAt = now,
            ExpiresAt = now + (long)platform.Settings.BrowserLoginLifetime.TotalMilliseconds,
        };
        await platform.Store.InsertPassportFlowAsync(flow, context.RequestAborted).ConfigureAwait(false);
        // The page address carries the request id but not the secret, so knowing the address isn't
        // enough to poll. The expiry goes out in whole seconds, rounded down: 1700000000999
        // becomes 1700000000.
        return Api.Ok(new PassportFlowAnswer(flow.RequestId, secret, Routes.PassportPage + "?request=" + flow.RequestId, flow.ExpiresAt / 1000),
            PlatformJson.Default.PassportFlowAnswer);
    }

    /// <summary>
    /// Reports how far a browser login has come, without changing it or issuing a session. The
    /// client still has to present the ticket to one of the ticket calls.
    /// </summary>
    public static async Task<IResult> PassportFlowPoll(HttpContext context, PlatformContext platform, string id)
    {
        var flow = await platform.Store.GetPassportFlowAsync(id, context.RequestAborted).ConfigureAwait(false);
        var secret = context.Request.Headers[Routes.FlowSecretHeader].ToString();
        // An unknown id and a wrong secret share one answer, so a caller without the secret can't
        // find out which ids exist.
        if (flow is null || !Signatures.SameSignature(flow.SecretHash, Api.HashSecret(secret)))
        {
            return Api.NotFound("No such browser login.");
        }

        // The ticket is tested before the expiry, so a finished login stays done after its time.
        // With ExpiresAt 5000 and the clock at 6000, a set TicketHash gives Done and a null one
        // Expired; at exactly 5000 an unfinished login has expired already.
        var state = flow.TicketHash is not null ? PassportStates.Done
            : flow.ExpiresAt <= platform.NowMilliseconds ? PassportStates.Expired
            : PassportStates.Pending;
        // The user id tells the client how to go on: when it is present the name belongs to an
        // account and the login call fits, and when a done login lacks it the name is new and the
        // create call fits.
        return Api.Ok(new PassportPollAnswer(state, flow.UserId is not null, flow.UserId ?? "", flow.Username ?? ""), PlatformJson.Default.PassportPollAnswer);
    }

    /// <summary>
    /// Login and creation share PassportTicket, so both validate and consume a ticket alike; the
    /// flag only decides what happens with the finished browser login afterwards.
    /// </summary>
    public static Task<IResult> PassportTicketLogin(HttpContext context, PlatformContext platform) => PassportTicket(context, platform, create: false);

    public static Task<IResult> PassportTicketCreate(HttpContext context, PlatformContext platform) => PassportTicket(context, platform, create: true);

    /// <summary>
    /// Trades the ticket of a finished browser login for a session, either of the existing account
    /// or of one created from the name and password hash held in the flow. The password itself is
    /// not part of this request.
    /// </summary>
    private static async Task<IResult> PassportTicket(HttpContext context, PlatformContext platform, bool create)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.PassportTicketRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        // Whatever can be judged from the request alone is checked before the ticket is consumed,
        // so a bad device id or an overlong name doesn't cost the user the browser login.
        if (Api.Check(Api.Require(request.Ticket, "ticket", 128), Validation.DeviceId(request.DeviceId),
                Api.Limit(request.DeviceName, "deviceName", Validation.MaxDeviceName)) is { } invalid)
        {
            return invalid;
        }

        // The store is asked by the ticket's hash, and gets the current time along with it.
        // Finding and consuming are one call, so this method has no gap between the two in which a
        // second request could slip in.
        var flow = await platform.Store.ConsumePassportTicketAsync(Api.HashSecret(request.Ticket), platform.NowMilliseconds, context.RequestAborted)
            .ConfigureAwait(false);
        // The request id must match too, which ties the ticket to the browser login the client
        // names. All these failures share one answer.
        if (flow is null || flow.RequestId != request.RequestId || flow.Username is null)
        {
            return Api.NotFound("The browser login is unknown, not finished, expired or used already.");
        }

        if (!create)
        {
            // No user id means the browser login chose a new name, so there is nothing to log in
            // to; the client has to create the account instead.
            return flow.UserId is null
                ? UnknownAccount($"No account is named '{flow.Username}'.")
                : await IssueAsync(context, platform, flow.UserId, LoginTypes.QplAccount, request.DeviceId, request.DeviceName, false, "").ConfigureAwait(false);
        }

        // A flow carries a password hash when it chose a new name. Without one there is no
        // password to store, so creation is refused before an account is made.
        if (flow.PasswordHash is null)
        {
            return Api.BadRequest("The browser login signed in to an existing account; log in with it instead.");
        }

        // The hash from the flow is stored as it is, not hashed again. The name may have been
        // taken since the browser login finished, so the null result has to be handled here as in
        // PassportRegister.
        var userId = await platform.Store.CreateAccountAsync(LoginTypes.QplAccount, flow.Username, flow.PasswordHash, platform.NowMilliseconds,
            context.RequestAborted).ConfigureAwait(false);
        return userId is null
            ? Api.Error(StatusCodes.Status409Conflict, ErrorCodes.NameTaken, ErrorCodes.BaseConflict, $"The name '{flow.Username}' is taken.")
            : await IssueAsync(context, platform, userId, LoginTypes.QplAccount, request.DeviceId, request.DeviceName, true, "").ConfigureAwait(false);
    }

    // External platforms.

    public static async Task<IResult> ThirdPartyCheck(HttpContext context, PlatformContext platform)
    {
        // ReadThirdParty returns a subject whenever it returns a request, which justifies the
        // null-forgiving marks on the subject below.
        var (request, subject, error) = await ReadThirdParty(context, platform).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        // The lookup uses the subject from the verified token, never an id the client states, so
        // only a holder of a valid token learns which account is bound.
        var credential = await platform.Store.FindCredentialAsync(request.LoginType, subject!, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new CandidateAnswer(credential is not null, credential?.UserId ?? ""), PlatformJson.Default.CandidateAnswer);
    }

    /// <summary>
    /// Logs in to the account bound to the external identity, and creates none. The provider's
    /// subject travels on to the session answer as the external id, which guest and password logins
    /// leave empty.
    /// </summary>
    public static async Task<IResult> ThirdPartyLogin(HttpContext context, PlatformContext platform)
    {
        var (request, subject, error) = await ReadThirdParty(context, platform).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        var credential = await platform.Store.FindCredentialAsync(request.LoginType, subject!, context.RequestAborted).ConfigureAwait(false);
        return credential is null
            ? UnknownAccount("No account is bound to this external account.")
            : await IssueAsync(context, platform, credential.UserId, request.LoginType, request.DeviceId, request.DeviceName, false, subject!)
                .ConfigureAwait(false);
    }

    public static async Task<IResult> ThirdPartyCreate(HttpContext context, PlatformContext platform)
    {
        var (request, subject, error) = await ReadThirdParty(context, platform).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        // Login type and subject together form the credential. There is no secret to store, hence
        // the null: the proof is a fresh identity token at each login.
        var userId = await platform.Store.CreateAccountAsync(request.LoginType, subject!, null, platform.NowMilliseconds, context.RequestAborted)
            .ConfigureAwait(false);
        // As in GuestCreate, null means the credential is in use, and the lookup only fills in the
        // owner for the client.
        if (userId is null)
        {
            var owner = await platform.Store.FindCredentialAsync(request.LoginType, subject!, context.RequestAborted).ConfigureAwait(false);
            return Api.Error(StatusCodes.Status409Conflict, ErrorCodes.AlreadyBound, ErrorCodes.BaseConflict,
                "This external account belongs to an account already.", owner?.UserId ?? "");
        }

        return await IssueAsync(context, platform, userId, request.LoginType, request.DeviceId, request.DeviceName, true, subject!).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds an external login to the account of the current session. An account holds at most one
    /// credential for each external type through this path, and an external identity that the store
    /// refuses to add is reported with its owner.
    /// </summary>
    public static async Task<IResult> Bind(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.BindRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        var (subject, refusal) = VerifyIdentity(platform, request.LoginType, request.Token);
        if (subject is null)
        {
            return refusal!;
        }

        var credentials = await platform.Store.GetCredentialsAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        // Binding the same identity again succeeds without a change, so a client may repeat a call
        // whose answer it lost. This test must precede the next one, which would otherwise answer
        // the repeat with a conflict.
        if (credentials.Any(c => c.Kind == request.LoginType && c.Subject == subject))
        {
            return Api.Ok(new BindAnswer(session.Uid, request.LoginType), PlatformJson.Default.BindAnswer);
        }

        // Same type but another subject: with subject A bound, a token for B is refused here
        // rather than replacing A.
        if (credentials.Any(c => c.Kind == request.LoginType))
        {
            return Api.Error(StatusCodes.Status409Conflict, ErrorCodes.LoginTypeTaken, ErrorCodes.BaseConflict,
                $"This account is bound to another {request.LoginType} account already.", session.Uid);
        }

        // The checks above saw only this account's credentials. A false result covers the
        // remaining case, in which the identity is held elsewhere.
        if (!await platform.Store.AddCredentialAsync(session.Uid, request.LoginType, subject, null, platform.NowMilliseconds, context.RequestAborted)
                .ConfigureAwait(false))
        {
            var owner = await platform.Store.FindCredentialAsync(request.LoginType, subject, context.RequestAborted).ConfigureAwait(false);
            return Api.Error(StatusCodes.Status409Conflict, ErrorCodes.AlreadyBound, ErrorCodes.BaseConflict,
                "This external account belongs to another account.", owner?.UserId ?? "");
        }

        return Api.Ok(new BindAnswer(session.Uid, request.LoginType), PlatformJson.Default.BindAnswer);
    }

    /// <summary>Binds the platform's own account of a finished browser login (a new name) to the session's account.</summary>
    public static async Task<IResult> BindPassport(HttpContext context, PlatformContext platform)
    {
        // The target account comes from the session, while the name and password hash come from
        // the consumed flow; the request itself only supplies the ticket and the request id.
        var session = SessionFilter.Current(context);
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.PassportTicketRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        // Only the ticket is checked: the device fields of the shared request type aren't used
        // here, because binding issues no session.
        if (Api.Check(Api.Require(request.Ticket, "ticket", 128)) is { } invalid)
        {
            return invalid;
        }

        var flow = await platform.Store.ConsumePassportTicketAsync(Api.HashSecret(request.Ticket), platform.NowMilliseconds, context.RequestAborted)
            .ConfigureAwait(false);
        if (flow is null || flow.RequestId != request.RequestId || flow.Username is null)
        {
            return Api.NotFound("The browser login is unknown, not finished, expired or used already.");
        }

        // Only a newly chosen name can be bound. A user id means the name has an account of its
        // own, and two accounts are not merged; a missing hash would leave the new login without a
        // password.
        if (flow.UserId is not null || flow.PasswordHash is null)
        {
            return Api.Error(StatusCodes.Status409Conflict, ErrorCodes.AlreadyBound, ErrorCodes.BaseConflict,
                $"'{flow.Username}' is an account already.", flow.UserId ?? "");
        }

        var credentials = await platform.Store.GetCredentialsAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        // Keeps an account to one name and password: a session whose account has one is refused
        // even if the new name is free.
        if (credentials.Any(c => c.Kind == LoginTypes.QplAccount))
        {
            return Api.Error(StatusCodes.Status409Conflict, ErrorCodes.LoginTypeTaken, ErrorCodes.BaseConflict,
                "This account has a name and password already.", session.Uid);
        }

        // The name can still be claimed between the browser login and this call, so the store has
        // the last word and false becomes the name-taken conflict.
        if (!await platform.Store.AddCredentialAsync(session.Uid, LoginTypes.QplAccount, flow.Username, flow.PasswordHash, platform.NowMilliseconds,
                context.RequestAborted).ConfigureAwait(false))
        {
            var owner = await platform.Store.FindCredentialAsync(LoginTypes.QplAccount, flow.Username, context.RequestAborted).ConfigureAwait(false);
            return Api.Error(StatusCodes.Status409Conflict, ErrorCodes.NameTaken, ErrorCodes.BaseConflict, $"The name '{flow.Username}' is taken.",
                owner?.UserId ?? "");
        }

        return Api.Ok(new BindAnswer(session.Uid, LoginTypes.QplAccount), PlatformJson.Default.BindAnswer);
    }

    public static async Task<IResult> Profile(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var account = await platform.Store.GetAccountAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        var credentials = await platform.Store.GetCredentialsAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        // Account and credential times are stored in milliseconds and sent in seconds. If the
        // account row isn't found, its creation time is sent as 0.
        return Api.Ok(new UserProfileAnswer(session.Uid, (account?.CreatedAt ?? 0) / 1000,
            [.. credentials.Select(c => new BindingRecord(c.Kind, c.Subject, c.CreatedAt / 1000))]), PlatformJson.Default.UserProfileAnswer);
    }

    /// <summary>
    /// Deletes the session's own account; there is no way to name another. Once the store reports
    /// the deletion time, SessionFilter.CheckLiveAsync refuses the account's sessions, and
    /// IssueAsync refuses it new ones.
    /// </summary>
    public static async Task<IResult> Delete(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        await platform.Store.DeleteAccountAsync(session.Uid, platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new StoredAnswer(session.Uid), PlatformJson.Default.StoredAnswer);
    }

    // Sessions.

    public static IResult CurrentSession(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        // The slice can't run past the end, because SessionFilter admits only headers that start
        // with this scheme. It cuts and trims as AuthenticateAsync does, so the key returned is
        // the one that was verified.
        var key = context.Request.Headers.Authorization.ToString()["Bearer ".Length..].Trim();
        // Repeats the presented session with its original expiry; nothing is renewed or stored.
        // The newly-created, bound and external-id values are constants here and are worked out
        // only in IssueAsync.
        return Api.Ok(new SessionAnswer(session.Uid, session.Typ, session.Sid, key, session.Exp, false, false, "", platform.NowSeconds),
            PlatformJson.Default.SessionAnswer);
    }

    /// <summary>
    /// Derives a token for the given tag from the current session. It is signed by a signer of its
    /// own, not the one for access keys, and carries the session id and user id.
    /// </summary>
    public static async Task<IResult> WebToken(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.SsoRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Validation.Tag(request.Tag, "tag")) is { } invalid)
        {
            return invalid;
        }

        var now = platform.NowSeconds;
        var expires = now + (long)platform.Settings.WebTokenLifetime.TotalSeconds;
        var token = platform.WebTokens.Sign(new WebClaims(session.Sid, session.Uid, request.Tag, now, expires));
        // The last value is the earlier of the token's expiry and the session's. At 1000 with a
        // lifetime of 600 the token expires at 1600; if the session ends at 1300, the answer says
        // 1300.
        return Api.Ok(new SsoAnswer(token, request.Tag, now, expires, Math.Min(expires, session.Exp)), PlatformJson.Default.SsoAnswer);
    }

    public static async Task<IResult> Devices(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var live = await platform.Store.GetLiveSessionsAsync(session.Uid, platform.NowSeconds, context.RequestAborted).ConfigureAwait(false);
        // The last member marks the caller's own session, so a client can tell this device from
        // the others. Session times are in seconds already and need no division.
        return Api.Ok(new DevicesAnswer([.. live.Select(s => new DeviceSessionRecord(s.SessionId, s.DeviceId, s.DeviceName, s.LoginType, s.CreatedAt,
            s.ExpiresAt, s.SessionId == session.Sid))]), PlatformJson.Default.DevicesAnswer);
    }

    public static async Task<IResult> Revoke(HttpContext context, PlatformContext platform, string id)
    {
        var session = SessionFilter.Current(context);
        // The session's user id goes to the store with the session id, and a refusal becomes a
        // plain 404. Nothing here excludes the current session, so a client can end its own this
        // way.
        return await platform.Store.RevokeSessionAsync(id, session.Uid, platform.NowSeconds, context.RequestAborted).ConfigureAwait(false)
            ? Api.Ok(new StoredAnswer(id), PlatformJson.Default.StoredAnswer)
            : Api.NotFound("No such live session of this account.");
    }

    /// <summary>Issues a session for the user on this device, unless the account is deleted or banned.</summary>
    public static async Task<IResult> IssueAsync(HttpContext context, PlatformContext platform, string userId, string loginType, string deviceId,
        string deviceName, bool newlyCreated, string thirdPlatformId)
    {
        // The account is read afresh at each issue, so the login and creation handlers need no
        // deletion or ban check of their own. It must come before NewSessionAsync, or a refused
        // user would leave a stored session behind.
        var account = await platform.Store.GetAccountAsync(userId, context.RequestAborted).ConfigureAwait(false);
        if (account is null || account.DeletedAt is not null)
        {
            return UnknownAccount("The account was deleted.");
        }

        if (account.Banned)
        {
            return Api.Error(StatusCodes.Status403Forbidden, ErrorCodes.AccountBanned, ErrorCodes.BaseBanned, "The account is banned.", userId);
        }

        var (session, token) = await NewSessionAsync(platform, userId, loginType, deviceId, deviceName, context.RequestAborted).ConfigureAwait(false);
        // Says whether the account has any login besides the guest device. A new account has just
        // the credential it was created with, so the login type settles it; an older one needs a
        // lookup. A guest login to an account that was later bound to an external identity thus
        // gives true.
        var bound = newlyCreated ? loginType != LoginTypes.Guest
            : (await platform.Store.GetCredentialsAsync(userId, context.RequestAborted).ConfigureAwait(false)).Any(c => c.Kind != LoginTypes.Guest);
        return Api.Ok(new SessionAnswer(userId, loginType, session.SessionId, token, session.ExpiresAt, newlyCreated, bound, thirdPlatformId,
            platform.NowSeconds), PlatformJson.Default.SessionAnswer);
    }

    /// <summary>Stores a session and signs its access key. Session times are seconds since 1970.</summary>
    public static async Task<(SessionRow Session, string Token)> NewSessionAsync(PlatformContext platform, string userId, string loginType,
        string deviceId, string deviceName, CancellationToken cancellationToken)
    {
        // One reading of the clock serves the row and the claims, so the record and the signed key
        // agree on creation and expiry.
        var now = platform.NowSeconds;
        var session = new SessionRow
        {
            SessionId = Api.NewId(),
            UserId = userId,
            DeviceId = deviceId,
            DeviceName = string.IsNullOrWhiteSpace(deviceName) ? "Unnamed device" : deviceName,
            LoginType = loginType,
            CreatedAt = now,
            ExpiresAt = now + (long)platform.Settings.SessionLifetime.TotalSeconds,
        };
        // The row is stored before the key is signed: CheckLiveAsync refuses a key whose session
        // has no record, so a failed insert must not hand out a key.
        await platform.Store.InsertSessionAsync(session, cancellationToken).ConfigureAwait(false);
        var token = platform.Sessions.Sign(new SessionClaims(session.SessionId, userId, loginType, deviceId, now, session.ExpiresAt));
        return (session, token);
    }

    /// <summary>
    /// Gives a missing account its own error code, which lets a client tell it from the general 404
    /// of Api.NotFound and offer to create an account.
    /// </summary>
    private static IResult UnknownAccount(string message) =>
        Api.Error(StatusCodes.Status404NotFound, ErrorCodes.UnknownAccount, ErrorCodes.BaseNotFound, message);

    /// <summary>
    /// Reads the body shared by the guest calls. The result is a request that passed all checks or
    /// an error, so callers test only the request for null.
    /// </summary>
    private static async Task<(DeviceRequest? Request, IResult? Error)> Read(HttpContext context, PlatformContext platform,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<DeviceRequest> typeInfo)
    {
        var (request, error) = await Api.ReadAsync(context, typeInfo, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return (null, error);
        }

        // A missing device name passes, since Limit objects only to a value that is too long;
        // NewSessionAsync then puts a default name in its place.
        var invalid = Api.Check(Validation.DeviceId(request.DeviceId), Api.Limit(request.DeviceName, "deviceName", Validation.MaxDeviceName));
        return invalid is null ? (request, null) : (null, invalid);
    }

    private static async Task<(PassportRequest? Request, IResult? Error)> ReadPassport(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.PassportRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return (null, error);
        }

        // The problems are listed in the order in which they are reported, and only the first
        // reaches the client. The password must merely be present and within the maximum length
        // here, because login uses this check too; PassportRegister adds the strength test.
        var invalid = Api.Check(Validation.Username(request.Username), Api.Require(request.Password, "password", Passwords.MaxLength),
            Validation.DeviceId(request.DeviceId), Api.Limit(request.DeviceName, "deviceName", Validation.MaxDeviceName));
        return invalid is null ? (request, null) : (null, invalid);
    }

    /// <summary>
    /// Returns the request and the verified subject together, or neither and an error, so no caller
    /// can go on with an identity that wasn't proven.
    /// </summary>
    private static async Task<(ThirdPartyRequest? Request, string? Subject, IResult? Error)> ReadThirdParty(HttpContext context, PlatformContext platform)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.ThirdPartyRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return (null, null, error);
        }

        // The cheap checks of the device fields come first, and the identity token is verified
        // only for a request that passes them.
        if (Api.Check(Validation.DeviceId(request.DeviceId), Api.Limit(request.DeviceName, "deviceName", Validation.MaxDeviceName)) is { } invalid)
        {
            return (null, null, invalid);
        }

        var (subject, refusal) = VerifyIdentity(platform, request.LoginType, request.Token);
        return subject is null ? (null, null, refusal) : (request, subject, null);
    }

    /// <summary>The provider's subject of a verified identity token for the login type, or the refusal.</summary>
    private static (string? Subject, IResult? Refusal) VerifyIdentity(PlatformContext platform, string loginType, string token)
    {
        // A null in the login type is replaced, so that the mapping always gets a string. Only
        // types it maps to a provider go further; others get a 400 listing the external ones.
        var provider = LoginTypes.Provider(loginType ?? "");
        if (provider is null)
        {
            return (null, Api.BadRequest($"'{loginType}' is not an external login type ({string.Join(", ", LoginTypes.External)})."));
        }

        // A valid signature isn't enough: the provider in the claims must be the one the login
        // type stands for, or a token from one platform could open an account bound through
        // another. Expiry is inclusive, so a token with Exp 1000 is refused when the clock shows
        // 1000.
        var claims = platform.Identity.Verify(token);
        // The social network's profile carries its access token, the other platforms their identity token.
        if (claims is null || claims.Prov != provider || claims.Use is not (Identity.IdUse or Identity.AccessUse) || claims.Exp <= platform.NowSeconds)
        {
            return (null, Api.Error(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidIdentityToken, ErrorCodes.BaseRequest,
                $"The identity token is not a valid, unexpired {provider} token."));
        }

        return (claims.Sub, null);
    }
}
