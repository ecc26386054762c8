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

    private readonly Dictionary<string, int> _byAddress;
    private readonly Dictionary<string, List<int>> _byLabel;
    private readonly Dictionary<string, ResourceLocation[]> _dependencies;
    private readonly AssetTypes _types;
    private readonly ResourceLocation?[] _locations;
    private readonly byte[] _bytes;
    private string? _hash;

    private ContentCatalog(CatalogData data, byte[] bytes, Dictionary<string, int> byAddress, Dictionary<string, List<int>> byLabel,
        Dictionary<string, ResourceLocation[]> dependencies, AssetTypes types, Dictionary<string, ResourceLocation> bundles)
    {
        Data = data;
        _bytes = bytes;
        _byAddress = byAddress;
        _byLabel = byLabel;
        _dependencies = dependencies;
        _types = types;
        _locations = new ResourceLocation?[data.Assets.Count];
        Bundles = bundles;
    }

    public string LocatorId => Data.Name;

    public CatalogData Data { get; }

    public int ContentVersion => Data.ContentVersion;

    /// <summary>Bundle locations by bundle name.</summary>
    public IReadOnlyDictionary<string, ResourceLocation> Bundles { get; }

    public IEnumerable<string> Keys => _byAddress.Keys.Concat(_byLabel.Keys.Where(k => !_byAddress.ContainsKey(k)));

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
            if (bundle is null)
            {
                throw new CatalogException($"Catalog '{source}' was rejected: it lists an empty (null) bundle.");
            }

            if (HasNull(bundle.Dependencies))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: bundle '{bundle.Name}' names an empty (null) dependency.");
            }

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
        var walk = new ClosureWalk();
        foreach (var bundle in data.Bundles)
        {
            dependencyLists[bundle.Name] = walk.Closure(bundle, bundleData, bundles, source);
        }

        // Locations are made on first lookup: most of a large catalog is never asked for in one run.
        var byAddress = new Dictionary<string, int>(data.Assets.Count, StringComparer.Ordinal);
        var byLabel = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < data.Assets.Count; i++)
        {
            var asset = data.Assets[i];
            if (asset is null)
            {
                throw new CatalogException($"Catalog '{source}' was rejected: it lists an empty (null) asset.");
            }

            if (string.IsNullOrEmpty(asset.Address))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: an asset has no address.");
            }

            if (HasNull(asset.Labels) || HasNull(asset.Dependencies))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: asset '{asset.Address}' has an empty (null) label or dependency.");
            }

            if (!dependencyLists.ContainsKey(asset.Bundle))
            {
                throw new CatalogException($"Catalog '{source}' was rejected: asset '{asset.Address}' names unknown bundle '{asset.Bundle}'.");
            }

            if (!byAddress.TryAdd(asset.Address, i))
            {
                // One address with several assets (of different types) is looked up like a label.
                AddIndex(byLabel, asset.Address, byAddress[asset.Address], i);
            }

            if (asset.Labels is { } labels)
            {
                foreach (var label in labels)
                {
                    AddIndex(byLabel, label, -1, i);
                }
            }
        }

        return new ContentCatalog(data, bytes, byAddress, byLabel, dependencyLists, types, bundles);
    }

    public bool Locate(object key, Type? type, out IList<ResourceLocation> locations)
    {
        var any = type is null || type == typeof(object);
        if (key is not string text)
        {
            locations = [];
            return false;
        }

        if (_byLabel.TryGetValue(text, out var indices))
        {
            List<ResourceLocation>? matching = null;
            foreach (var index in indices)
            {
                var location = LocationAt(index);
                if (any || type!.IsAssignableFrom(location.ResourceType))
                {
                    (matching ??= new List<ResourceLocation>(indices.Count)).Add(location);
                }
            }

            locations = matching is null ? [] : matching;
            return matching is not null;
        }

        if (_byAddress.TryGetValue(text, out var single))
        {
            var location = LocationAt(single);
            if (any || type!.IsAssignableFrom(location.ResourceType))
            {
                locations = [location];
                return true;
            }
        }

        locations = [];
        return false;
    }

    private ResourceLocation LocationAt(int index)
    {
        if (Volatile.Read(ref _locations[index]) is { } made)
        {
            return made;
        }

        var asset = Data.Assets[index];
        var location = new ResourceLocation(asset.Address, string.IsNullOrEmpty(asset.Entry) ? asset.Address : asset.Entry,
            asset.Type, _types.ResultTypeOf(asset.Type), null, _dependencies[asset.Bundle])
        {
            Sha256 = asset.Sha256,
            AssetDependencies = asset.Dependencies is { Count: > 0 } referenced ? referenced : [],
        };

        // Locators are read from the main thread and from download threads; a lost race only makes an equal copy.
        return Interlocked.CompareExchange(ref _locations[index], location, null) ?? location;
    }

    private static void AddIndex(Dictionary<string, List<int>> map, string key, int first, int index)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = first >= 0 ? [first] : [];
            map[key] = list;
        }

        list.Add(index);
    }

    /// <summary>
    /// The bundles one bundle needs, itself first, in the order a depth-first walk meets them. The walk's sets are
    /// reused from bundle to bundle: a large catalog would otherwise make and drop three of them per bundle.
    /// </summary>
    private sealed class ClosureWalk
    {
        private readonly List<ResourceLocation> _result = [];
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        private readonly Stack<BundleData> _pending = new();

        public ResourceLocation[] Closure(BundleData start, Dictionary<string, BundleData> data,
            Dictionary<string, ResourceLocation> locations, string source)
        {
            _result.Clear();
            _seen.Clear();
            _pending.Clear();
            _pending.Push(start);
            _seen.Add(start.Name);
            while (_pending.Count > 0)
            {
                var bundle = _pending.Pop();
                _result.Add(locations[bundle.Name]);
                foreach (var name in bundle.Dependencies)
                {
                    if (!data.TryGetValue(name, out var dependency))
                    {
                        throw new CatalogException($"Catalog '{source}' was rejected: bundle '{bundle.Name}' needs unknown bundle '{name}'.");
                    }

                    // A cycle is harmless: every bundle of it loads once.
                    if (_seen.Add(name))
                    {
                        _pending.Push(dependency);
                    }
                }
            }

            return [.. _result];
        }
    }

    private static bool HasNull(List<string>? names)
    {
        if (names is not null)
        {
            foreach (var name in names)
            {
                if (name is null)
                {
                    return true;
                }
            }
        }

        return false;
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
