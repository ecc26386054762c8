using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentBuilder;

/// <summary>content/content.json: how the content folder becomes bundles.</summary>
internal sealed class ContentManifest
{
    public const string FileName = "content.json";

    [JsonPropertyName("buildVersion")]
    public string BuildVersion { get; set; } = "1.0.0";

    [JsonPropertyName("catalogName")]
    public string CatalogName { get; set; } = "AddressablesMainContentCatalog";

    /// <summary>The built-in resource listing the addresses of the bundles shipped inside the app.</summary>
    [JsonPropertyName("shippedList")]
    public ShippedListSettings ShippedList { get; set; } = new();

    [JsonPropertyName("groups")]
    public List<GroupSettings> Groups { get; set; } = [];

    /// <summary>
    /// More folders (relative to the content folder) whose changes make the content out of date: the sources the
    /// code modules compile against.
    /// </summary>
    [JsonPropertyName("inputs")]
    public List<string> Inputs { get; set; } = [];

    /// <summary>
    /// The game's numeric id on the platform: the app ships the published word list as its offline archive
    /// "StreamingAssets/QPLSDK/&lt;platformId&gt;.zip". Empty: no archive is written.
    /// </summary>
    [JsonPropertyName("platformId")]
    public string PlatformId { get; set; } = string.Empty;

    public static ContentManifest Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
        {
            throw new BuildException($"'{path}' is missing: it lists the content groups to build.");
        }

        try
        {
            var manifest = JsonSerializer.Deserialize(File.ReadAllBytes(path), ManifestJsonContext.Default.ContentManifest)
                ?? throw new BuildException($"'{path}' is empty.");
            manifest.Check(path);
            return manifest;
        }
        catch (JsonException e)
        {
            throw new BuildException($"'{path}' is not valid: {e.Message}");
        }
    }

    private void Check(string path)
    {
        if (string.IsNullOrWhiteSpace(BuildVersion) || BuildVersion.IndexOfAny(['/', '\\']) >= 0 || BuildVersion.Contains("..", StringComparison.Ordinal))
        {
            throw new BuildException($"'{path}': buildVersion '{BuildVersion}' cannot name a folder.");
        }

        // Both become file names of the build (the catalog on the server, the list among the app's files).
        foreach (var (what, name) in new[] { ("catalogName", CatalogName), ("shippedList name", ShippedList.Name) })
        {
            if (Delivery.Catalogs.BundleNames.Problem(name) is { } fileProblem)
            {
                throw new BuildException($"'{path}': {what} '{name}' cannot name a file: {fileProblem}.");
            }
        }

        if (PlatformId.Length > 0 && !PlatformId.All(char.IsAsciiDigit))
        {
            throw new BuildException($"'{path}': platformId '{PlatformId}' is the platform's numeric id of the game.");
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in Groups)
        {
            var problem = Delivery.Catalogs.BundleNames.Problem(group.Bundle)
                ?? (group.Bundle.Contains('_', StringComparison.Ordinal) ? "'_' separates the name from the hash" : null);
            if (problem is not null)
            {
                throw new BuildException($"'{path}': bundle name '{group.Bundle}' is not usable: {problem}.");
            }

            if (!names.Add(group.Bundle))
            {
                throw new BuildException($"'{path}': bundle '{group.Bundle}' is listed twice.");
            }

            if (string.IsNullOrEmpty(group.Folder) || Path.IsPathRooted(group.Folder) || group.Folder.Split('/', '\\').Contains(".."))
            {
                throw new BuildException($"'{path}': group '{group.Bundle}' needs a folder inside the content folder.");
            }
        }
    }
}

internal sealed class ShippedListSettings
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "InAppAddressablesBundles";

    /// <summary>The data asset type that holds the list (its field "keyCollection").</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;
}

internal sealed class GroupSettings
{
    /// <summary>Bundle name (without hash or extension).</summary>
    [JsonPropertyName("bundle")]
    public string Bundle { get; set; } = string.Empty;

    /// <summary>Folder under the content folder whose files become the group's assets.</summary>
    [JsonPropertyName("folder")]
    public string Folder { get; set; } = string.Empty;

    /// <summary>Prefix of the assets' addresses; the file's path under the folder follows it.</summary>
    [JsonPropertyName("address")]
    public string Address { get; set; } = string.Empty;

    [JsonPropertyName("labels")]
    public List<string> Labels { get; set; } = [];

    /// <summary>The bundle also ships inside the app.</summary>
    [JsonPropertyName("shipped")]
    public bool Shipped { get; set; }

    /// <summary>
    /// The folder holds UI package sources (sub-folders with a "package.json"): each is compiled and its
    /// description ("&lt;address&gt;&lt;Package&gt;/&lt;Package&gt;.bytes") and atlas images
    /// ("&lt;address&gt;&lt;Package&gt;/&lt;Package&gt;_atlas&lt;n&gt;.png") become the group's assets; the sources do not ship.
    /// </summary>
    [JsonPropertyName("uiPackages")]
    public bool UiPackages { get; set; }

    /// <summary>
    /// UI packages of this group that also ship inside the app as built-in resources
    /// ("app/BuiltIn/FairyAssets/&lt;Package&gt;/", description and atlas images), for the screens that show before any
    /// content has been downloaded.
    /// </summary>
    [JsonPropertyName("builtInPackages")]
    public List<string> BuiltInPackages { get; set; } = [];

    /// <summary>
    /// The folder holds 2D skeleton sources ("&lt;Name&gt;.skeleton.json" with the atlas image it names beside it): each
    /// is packed into "&lt;address&gt;&lt;folder&gt;/&lt;Name&gt;.skel.bytes" and its image shipped beside it; nothing else ships.
    /// </summary>
    [JsonPropertyName("skeletons")]
    public bool Skeletons { get; set; }

    /// <summary>Asset type by file extension, over the defaults.</summary>
    [JsonPropertyName("types")]
    public Dictionary<string, string> Types { get; set; } = [];
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(ContentManifest))]
[JsonSerializable(typeof(BuildState))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;
