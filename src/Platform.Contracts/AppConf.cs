using System.Text.Json;

namespace Platform.Contracts;

/// <summary>
/// A primary app configuration by name: the game's own configuration as raw JSON text, the maintenance record,
/// the announcements object, the word list's no-cache value and the server's clock (seconds since 1970).
/// </summary>
public sealed record AppConfAnswer(
    string Name,
    string Raw,
    MaintenanceRecord Maintenance,
    JsonElement Announcements,
    string BlacklistedWordNoCache,
    long ServerTime);

public sealed record MaintenanceRecord(string State, string Title, string Message, string BundleUrl, TimePeriodRecord? TimePeriod);

/// <summary>Start and end of a maintenance window in seconds since 1970; 0 when unset.</summary>
public sealed record TimePeriodRecord(long StartAt, long EndAt);

/// <summary>The remote configuration's values (text by key) and the version they carry.</summary>
public sealed record RemoteConfigAnswer(string Version, IReadOnlyDictionary<string, string> Values, long ServerTime);

/// <summary>The blocked words and the version of the list.</summary>
public sealed record WordListAnswer(string Version, IReadOnlyList<string> Words);
