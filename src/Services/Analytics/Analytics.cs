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
