using System.Text.Json.Serialization;
using Platform.Contracts;
using QPL.Core;
using QPL.Framework;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Account;

/// <summary>
/// The account module: its session manager (the current session, remembered owner-only in the SDK's folder for the
/// next quick login) and its account-management guideline (the login and binding scenes, the profile, the devices
/// page). Every call goes to the platform service; every answer comes back on the main thread.
/// </summary>
public sealed class QPLAccountModule
{
    internal const string Tag = "QPLAccount";
    private const string SessionFileName = "session.json";
    private static QPLAccountModule? s_instance;

    internal QPLAccountModule(QPLSDKConfiguration configuration)
    {
        Configuration = configuration;
        Guideline = new QPLAccountManagementGuidelineImpl(this);
        s_instance = this;
    }

    /// <summary>The module of the running SDK (one made with the defaults before start-up, for calls made too early).</summary>
    public static QPLAccountModule Instance => s_instance ??= new QPLAccountModule(new QPLSDKConfiguration("", QPLGuestLoginModel.DEVICE_LOGIN_MODEL,
        QPLPaymentServiceEnumeration.Default, 100, false, new NoGame()));

    public QPLSDKConfiguration Configuration { get; }

    public QPLAccountManagementGuidelineImpl Guideline { get; }

    /// <summary>Told when a session is found invalid or its account banned.</summary>
    internal QPLSessionErrorListener? SessionErrorListener { get; set; }

    internal static string SessionPath => Path.Combine(SdkEnvironment.Current.SdkFolder, SessionFileName);

    /// <summary>Makes an answer the current session and remembers it.</summary>
    internal QPLSession Adopt(SessionAnswer answer)
    {
        QPLClock.Observe(answer.ServerTime);
        var session = new QPLSession
        {
            LoginType = QPLLoginType.FromName(answer.LoginType) ?? QPLLoginType.None,
            UserId = answer.UserId,
            SessionId = answer.SessionId,
            AccessKey = answer.AccessKey,
            ExpiryTime = answer.ExpiresAt,
            NewlyCreated = answer.NewlyCreated,
            Bound = answer.Bound,
            ThirdPlatformId = answer.ThirdPlatformId,
        };
        QPLSessionManager.SetSession(session);
        SdkFiles.Save(SessionPath, new RememberedSession(answer.LoginType, answer.UserId, answer.SessionId, answer.AccessKey, answer.ExpiresAt, answer.Bound,
            answer.ThirdPlatformId), AccountJson.Default.RememberedSession, ownerOnly: true);
        return session;
    }

    /// <summary>The session remembered from the last run, or null.</summary>
    internal static QPLSession? Remembered()
    {
        var kept = SdkFiles.Load(SessionPath, AccountJson.Default.RememberedSession);
        return kept is null
            ? null
            : new QPLSession
            {
                LoginType = QPLLoginType.FromName(kept.LoginType) ?? QPLLoginType.None,
                UserId = kept.UserId,
                SessionId = kept.SessionId,
                AccessKey = kept.AccessKey,
                ExpiryTime = kept.ExpiresAt,
                Bound = kept.Bound,
                ThirdPlatformId = kept.ThirdPlatformId,
            };
    }

    internal void Forget()
    {
        QPLSessionManager.SetSession(null);
        SdkFiles.Delete(SessionPath);
    }

    public void RequestWebToken(QPLSession session, string tag, QPLRequestWebSSOTokenCompleteDelegate d) =>
        SdkCall.Run(Tag, c => c.PostAsync(Routes.SessionSso, new SsoRequest(tag), PlatformJson.Default.SsoRequest, PlatformJson.Default.SsoAnswer,
            session.AccessKey), (error, answer, _) =>
        {
            if (answer is not null)
            {
                session.SSOToken = answer.Token;
                session.SSOTokenCreateTime = answer.CreatedAt;
                session.SSOTokenExpiryTime = answer.ExpiresAt;
                session.TimeToVerify = answer.VerifyAt;
            }

            d?.Invoke(error, answer?.Token ?? string.Empty);
        });

    /// <summary>Drops the current session here at once and ends it on the service.</summary>
    public void InvalidateCurrentSession()
    {
        if (QPLSessionManager.GetSession() is not { } session)
        {
            return;
        }

        Forget();
        SdkCall.Run(Tag, c => c.SendAsync(HttpMethod.Post, Routes.With(Routes.SessionRevoke, session.SessionId), null, PlatformJson.Default.StoredAnswer,
            session.AccessKey), (error, _, _) =>
        {
            if (error.IsOccurred())
            {
                QPLLog.Info(Tag, "The service did not end the session: " + error.GetReadableUniqueCode());
            }
        });
    }

    /// <summary>A login answer as the login delegate receives it: the session, or the error and the banned account's id.</summary>
    internal void Complete(QPLError error, SessionAnswer? answer, PlatformCallException? failure, QPLAccountLoginDelegate? d)
    {
        if (answer is not null)
        {
            d?.Invoke(QPLError.NoneError, Adopt(answer), string.Empty);
            return;
        }

        var banned = error.GetBaseErrorCode() == ErrorCodes.BaseBanned ? failure?.UserId ?? string.Empty : string.Empty;
        d?.Invoke(error, null, banned);
    }

    internal static DeviceRequest Device() => new(SdkEnvironment.Current.DeviceId, SdkEnvironment.Current.DeviceName);

    internal static void Reset()
    {
        s_instance = null;
        BrowserLogin.PollInterval = TimeSpan.FromSeconds(2);
    }

    private sealed class NoGame : QPLGameDelegate
    {
        public QPLGameCharacter GetGameCharacter() => new(string.Empty);

        public QPLGameServer GetGameServer() => new(0);
    }
}

internal sealed record RememberedSession(string LoginType, string UserId, string SessionId, string AccessKey, long ExpiresAt, bool Bound, string ThirdPlatformId);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RememberedSession))]
internal sealed partial class AccountJson : JsonSerializerContext;
