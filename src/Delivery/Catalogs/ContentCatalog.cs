using System.Security.Cryptography;
using System.Text.Json;
using Delivery.Assets;
using Delivery.Locations;

namespace Delivery.Catalogs;

/// <summary>
/// A loaded catalog: the resource locator of one content build. Made only from a catalog that passed every
/// check, so a bad catalog never replaces a good one.
/// </summary>
public sealed class ContentCatalog : IResourceLocator
{
    public const string RemoteLoadPathVariable = "{RemoteLoadPath}";
    public const string StreamingAssetsPathVariable = "{StreamingAssetsPath}";

    private readonly Dictionary<string, ResourceLocation[]> _byKey;
    private readonly byte[] _bytes;
    private string? _hash;

    private ContentCatalog(CatalogData data, byte[] bytes, Dictionary<string, ResourceLocation[]> byKey,
        Dictionary<string, ResourceLocation> bundles)
    {
        Data = data;
        _bytes = bytes;
        _byKey = byKey;
        Bundles = bundles;
    }

    public string LocatorId => Data.Name;

    public CatalogData Data { get; }

    public int ContentVersion => Data.ContentVersion;

    /// <summary>Bundle locations by bundle name.</summary>
    public IReadOnlyDictionary<string, ResourceLocation> Bundles { get; }

    public IEnumerable<string> Keys => _byKey.Keys;

    /// <summary>SHA-256 (lower-case hex) of the catalog file: what its hash file holds.</summary>
    public string Hash => _hash ??= Sha256Hex(_bytes);

    internal byte[] Bytes => _bytes;

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Reads and checks a catalog; throws <see cref="CatalogException"/> naming the first fault found.</summary>
    public static ContentCatalog Parse(byte[] bytes, string source, Func<string, string> evaluate, AssetTypes types)
    {
        CatalogData? data;
        try
        {
            data = JsonSerializer.Deserialize(bytes, CatalogJsonContext.Default.CatalogData);
        }
        catch (JsonException e)
        {
            throw new CatalogException($"Catalog '{source}' is not valid JSON: {e.Message}", e);
        }

        if (data is null)
        {
            throw new CatalogException($"Catalog '{source}' is empty.");
        }

        if (data.Format != CatalogData.CurrentFormat)
        {
            throw new CatalogException($"Catalog '{source}' has format {data.Format}; this app reads format {CatalogData.CurrentFormat}.");
        }

        if (string.IsNullOrEmpty(data.Name))
        {
            throw new CatalogException($"Catalog '{source}' has no name.");
        }

        var bundles = new Dictionary<string, ResourceLocation>(data.Bundles.Count, StringComparer.Ordinal);
        foreach (var bundle in data.Bundles)
        {
            if (BundleNames.Problem(bundle.Name) is { } problem)
            {
                throw new CatalogException($"Catalog '{source}' was rejected: bundle name '{bundle.Name}': {problem}.");
            }

            if (bundle.Size < 0 || bundle.Sha256.Length != 64 || !IsLowerHex(bundle.Sha256))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: bundle '{bundle.Name}' has no valid size and SHA-256.");
            }

            if (string.IsNullOrEmpty(bundle.InternalId))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: bundle '{bundle.Name}' has no load address.");
            }

            var location = new ResourceLocation(bundle.Name, evaluate(bundle.InternalId), "Bundle", typeof(object),
                new BundleRequestOptions(bundle.Name, bundle.Size, bundle.Sha256, bundle.Shipped), []);
            if (!bundles.TryAdd(bundle.Name, location))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: bundle '{bundle.Name}' is listed twice.");
            }
        }

        // One dependency list per bundle, shared by every asset inside it.
        var dependencyLists = new Dictionary<string, ResourceLocation[]>(bundles.Count, StringComparer.Ordinal);
        var bundleData = data.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        foreach (var bundle in data.Bundles)
        {
            dependencyLists[bundle.Name] = Closure(bundle, bundleData, bundles, source);
        }

        var lists = new Dictionary<string, List<ResourceLocation>>(data.Assets.Count, StringComparer.Ordinal);
        foreach (var asset in data.Assets)
        {
            if (string.IsNullOrEmpty(asset.Address))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: an asset has no address.");
            }

            if (!dependencyLists.TryGetValue(asset.Bundle, out var dependencies))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: asset '{asset.Address}' names unknown bundle '{asset.Bundle}'.");
            }

            var location = new ResourceLocation(asset.Address, string.IsNullOrEmpty(asset.Entry) ? asset.Address : asset.Entry,
                asset.Type, types.ResultTypeOf(asset.Type), null, dependencies)
            {
                Sha256 = asset.Sha256,
                AssetDependencies = asset.Dependencies is { Count: > 0 } referenced ? referenced : [],
            };
            Add(lists, asset.Address, location);
            if (asset.Labels is { } labels)
            {
                foreach (var label in labels)
                {
                    Add(lists, label, location);
                }
            }
        }

        var byKey = new Dictionary<string, ResourceLocation[]>(lists.Count, StringComparer.Ordinal);
        foreach (var (key, list) in lists)
        {
            byKey[key] = [.. list];
        }

        return new ContentCatalog(data, bytes, byKey, bundles);
    }

    public bool Locate(object key, Type? type, out IList<ResourceLocation> locations)
    {
        if (key is not string text || !_byKey.TryGetValue(text, out var all))
        {
            locations = [];
            return false;
        }

        if (type is null || type == typeof(object))
        {
            locations = all;
            return true;
        }

        List<ResourceLocation>? matching = null;
        foreach (var location in all)
        {
            if (type.IsAssignableFrom(location.ResourceType))
            {
                (matching ??= []).Add(location);
            }
        }

        locations = matching is null ? [] : matching;
        return matching is not null;
    }

    private static void Add(Dictionary<string, List<ResourceLocation>> lists, string key, ResourceLocation location)
    {
        if (!lists.TryGetValue(key, out var list))
        {
            list = new List<ResourceLocation>(1);
            lists[key] = list;
        }

        list.Add(location);
    }

    private static ResourceLocation[] Closure(BundleData start, Dictionary<string, BundleData> data,
        Dictionary<string, ResourceLocation> locations, string source)
    {
        var result = new List<ResourceLocation>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<BundleData>();
        pending.Push(start);
        seen.Add(start.Name);
        while (pending.Count > 0)
        {
            var bundle = pending.Pop();
            result.Add(locations[bundle.Name]);
            foreach (var name in bundle.Dependencies)
            {
                if (!data.TryGetValue(name, out var dependency))
                {
                    throw new CatalogException($"Catalog '{source}' was rejected: bundle '{bundle.Name}' needs unknown bundle '{name}'.");
                }

                // A cycle is harmless: every bundle of it loads once.
                if (seen.Add(name))
                {
                    pending.Push(dependency);
                }
            }
        }

        return [.. result];
    }

    private static bool IsLowerHex(string text)
    {
        foreach (var c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }
}
