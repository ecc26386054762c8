using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>What the last build made, so an unchanged bundle keeps its bytes, name and hash.</summary>
internal sealed class BuildState
{
    [JsonPropertyName("bundles")]
    public Dictionary<string, BuiltBundle> Bundles { get; set; } = [];

    /// <summary>Fingerprint of every input file (path, size, time); equal means the content is up to date.</summary>
    [JsonPropertyName("inputs")]
    public string Inputs { get; set; } = string.Empty;
}

internal sealed class BuiltBundle
{
    /// <summary>Fingerprint of the bundle's entries (names and bytes).</summary>
    [JsonPropertyName("fingerprint")]
    public string Fingerprint { get; set; } = string.Empty;

    [JsonPropertyName("file")]
    public string File { get; set; } = string.Empty;

    [JsonPropertyName("size")]
    public long Size { get; set; }

    [JsonPropertyName("sha256")]
    public string Sha256 { get; set; } = string.Empty;
}
