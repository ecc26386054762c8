namespace Delivery.Locations;

/// <summary>
/// Where one resource loads from: an asset inside a bundle, or a bundle itself. Locations come from the
/// resource locators; the address transform sees each one before it loads.
/// </summary>
public sealed class ResourceLocation
{
    public ResourceLocation(string primaryKey, string internalId, string typeName, Type resourceType, object? data,
        IReadOnlyList<ResourceLocation> dependencies)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        TypeName = typeName;
        ResourceType = resourceType;
        Data = data;
        Dependencies = dependencies;
    }

    /// <summary>The address (asset) or the bundle name (bundle).</summary>
    public string PrimaryKey { get; }

    /// <summary>
    /// The raw load address: for a bundle, its URL or file path after the catalog's variables are filled in; for
    /// an asset, its entry inside the bundle.
    /// </summary>
    public string InternalId { get; }

    /// <summary>The asset type name the catalog gives ("Bundle" for bundles).</summary>
    public string TypeName { get; }

    /// <summary>The object type a load of this location yields.</summary>
    public Type ResourceType { get; }

    /// <summary><see cref="BundleRequestOptions"/> for bundles; null for assets.</summary>
    public object? Data { get; }

    /// <summary>For an asset: its bundle first, then the bundles that bundle needs. Empty for bundles.</summary>
    public IReadOnlyList<ResourceLocation> Dependencies { get; }

    /// <summary>SHA-256 the catalog records for the asset's bytes (null when none is recorded).</summary>
    public string? Sha256 { get; init; }

    /// <summary>Addresses of the assets this asset refers to (loaded before it); empty for most assets.</summary>
    public IReadOnlyList<string> AssetDependencies { get; init; } = [];

    public bool IsBundle => Data is BundleRequestOptions;

    public override string ToString() => $"{PrimaryKey} ({TypeName}) -> {InternalId}";
}
