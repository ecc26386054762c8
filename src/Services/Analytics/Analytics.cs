namespace Services;

/// <summary>The analytics service: named events with optional parameters, one JSON object per line.</summary>
public static class Analytics
{
    /// <summary>Event names as the analytics back ends accept them: a letter first, then letters, digits or '_'.</summary>
    public const int MaxEventNameLength = 40;

    public static void LogEvent(string name) => LogEvent(name, null);

    public static void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException(
                $"'{name}' is not an analytics event name: a letter, then at most {MaxEventNameLength - 1} letters, digits or '_'.",
                nameof(name));
        }

        ServicesApp.DefaultInstance?.AnalyticsLog.Append(w =>
        {
            w.WriteString("event", name);
            if (parameters is { Count: > 0 })
            {
                w.WriteStartObject("parameters");
                foreach (var (key, value) in parameters)
                {
                    w.WriteString(key, value);
                }

                w.WriteEndObject();
            }
        });
    }

    /// <summary>Records the player's consent for each kind of data use; kinds not given keep what they had.</summary>
    public static void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        ServicesApp.DefaultInstance?.AnalyticsLog.Append(w =>
        {
            w.WriteString("call", "consent");
            foreach (var (type, status) in consent)
            {
                w.WriteString(type switch
                {
                    ConsentType.AdStorage => "ad_storage",
                    ConsentType.AnalyticsStorage => "analytics_storage",
                    ConsentType.AdUserData => "ad_user_data",
                    ConsentType.AdPersonalization => "ad_personalization",
                    _ => throw new ArgumentOutOfRangeException(nameof(consent), type, "not a consent kind"),
                }, status == ConsentStatus.Granted ? "granted" : "denied");
            }
        });
    }

    internal static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxEventNameLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>The kinds of data use the player consents to.</summary>
public enum ConsentType
{
    AdStorage = 0,
    AnalyticsStorage = 1,
    AdUserData = 2,
    AdPersonalization = 3,
}

public enum ConsentStatus
{
    Granted = 0,
    Denied = 1,
}
