using System.Text.Json.Serialization;

namespace Sorvane.Sdk.Native;

/// <summary>The platform's app configuration, as the backend publishes it.</summary>
public sealed class AppConfig
{
    /// <summary>The server's version text.</summary>
    [JsonPropertyName("serverVersion")]
    public string ServerVersion { get; set; } = string.Empty;

    /// <summary>Content versions per app version: comma-separated entries of app version, a point and content version.</summary>
    [JsonPropertyName("bundleVersions")]
    public string BundleVersions { get; set; } = string.Empty;

    [JsonPropertyName("maintenance")]
    public MaintenanceInfo Maintenance { get; set; } = new();

    [JsonPropertyName("community")]
    public List<CommunityLink> Community { get; set; } = [];

    /// <summary>The server's clock when it answered, milliseconds since 1970 UTC.</summary>
    [JsonPropertyName("serverTime")]
    public long ServerTime { get; set; }
}

public sealed class MaintenanceInfo
{
    [JsonPropertyName("state")]
    public bool State { get; set; }

    /// <summary>"yyyy-MM-dd HH:mm:ss" at the fixed offset of -5 hours; empty when none is planned.</summary>
    [JsonPropertyName("startTime")]
    public string StartTime { get; set; } = string.Empty;

    [JsonPropertyName("endTime")]
    public string EndTime { get; set; } = string.Empty;
}

public sealed class CommunityLink
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("url")]
    public string Url { get; set; } = string.Empty;
}

// A null where the backend publishes an object or a text is refused as a malformed document, so it never becomes
// the kept backup nor fails half-way through applying a configuration.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AppConfig))]
internal sealed partial class AppConfigJsonContext : JsonSerializerContext;
