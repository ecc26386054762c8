using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Contracts;

namespace Backend.Platform;

/// <summary>
/// How the platform API runs. Every member has a default, so the service runs with none of them set; a studio puts
/// its own values in "platform-settings.json" in the server's data folder (or on the command line for the
/// database). The shared secrets start from the values the game ships with; change them on both sides together.
/// </summary>
public sealed record PlatformSettings
{
    public const string FileName = "platform-settings.json";

    /// <summary>A PostgreSQL connection string; null or empty keeps the records in SQLite in the data folder.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>The signing key file; null: "platform-signing.key" in the data folder. Processes that share it share sessions.</summary>
    public string? SigningKeyPath { get; init; }

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);

    public TimeSpan WebTokenLifetime { get; init; } = TimeSpan.FromMinutes(10);

    public TimeSpan IdentityTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan BrowserLoginLifetime { get; init; } = TimeSpan.FromMinutes(10);

    public string DevKey { get; init; } = SharedSecrets.DefaultDevKey;

    public string SurveyKey { get; init; } = SharedSecrets.DefaultSurveyKey;

    public string GiftCodeSuffix { get; init; } = SharedSecrets.DefaultGiftCodeSuffix;

    public string StorageSuffix { get; init; } = SharedSecrets.DefaultStorageSuffix;

    /// <summary>The game id the storage signature and the gift codes are checked against.</summary>
    public string GameId { get; init; } = "1001";

    /// <summary>The key of the support staff's replies; null (the default) keeps the staff routes off.</summary>
    public string? StaffKey { get; init; }

    /// <summary>The largest JSON body the API reads.</summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;

    /// <summary>The largest file the storage takes.</summary>
    public int MaxUploadBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Password attempts (login forms and calls) one address may make per minute.</summary>
    public int PasswordAttemptsPerMinute { get; init; } = 10;

    /// <summary>Logins without a password (device and external accounts) one address may make per second.</summary>
    public int LoginsPerSecond { get; init; } = 50;

    /// <summary>The time the service goes by; tests set a clock they move.</summary>
    [JsonIgnore]
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The settings file of a data folder when there is one, else the defaults.</summary>
    public static PlatformSettings Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new PlatformSettings();
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), PlatformSettingsJson.Default.PlatformSettings)
                ?? throw new InvalidDataException($"The platform settings '{path}' are empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The platform settings '{path}' are not valid JSON: {e.Message}", e);
        }
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PlatformSettings))]
internal sealed partial class PlatformSettingsJson : JsonSerializerContext;
