using System.Net.Http.Json;
using Platform.Contracts;

namespace Services;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>
/// The remote configuration service: values fetched from the platform's remote configuration, made active only
/// when activated, so a fetch never changes what the game reads in the middle of a session.
/// </summary>
public sealed class RemoteConfiguration
{
    private static readonly Lock s_lock = new();
    private static RemoteConfiguration? s_default;
    private readonly HttpClient _http;
    private RemoteConfigAnswer? _fetched;
    private DateTimeOffset _fetchedAt;
    private RemoteConfigAnswer? _active;

    private RemoteConfiguration(Uri server, HttpMessageHandler handler, TimeSpan timeout) =>
        _http = new HttpClient(handler, disposeHandler: false) { BaseAddress = server, Timeout = timeout };

    /// <summary>The service of this run; null until the app is configured with its server.</summary>
    public static RemoteConfiguration? DefaultInstance
    {
        get
        {
            lock (s_lock)
            {
                return s_default;
            }
        }
    }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Failure;

    /// <summary>The active values (empty before the first activation).</summary>
    public IReadOnlyDictionary<string, string> ActiveValues => _active?.Values ?? new Dictionary<string, string>();

    public static void Configure(Uri server, HttpMessageHandler handler, TimeSpan timeout)
    {
        lock (s_lock)
        {
            s_default = new RemoteConfiguration(server, handler, timeout);
        }
    }

    public string GetValue(string key) => ActiveValues.TryGetValue(key, out var value) ? value : string.Empty;

    /// <summary>Fetches the values unless the last fetch is younger than the expiry (zero: always); a failed fetch throws.</summary>
    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (_fetched is not null && DateTimeOffset.UtcNow - _fetchedAt < cacheExpiration)
        {
            LastFetchStatus = LastFetchStatus.Success;
            return;
        }

        LastFetchStatus = LastFetchStatus.Pending;
        try
        {
            _fetched = await _http.GetFromJsonAsync(Routes.RemoteConfig, PlatformJson.Default.RemoteConfigAnswer).ConfigureAwait(false)
                ?? throw new InvalidDataException("The remote configuration answer is empty.");
            _fetchedAt = DateTimeOffset.UtcNow;
            LastFetchStatus = LastFetchStatus.Success;
        }
        catch
        {
            LastFetchStatus = LastFetchStatus.Failure;
            throw;
        }
    }

    /// <summary>Makes the fetched values active; true when they differ from the active ones.</summary>
    public Task<bool> ActivateAsync()
    {
        var fetched = _fetched;
        if (fetched is null)
        {
            return Task.FromResult(false);
        }

        var changed = _active is null || _active.Version != fetched.Version || !_active.Values.OrderBy(p => p.Key).SequenceEqual(fetched.Values.OrderBy(p => p.Key));
        _active = fetched;
        return Task.FromResult(changed);
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_default = null;
        }
    }
}
