using System.Security.Cryptography;

namespace Services;

/// <summary>
/// The push-messaging service. The registration token is made once per install and kept in the services folder;
/// it reaches a subscriber when the services become available, or at once when it subscribes later, which is how
/// the vendor service behaves for a token it already holds.
/// </summary>
public static class PushMessaging
{
    private const string TokenFileName = "push-token";

    private static readonly Lock s_lock = new();
    private static EventHandler<TokenReceivedEventArgs>? s_tokenReceived;
    private static string? s_token;

    public static event EventHandler<TokenReceivedEventArgs> TokenReceived
    {
        add
        {
            string? token;
            lock (s_lock)
            {
                s_tokenReceived += value;
                token = s_token;
            }

            if (token is not null)
            {
                value?.Invoke(null, new TokenReceivedEventArgs(token));
            }
        }

        remove
        {
            lock (s_lock)
            {
                s_tokenReceived -= value;
            }
        }
    }

    /// <summary>The token of this install, or null until the services are available.</summary>
    public static string? Token
    {
        get
        {
            lock (s_lock)
            {
                return s_token;
            }
        }
    }

    internal static void OnServicesAvailable(ServicesApp app)
    {
        var token = LoadOrCreateToken(app.Folder);
        EventHandler<TokenReceivedEventArgs>? handlers;
        lock (s_lock)
        {
            s_token = token;
            handlers = s_tokenReceived;
        }

        handlers?.Invoke(null, new TokenReceivedEventArgs(token));
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_tokenReceived = null;
            s_token = null;
        }
    }

    private static string LoadOrCreateToken(string folder)
    {
        var path = Path.Combine(folder, TokenFileName);
        try
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length == 64 && stored.All(char.IsAsciiHexDigit))
            {
                return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No token yet (or unreadable): a new one is made below.
        }

        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, token);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The token still serves this run; the next run makes another, as after a reinstall.
        }

        return token;
    }
}
