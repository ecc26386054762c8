using Delivery.Net;

namespace Sorvane.Boot.Shell;

/// <summary>
/// The app's HTTP clients of its own server. They share one handler, so the configuration fetch and the content
/// downloads use one connection pool and pay for one TLS handshake, not one each.
/// </summary>
public static class PinnedHttp
{
    // Connections to the content server: the delivery layer downloads a few bundles at once, plus the API calls.
    private const int MaxConnectionsPerServer = 8;

    private static readonly Lock s_lock = new();
    private static SocketsHttpHandler? s_shared;
    private static string? s_sharedPin;

    /// <summary>The handler every client of the app's server uses; trusts the system's roots plus exactly the pin.</summary>
    public static HttpMessageHandler SharedHandler(string? pinnedThumbprint, TimeSpan connectTimeout)
    {
        lock (s_lock)
        {
            if (s_shared is null || !string.Equals(s_sharedPin, pinnedThumbprint, StringComparison.OrdinalIgnoreCase))
            {
                // A new pin is a new server identity: connections trusted under the old one are not reused.
                s_shared?.Dispose();
                s_shared = PinnedHttpHandler.Create(pinnedThumbprint, connectTimeout, MaxConnectionsPerServer);
                s_sharedPin = pinnedThumbprint;
            }

            return s_shared;
        }
    }

    public static HttpClient CreateClient(string? pinnedThumbprint, TimeSpan timeout) =>
        new(SharedHandler(pinnedThumbprint, timeout), disposeHandler: false) { Timeout = timeout };

    /// <summary>Closes the shared connections, as the end of the process would.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_shared?.Dispose();
            s_shared = null;
            s_sharedPin = null;
        }
    }
}
