namespace QPL.Core;

/// <summary>A login session: who, how, its access key and until when (seconds since 1970), and its web token.</summary>
public sealed class QPLSession
{
    public QPLLoginType LoginType { get; init; } = QPLLoginType.None;

    public string UserId { get; init; } = string.Empty;

    public string SessionId { get; init; } = string.Empty;

    public string AccessKey { get; init; } = string.Empty;

    /// <summary>When the session ends, seconds since 1970.</summary>
    public long ExpiryTime { get; init; }

    public bool NewlyCreated { get; init; }

    public string SSOToken { get; internal set; } = string.Empty;

    public long SSOTokenCreateTime { get; internal set; }

    public long SSOTokenExpiryTime { get; internal set; }

    public long TimeToVerify { get; internal set; }

    public bool Bound { get; init; }

    public string ThirdPlatformId { get; init; } = string.Empty;

    /// <summary>The current session of the SDK (none before login).</summary>
    public static QPLSession? currentSession => QPLSessionManager.GetSession();

    public string GetUserId() => string.IsNullOrEmpty(UserId) ? string.Empty : UserId;

    /// <summary>The SDK's clock is past the session's end.</summary>
    public bool IsSessionExpired() => QPLClock.NowSeconds > ExpiryTime;

    /// <summary>Asks the session service for a web single-sign-on token for the tag; the delegate receives it on the main thread.</summary>
    public void RequestSSOTokenForWeb(string tag, QPLRequestWebSSOTokenCompleteDelegate d) =>
        Modules.Account.QPLAccountModule.Instance.RequestWebToken(this, tag, d);

    /// <summary>The account module's session manager drops the current session (here and on the service).</summary>
    public static void InvalidateCurrentSession() => Modules.Account.QPLAccountModule.Instance.InvalidateCurrentSession();
}

/// <summary>Holds the current session.</summary>
public static class QPLSessionManager
{
    private static QPLSession? s_current;

    public static QPLSession? GetSession() => s_current;

    internal static void SetSession(QPLSession? session) => s_current = session;

    internal static void Reset() => s_current = null;
}
