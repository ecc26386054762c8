/*
 * Builds one synthetic catalog in global setup, serializes it, and has both benchmarks read the
 * same bytes. The baseline only deserializes them into CatalogData; the other runs
 * ContentCatalog.Parse with a reused AssetTypes and a callback that fills in the load path, so the
 * gap between the rows is what that parse adds.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Delivery.Assets;
using Delivery.Catalogs;

namespace Delivery.Benchmarks;

/// <summary>A catalog of 20,000 assets in 200 bundles: our checked load against System.Text.Json alone.</summary>
[MemoryDiagnoser]
public class BenchmarkCatalogLoad
{
    private byte[] _json = [];
    private AssetTypes _types = null!;

    [GlobalSetup]
    public void Setup()
    {
        var catalog = new CatalogData { Format = CatalogData.CurrentFormat, Name = "AddressablesMainContentCatalog", BuildVersion = "1.0.0", ContentVersion = 7 };
        // Each bundle after the first depends on the one before it, giving one chain of 200:
        // bundle 5 names group4_0000000000000004.bundle.
        for (var b = 0; b < 200; b++)
        {
            catalog.Bundles.Add(new BundleData
            {
                Name = $"group{b}_{b:x16}.bundle",
                InternalId = $"{{RemoteLoadPath}}1.0.0/a/group{b}_{b:x16}.bundle",
                Size = 100_000 + b,
                Sha256 = new string((char)('a' + (b % 6)), 64),
                Dependencies = b == 0 ? [] : [$"group{b - 1}_{b - 1:x16}.bundle"],
            });
        }

        for (var i = 0; i < 20_000; i++)
        {
            // Assets go round the bundles in turn, 100 to each: asset 405 lands in bundle 5,
            // folder 35. The bundle name must be formatted as in the loop above, or assets would
            // name bundles the catalog lacks.
            var b = i % 200;
            catalog.Assets.Add(new AssetData
            {
                Address = $"Assets/Group{b}/Folder{i % 37}/asset{i}.prefab",
                Type = i % 3 == 0 ? "Template" : "TextAsset",
                Bundle = $"group{b}_{b:x16}.bundle",
                Entry = $"Assets/Group{b}/Folder{i % 37}/asset{i}.prefab",
                Labels = i % 10 == 0 ? ["preload"] : null,
                Sha256 = new string('0', 64),
            });
        }

        _json = CatalogSerializer.Serialize(catalog);
        _types = new AssetTypes();
    }

    [Benchmark(Baseline = true, Description = "System.Text.Json alone")]
    public CatalogData? DeserializeOnly() => JsonSerializer.Deserialize(_json, CatalogJsonContext.Default.CatalogData);

    [Benchmark(Description = "ContentCatalog.Parse (checked, indexed)")]
    public ContentCatalog Parse() => ContentCatalog.Parse(_json, "bench", static s => s.Replace("{RemoteLoadPath}", "https://127.0.0.1:1/", StringComparison.Ordinal), _types);
}
