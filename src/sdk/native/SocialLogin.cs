using System.Text.Json;
using Engine.Tasks;
using Platform.Contracts;
using QPL.Core;

namespace Sorvane.Sdk.Native;

/// <summary>An access token of the social network: its text, its user and when it ends (UTC).</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, DateTime ExpirationTime);

/// <summary>The answer to a login: the token, or an error text, or a cancel.</summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, string Error, bool Cancelled);

/// <summary>The answer to a graph request: an error text (empty on success) and the result as a dictionary.</summary>
public sealed record SocialGraphResult(string Error, IDictionary<string, object?>? ResultDictionary, string RawResult);

/// <summary>
/// The social-login service as the phone's vendor library offers it: login with read permissions, the current
/// access token, and the graph API. On the desktop the login asks the platform's stand-in social network for a
/// token of the configured test account, and the graph is the stand-in's.
/// </summary>
public static class SocialLogin
{
    public static SocialAccessToken? CurrentAccessToken { get; private set; }

    public static bool IsLoggedIn => CurrentAccessToken is not null;

    public static IReadOnlyList<string> GrantedPermissions { get; private set; } = [];

    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SocialLoginResult> callback) => Login(permissions, callback);

    /// <summary>The iPhone login: the same, with the player's tracking choice and a nonce the token would carry.</summary>
    public static void LogInWithTrackingPreference(bool trackingEnabled, IEnumerable<string> permissions, string nonce, Action<SocialLoginResult> callback) =>
        Login(permissions, callback);

    public static void LogOut()
    {
        CurrentAccessToken = null;
        GrantedPermissions = [];
    }

    private static void Login(IEnumerable<string> permissions, Action<SocialLoginResult> callback)
    {
        var asked = permissions.ToList();
        DesktopIdentity.Fetch("facebook", (error, answer) =>
        {
            if (answer is null)
            {
                callback?.Invoke(new SocialLoginResult(null, error.Message ?? error.GetReadableUniqueCode(), false));
                return;
            }

            CurrentAccessToken = new SocialAccessToken(answer.AccessToken, answer.Subject, DateTimeOffset.FromUnixTimeSeconds(answer.ExpiresAt).UtcDateTime);
            GrantedPermissions = asked;
            callback?.Invoke(new SocialLoginResult(CurrentAccessToken, string.Empty, false));
        });
    }

    /// <summary>A graph request ("me?fields=short_name", "/me/friends"); the callback runs on the main thread.</summary>
    public static void API(string query, HttpMethod method, Action<SocialGraphResult> callback)
    {
        var token = CurrentAccessToken?.TokenString;
        var path = query.TrimStart('/');
        var route = path.StartsWith("me/friends", StringComparison.Ordinal) ? Routes.SocialFriends + path["me/friends".Length..]
            : path.StartsWith("me", StringComparison.Ordinal) ? Routes.SocialMe + path["me".Length..]
            : null;
        if (route is null)
        {
            callback?.Invoke(new SocialGraphResult($"The graph has no '{query}'.", null, string.Empty));
            return;
        }

        GraphAsync(route, method, token, callback).Forget();
    }

    private static async GameTaskVoid GraphAsync(string route, HttpMethod method, string? token, Action<SocialGraphResult> callback)
    {
        var client = PlatformClient.Current;
        SocialGraphResult result;
        try
        {
            await GameTask.SwitchToThreadPool();
            var element = await client.SendAsync(new HttpRequestMessage(method, route) { Headers = { Authorization = token is null ? null : new("Bearer", token) } },
                PlatformJson.Default.JsonElement).ConfigureAwait(false);
            result = new SocialGraphResult(string.Empty, element.ValueKind == JsonValueKind.Object ? (IDictionary<string, object?>)ToObject(element)! : null,
                element.GetRawText());
        }
        catch (PlatformCallException e)
        {
            result = new SocialGraphResult(e.Error.Message ?? e.Error.GetReadableUniqueCode(), null, string.Empty);
        }

        await GameTask.SwitchToMainThread();
        callback?.Invoke(result);
    }

    /// <summary>A JSON value as the vendor's graph gives it: objects as dictionaries, arrays as lists, numbers as long or double.</summary>
    internal static object? ToObject(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => ToObject(p.Value)),
        JsonValueKind.Array => element.EnumerateArray().Select(ToObject).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var l) ? l : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    internal static void Reset() => LogOut();
}
