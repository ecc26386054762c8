using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Engine.Logging;
using Engine.Tasks;
using Platform.Contracts;
using QPL.Core;
using Sorvane.Boot.Config;

namespace Sorvane.Sdk.Native;

/// <summary>A refused or failed platform call, as the SDK's error value.</summary>
public sealed class PlatformCallException(QPLError error, string? userId = null) : Exception(error.ToString())
{
    public QPLError Error { get; } = error;

    /// <summary>The account the refusal names (a banned account, the owner of a credential), or null.</summary>
    public string? UserId { get; } = userId;
}

/// <summary>
/// The SDK's client of the platform API: the shared contracts over HTTP, with the session's access key when the
/// call needs one. Answers and refusals both become values; a call never throws anything but
/// <see cref="PlatformCallException"/> (or a cancellation).
/// </summary>
public sealed class PlatformClient
{
    private static PlatformClient? s_current;
    private readonly HttpClient _http;
    private volatile string? _language;

    public PlatformClient(SdkEnvironment environment)
    {
        Environment = environment;
        _http = new HttpClient(environment.Handler, disposeHandler: false) { BaseAddress = environment.ServerRoot, Timeout = environment.RequestTimeout };
    }

    public SdkEnvironment Environment { get; }

    /// <summary>The client of the current environment.</summary>
    public static PlatformClient Current
    {
        get
        {
            var environment = SdkEnvironment.Current;
            var client = s_current;
            if (client is null || !ReferenceEquals(client.Environment, environment))
            {
                s_current = client = new PlatformClient(environment);
            }

            // Callers take the client on the main thread before they send from the thread pool: the language is read here, where it may be.
            _ = client.Language;
            return client;
        }
    }

    public Uri Absolute(string path) => new(Environment.ServerRoot, path);

    /// <summary>
    /// The game's language code, which every request names (Accept-Language) so the platform answers its texts in
    /// it. The language belongs to the main thread: read there, and the last value read there elsewhere.
    /// </summary>
    internal string? Language
    {
        get
        {
            if (Player.IsMainThread)
            {
                _language = Localization.GetLanguageCode();
            }

            return _language;
        }
    }

    public Task<TAnswer> GetAsync<TAnswer>(string route, JsonTypeInfo<TAnswer> answer, string? accessKey = null, CancellationToken cancellationToken = default) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, route), answer, accessKey, cancellationToken);

    public Task<TAnswer> PostAsync<TRequest, TAnswer>(string route, TRequest body, JsonTypeInfo<TRequest> request, JsonTypeInfo<TAnswer> answer,
        string? accessKey = null, CancellationToken cancellationToken = default) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(body, request) }, answer, accessKey, cancellationToken);

    public Task<TAnswer> SendAsync<TAnswer>(HttpMethod method, string route, HttpContent? content, JsonTypeInfo<TAnswer> answer, string? accessKey = null,
        CancellationToken cancellationToken = default) =>
        SendAsync(new HttpRequestMessage(method, route) { Content = content }, answer, accessKey, cancellationToken);

    /// <summary>
    /// Posts form fields to an address and yields the answer's body as text; a refusal or a failure to reach the
    /// address throws as any other call. The session's access key goes along only to the platform's own origin.
    /// </summary>
    public async Task<string> PostFormAsync(Uri address, IEnumerable<KeyValuePair<string, string>> fields, string? accessKey,
        CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(fields) };
        NameLanguage(request);
        if (accessKey is not null && IsPlatform(address))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessKey);
        }

        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            throw new PlatformCallException(new QPLError(ErrorCodes.NetworkError, $"{address} cannot be reached: {e.Message}", new QPLError(ErrorCodes.BaseNetwork)));
        }

        using (response)
        {
            var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? body
                : throw new PlatformCallException(new QPLError(ErrorCodes.ServerError, $"{address} answered {(int)response.StatusCode}.",
                    new QPLError(((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
    }

    /// <summary>Whether an address is on the platform's own scheme, host and port.</summary>
    public bool IsPlatform(Uri address) =>
        address.IsAbsoluteUri && Uri.Compare(address, Environment.ServerRoot, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>Sends a request made by the caller (one with headers of its own); the client disposes it.</summary>
    public Task<TAnswer> SendAsync<TAnswer>(HttpRequestMessage request, JsonTypeInfo<TAnswer> answer, CancellationToken cancellationToken = default) =>
        SendAsync(request, answer, null, cancellationToken);

    private async Task<TAnswer> SendAsync<TAnswer>(HttpRequestMessage request, JsonTypeInfo<TAnswer> answer, string? accessKey,
        CancellationToken cancellationToken)
    {
        using (request)
        {
            NameLanguage(request);
            if (accessKey is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessKey);
            }

            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
            {
                throw new PlatformCallException(new QPLError(ErrorCodes.NetworkError, $"{request.RequestUri} cannot be reached: {e.Message}",
                    new QPLError(ErrorCodes.BaseNetwork)));
            }

            using (response)
            {
                var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
                try
                {
                    if (!response.IsSuccessStatusCode)
                    {
                        var refusal = TryRead(bytes, PlatformJson.Default.ErrorAnswer);
                        throw refusal is null
                            ? new PlatformCallException(new QPLError(ErrorCodes.ServerError, $"{request.RequestUri} answered {(int)response.StatusCode}.",
                                new QPLError(((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture))))
                            : new PlatformCallException(new QPLError(refusal.Code, refusal.Message, new QPLError(refusal.BaseCode)),
                                refusal.UserId.Length == 0 ? null : refusal.UserId);
                    }

                    return JsonSerializer.Deserialize(bytes, answer) ?? throw new JsonException("the answer is empty");
                }
                catch (JsonException e)
                {
                    throw new PlatformCallException(new QPLError(ErrorCodes.InvalidAnswer, $"{request.RequestUri} answered something unreadable: {e.Message}",
                        new QPLError(ErrorCodes.BaseServer)));
                }
            }
        }
    }

    private void NameLanguage(HttpRequestMessage request)
    {
        // A request that names its own language keeps it; a code that is no language tag is not sent at all.
        if (request.Headers.AcceptLanguage.Count == 0 && Language is { Length: > 0 } code && StringWithQualityHeaderValue.TryParse(code, out var value))
        {
            request.Headers.AcceptLanguage.Add(value);
        }
    }

    private static T? TryRead<T>(byte[] bytes, JsonTypeInfo<T> typeInfo)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, typeInfo);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static void Reset() => s_current = null;
}

/// <summary>Runs a platform call off the main thread and hands its outcome back on the main thread.</summary>
internal static class SdkCall
{
    /// <summary>
    /// Calls the service, then on the main thread gives the done action the answer (with no error) or the error
    /// (with the answer's default). An exception of the done action is logged with the tag and goes no further.
    /// </summary>
    public static void Run<T>(string tag, Func<PlatformClient, Task<T>> call, Action<QPLError, T?, PlatformCallException?> done)
    {
        var client = PlatformClient.Current;
        RunAsync(tag, client, call, done).Forget();
    }

    private static async GameTaskVoid RunAsync<T>(string tag, PlatformClient client, Func<PlatformClient, Task<T>> call,
        Action<QPLError, T?, PlatformCallException?> done)
    {
        T? value = default;
        PlatformCallException? failure = null;
        try
        {
            await GameTask.SwitchToThreadPool();
            value = await call(client).ConfigureAwait(false);
        }
        catch (PlatformCallException e)
        {
            failure = e;
        }

        await GameTask.SwitchToMainThread();
        Guarded(tag, () => done(failure?.Error ?? QPLError.NoneError, value, failure));
    }

    /// <summary>Runs a done action on the main thread; its exception is logged with the tag and goes no further.</summary>
    public static void Guarded(string tag, Action done)
    {
        try
        {
            done();
        }
        catch (Exception e)
        {
            QPLLog.Exception(tag, "A callback of the game failed", e);
            if (!QPLSDKRunningTimeConfig.ENABLE_LOG)
            {
                Log.Exception(e);
            }
        }
    }
}
