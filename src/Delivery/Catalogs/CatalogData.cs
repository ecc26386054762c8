using System.Text.Json.Serialization;

namespace Delivery.Catalogs;

/// <summary>The stored form of a content catalog (one JSON file per catalog and content build).</summary>
public sealed class CatalogData
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")]
    public int Format { get; set; }

    /// <summary>Catalog name, e.g. "AddressablesMainContentCatalog".</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>The app build version text the content was built for ("1.0.0").</summary>
    [JsonPropertyName("buildVersion")]
    public string BuildVersion { get; set; } = string.Empty;

    /// <summary>Content version within the build version; grows with every published change.</summary>
    [JsonPropertyName("contentVersion")]
    public int ContentVersion { get; set; }

    [JsonPropertyName("bundles")]
    public List<BundleData> Bundles { get; set; } = [];

    [JsonPropertyName("assets")]
    public List<AssetData> Assets { get; set; } = [];
}

public sealed class BundleData
{
    /// <summary>File name of the bundle; also its name in the cache. A plain file name, nothing else.</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>Where the bundle loads from; "{RemoteLoadPath}" stands for the patch host.</summary>
    [JsonPropertyName("internalId")]
    public string InternalId { get; set; } = string.Empty;

    [JsonPropertyName("size")]
    public long Size { get; set; }

    /// <summary>SHA-256 of the bundle file, lower-case hex.</summary>
    [JsonPropertyName("sha256")]
    public string Sha256 { get; set; } = string.Empty;

    /// <summary>Names of the bundles this one needs loaded first.</summary>
    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = [];

    /// <summary>True when the bundle also ships inside the app.</summary>
    [JsonPropertyName("shipped")]
    public bool Shipped { get; set; }
}

public sealed class AssetData
{
    [JsonPropertyName("address")]
    public string Address { get; set; } = string.Empty;

    /// <summary>Asset type name ("TextAsset", "Texture2D", "DataAsset", "Template", "Bytes", "Text").</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;

    /// <summary>Name of the bundle holding the asset.</summary>
    [JsonPropertyName("bundle")]
    public string Bundle { get; set; } = string.Empty;

    /// <summary>Entry name of the asset inside its bundle archive.</summary>
    [JsonPropertyName("entry")]
    public string Entry { get; set; } = string.Empty;

    [JsonPropertyName("labels")]
    public List<string>? Labels { get; set; }

    /// <summary>SHA-256 of the asset's bytes, lower-case hex (module images are checked against it).</summary>
    [JsonPropertyName("sha256")]
    public string? Sha256 { get; set; }

    /// <summary>Addresses of the assets this one refers to; they are loaded (and held) before it.</summary>
    [JsonPropertyName("dependencies")]
    public List<string>? Dependencies { get; set; }
}

// A null where the stored form has none (a hand-edited or damaged catalog) is a read error, not a crash later.
[JsonSourceGenerationOptions(WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(CatalogData))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class CatalogJsonContext : JsonSerializerContext;
