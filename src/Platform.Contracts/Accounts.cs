namespace Platform.Contracts;

/// <summary>The device asking: its stable id and a name the logged-in devices page shows.</summary>
public sealed record DeviceRequest(string DeviceId, string DeviceName);

/// <summary>Whether a credential belongs to an account, and which.</summary>
public sealed record CandidateAnswer(bool Bound, string UserId);

/// <summary>
/// A session the service issued: the access key is a signed token that carries the user, the session and its
/// expiry (seconds since 1970), so any server process that shares the signing key can check it.
/// </summary>
public sealed record SessionAnswer(
    string UserId,
    string LoginType,
    string SessionId,
    string AccessKey,
    long ExpiresAt,
    bool NewlyCreated,
    bool Bound,
    string ThirdPlatformId,
    long ServerTime);

public sealed record PassportRequest(string Username, string Password, string DeviceId, string DeviceName);

/// <summary>An external platform's signed identity token, by the SDK's login type name ("facebook", "googleplus"...).</summary>
public sealed record ThirdPartyRequest(string LoginType, string Token, string DeviceId, string DeviceName);

public sealed record BindRequest(string LoginType, string Token);

public sealed record BindAnswer(string UserId, string LoginType);

public sealed record BindingRecord(string LoginType, string Key, long BoundAt);

public sealed record UserProfileAnswer(string UserId, long CreatedAt, IReadOnlyList<BindingRecord> Bindings);

/// <summary>
/// A browser login the app waits for: the page to open, and the secret it polls with and then logs in with once
/// the page is done (the secret is the one-time ticket; the service keeps only its hash).
/// </summary>
public sealed record PassportFlowAnswer(string RequestId, string Secret, string PagePath, long ExpiresAt);

/// <summary>
/// The state of a browser login: "pending", "done" (whether the name belongs to an account, and which) or
/// "expired".
/// </summary>
public sealed record PassportPollAnswer(string State, bool Bound, string UserId, string Username);

public sealed record PassportTicketRequest(string RequestId, string Ticket, string DeviceId, string DeviceName);

public static class PassportStates
{
    public const string Pending = "pending";
    public const string Done = "done";
    public const string Expired = "expired";
}

public sealed record SsoRequest(string Tag);

public sealed record SsoAnswer(string Token, string Tag, long CreatedAt, long ExpiresAt, long VerifyAt);

public sealed record DeviceSessionRecord(
    string SessionId,
    string DeviceId,
    string DeviceName,
    string LoginType,
    long CreatedAt,
    long ExpiresAt,
    bool Current);

public sealed record DevicesAnswer(IReadOnlyList<DeviceSessionRecord> Devices);

/// <summary>Asks a stand-in identity provider for a token of one of its test accounts.</summary>
public sealed record IdentityTokenRequest(string Account);

/// <summary>The provider's signed identity token, its access token (the social graph reads it) and the subject.</summary>
public sealed record IdentityTokenAnswer(string IdToken, string AccessToken, string Subject, string Name, long ExpiresAt);

/// <summary>The login type names of the SDK, as they travel on the wire.</summary>
public static class LoginTypes
{
    public const string Guest = "guest";
    public const string GooglePlus = "googleplus";
    public const string GameCenter = "applegamecenter";
    public const string Facebook = "facebook";
    public const string QplAccount = "qplaccount";
    public const string Apple = "apple";

    /// <summary>External platforms whose accounts are bound through a provider's identity token.</summary>
    public static readonly string[] External = [GooglePlus, GameCenter, Facebook, Apple];

    /// <summary>The identity provider that issues tokens for a login type; null for the types without one.</summary>
    public static string? Provider(string loginType) => loginType switch
    {
        GooglePlus => "google",
        GameCenter => "gamecenter",
        Facebook => "facebook",
        Apple => "apple",
        _ => null,
    };
}
