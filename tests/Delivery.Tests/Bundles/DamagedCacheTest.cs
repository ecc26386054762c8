using System.Text;
using Delivery.Operations;
using Delivery.Tests.Runtime;

namespace Delivery.Tests.Bundles;

/// <summary>
/// A bundle that was downloaded and verified once, then damaged in the cache between launches: the next launch
/// trusts it by its size, so its reads must catch the damage, evict the file and fetch it again.
/// </summary>
public sealed class DamagedCacheTest : IAsyncLifetime
{
    private ContentServerFixture _content = null!;

    public async Task InitializeAsync() => _content = await ContentServerFixture.StartAsync();

    public async Task DisposeAsync() => await _content.DisposeAsync();

    public enum Damage
    {
        /// <summary>One bit of incompressible data (kept as stored blocks): the archive reads fine, only its CRC tells.</summary>
        StoredEntryBit,

        /// <summary>Three bytes of a compressed entry: the inflater ends early or reads garbage.</summary>
        CompressedEntryBytes,

        /// <summary>The archive's directory at the end of the file overwritten: it does not open.</summary>
        Directory,

        /// <summary>The file cut short.</summary>
        Truncated,
    }

    [Theory]
    [InlineData(Damage.StoredEntryBit, "big", "Assets/Big/noise.bin", "big/noise.bin")]
    [InlineData(Damage.CompressedEntryBytes, "text", "Assets/Text/hello.txt", "text/hello.txt")]
    [InlineData(Damage.Directory, "text", "Assets/Text/hello.txt", "text/hello.txt")]
    [InlineData(Damage.Truncated, "text", "Assets/Text/hello.txt", "text/hello.txt")]
    public void A_damaged_cached_bundle_is_evicted_and_fetched_again_and_the_asset_loads_whole(Damage damage, string bundlePrefix, string address,
        string source)
    {
        var bundle = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith(bundlePrefix + "_", StringComparison.Ordinal));
        var first = _content.CreateSystem();
        var download = first.DownloadDependenciesAsync([address]);
        _content.Complete(first, download);
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        download.Release();
        var cached = Path.Combine(first.BundleCacheFolder, bundle.Name);
        Harm(cached, damage, address);

        // The next launch: a new system on the same cache.
        var next = _content.CreateSystem();
        var requestsBefore = BundleRequests(bundle.Name);
        var load = next.LoadAssetAsync<object>(address);
        _content.Complete(next, load);

        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        var expected = File.ReadAllBytes(Path.Combine(_content.ContentFolder, source));
        Assert.Equal(expected, load.Result as byte[] ?? Encoding.UTF8.GetBytes((string)load.Result));
        Assert.Equal(requestsBefore + 1, BundleRequests(bundle.Name));
        Assert.Equal(bundle.Sha256, DeliverySystemDownloadTest.Sha256Of(cached));
        load.Release();
    }

    [Fact]
    public void Two_assets_of_one_damaged_bundle_share_one_fetch_and_both_load()
    {
        var bundle = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("text_", StringComparison.Ordinal));
        var first = _content.CreateSystem();
        var download = first.DownloadDependenciesAsync(["preload"]);
        _content.Complete(first, download);
        download.Release();
        var cached = Path.Combine(first.BundleCacheFolder, bundle.Name);
        Harm(cached, Damage.CompressedEntryBytes, "Assets/Text/hello.txt");
        Harm(cached, Damage.CompressedEntryBytes, "Assets/Text/uses-shared.json");

        var next = _content.CreateSystem();
        var requestsBefore = BundleRequests(bundle.Name);
        var hello = next.LoadAssetAsync<string>("Assets/Text/hello.txt");
        var json = next.LoadAssetAsync<string>("Assets/Text/uses-shared.json");
        _content.Complete(next, hello);
        _content.Complete(next, json);

        Assert.Equal("hello from the content server", hello.Result);
        Assert.Contains("Assets/Shared/common.txt", json.Result, StringComparison.Ordinal);
        Assert.Equal(requestsBefore + 1, BundleRequests(bundle.Name));
        hello.Release();
        json.Release();
    }

    [Fact]
    public void A_damaged_data_asset_large_enough_to_be_decoded_as_it_is_read_is_fetched_again_and_loads_whole()
    {
        // Over a megabyte of notes, so the entry is decoded from its inflating bytes, not from a buffer.
        var notes = Enumerable.Range(0, 40_000).Select(i => $"note {i} {Guid.NewGuid():N}").ToArray();
        var content = File.ReadAllText(Path.Combine(_content.ContentFolder, "content.json"));
        _content.WriteFile("content.json", content.Replace("""
            "groups": [
            """, """
            "groups": [
                { "bundle": "notes", "folder": "notes", "address": "Assets/Notes/" },
            """, StringComparison.Ordinal));
        _content.WriteFile("notes/all.asset", System.Text.Json.JsonSerializer.Serialize(new { type = typeof(NoteList).FullName, data = new { notes } }));
        _content.Build();
        var bundle = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("notes_", StringComparison.Ordinal));
        var first = _content.CreateSystem();
        var download = first.DownloadDependenciesAsync(["Assets/Notes/all.asset"]);
        _content.Complete(first, download);
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        download.Release();
        var cached = Path.Combine(first.BundleCacheFolder, bundle.Name);
        var bytes = File.ReadAllBytes(cached);
        var middle = EntryDataOffset(bytes, "Assets/Notes/all.asset") + 300_000;
        bytes[middle] ^= 0x10;
        File.WriteAllBytes(cached, bytes);

        var next = _content.CreateSystem();
        var requestsBefore = BundleRequests(bundle.Name);
        var load = next.LoadAssetAsync<object>("Assets/Notes/all.asset");
        _content.Complete(next, load);

        Assert.True(load.Status == OperationStatus.Succeeded, load.OperationException?.ToString());
        Assert.Equal(notes, Assert.IsType<NoteList>(load.Result).notes);
        Assert.Equal(requestsBefore + 1, BundleRequests(bundle.Name));
        load.Release();
    }

    private int BundleRequests(string bundleName) => _content.Requests.Records.Count(r => r.Path.EndsWith(bundleName, StringComparison.Ordinal));

    /// <summary>Damages the file in place, keeping its size unless the damage is a cut.</summary>
    private static void Harm(string path, Damage damage, string entry)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.StoredEntryBit:
                bytes[EntryDataOffset(bytes, entry) + 100] ^= 0x10;
                break;
            case Damage.CompressedEntryBytes:
                var at = EntryDataOffset(bytes, entry);
                for (var i = 0; i < 3; i++)
                {
                    bytes[at + 2 + i] ^= 0xA5;
                }

                break;
            case Damage.Directory:
                Array.Fill(bytes, (byte)0x55, bytes.Length - 22, 22);
                break;
            case Damage.Truncated:
                bytes = bytes[..^40];
                break;
        }

        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Where an entry's data begins: after its local header (30 bytes), its name and its extra field.</summary>
    private static int EntryDataOffset(byte[] zip, string entry)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        var at = zip.AsSpan().IndexOf(name);
        Assert.True(at >= 30, $"entry '{entry}' not found");
        var extra = zip[at - 2] | (zip[at - 1] << 8);
        return at + name.Length + extra;
    }
}

public sealed class NoteList : Engine.Assets.DataAsset
{
    public string[] notes = [];
}
