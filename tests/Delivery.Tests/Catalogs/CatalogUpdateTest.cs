/*
 * Checks how a running delivery system moves from one content catalog to the next, and that it
 * keeps the one it has when the server is down or sends a catalog it must refuse. The fixture's
 * server serves the builder's output folder, so a rebuild or an overwritten file there changes
 * what the next request gets. Operations advance while the fixture's Complete steps frames, so a
 * handle is completed before its status or result is read, and released afterwards. The
 * malformed-catalog test needs no server exchange and calls the parser directly.
 */
using Delivery.Catalogs;
using Delivery.Operations;
using Delivery.Runtime;

namespace Delivery.Tests.Catalogs;

public sealed class CatalogUpdateTest : IAsyncLifetime
{
    private ContentServerFixture _content = null!;

    public async Task InitializeAsync() => _content = await ContentServerFixture.StartAsync();

    public async Task DisposeAsync() => await _content.DisposeAsync();

    [Fact]
    public void New_content_build_on_the_server_is_found_downloaded_and_kept()
    {
        var system = _content.CreateSystem();
        Initialize(system);
        // The fixture's own start ran the first build, hence version 1.
        Assert.Equal(1, Catalog(system).ContentVersion);
        // The preload label covers the text bundle, which needs shared, so both are in the cache
        // before the update. The file checks further down depend on this.
        var download = system.DownloadDependenciesAsync(["preload"]);
        _content.Complete(system, download);
        download.Release();
        // Bundle names start with the group's name and an underscore. The old name is taken now
        // because the update replaces the catalog that lists it.
        var oldText = Catalog(system).Bundles.Keys.Single(n => n.StartsWith("text_", StringComparison.Ordinal));
        var shared = Catalog(system).Bundles.Keys.Single(n => n.StartsWith("shared_", StringComparison.Ordinal));

        var none = system.CheckForCatalogUpdates();
        _content.Complete(system, none);
        // No update is a success with an empty list, not a failure.
        Assert.Empty(none.Result);
        none.Release();

        _content.WriteFile("text/hello.txt", "hello from content version two");
        // Only a text file changed, so the text bundle gets a new name while shared keeps its own.
        Assert.Equal(2, _content.Build().ContentVersion);

        var check = system.CheckForCatalogUpdates();
        _content.Complete(system, check);
        Assert.Equal([DeliverySettings.MainCatalogName], check.Result);
        check.Release();

        var update = system.UpdateCatalogs([DeliverySettings.MainCatalogName]);
        _content.Complete(system, update);
        Assert.Equal(OperationStatus.Succeeded, update.Status);
        Assert.Equal(2, Catalog(system).ContentVersion);
        update.Release();

        // The bundle of the old version goes from the cache; the unchanged one stays and is not fetched again.
        Assert.False(File.Exists(Path.Combine(system.BundleCacheFolder, oldText)));
        Assert.True(File.Exists(Path.Combine(system.BundleCacheFolder, shared)));
        var size = system.GetDownloadSizeAsync("preload");
        _content.Complete(system, size);
        // Just the new text bundle is left to download, as shared is still cached. The -1 makes
        // the comparison fail if the location's data is of another type.
        Assert.Equal(Catalog(system).Bundles.Single(b => b.Key.StartsWith("text_", StringComparison.Ordinal)).Value.Data is Delivery.Locations.BundleRequestOptions o ? o.BundleSize : -1, size.Result);
        size.Release();

        Assert.Equal("hello from content version two", Load(system, "Assets/Text/hello.txt"));

        // The new catalog was stored: a later start with the same cache needs no server to know it.
        var url = _content.PatchHost;
        _content.StopServer();
        var restarted = _content.CreateSystem(remoteLoadPath: url);
        Initialize(restarted);
        // With the server stopped and no streaming assets folder given, version 2 can only come
        // from the cache.
        Assert.Equal(2, Catalog(restarted).ContentVersion);
    }

    [Fact]
    public void Catalog_check_and_update_with_the_server_down_fail_and_keep_the_catalog()
    {
        var system = _content.CreateSystem();
        Initialize(system);
        var before = Catalog(system);
        _content.StopServer();

        // Both operations are started before either is completed, so the failure of one must not
        // disturb the other.
        var check = system.CheckForCatalogUpdates();
        var update = system.UpdateCatalogs([DeliverySettings.MainCatalogName]);
        _content.Complete(system, check);
        _content.Complete(system, update);

        Assert.Equal(OperationStatus.Failed, check.Status);
        Assert.IsType<HttpRequestException>(check.OperationException);
        Assert.Equal(OperationStatus.Failed, update.Status);
        // Same compares references: the catalog object itself must stay in place, not be replaced
        // by an equal one.
        Assert.Same(before, Catalog(system));
        check.Release();
        update.Release();
    }

    /// <summary>
    /// The first string is shown if the test fails, the second becomes a bundle's name. A bundle
    /// becomes a file in the cache folder under its name, so separators, absolute paths and ".."
    /// are refused. An unfinished download is stored under the bundle's name plus ".part", so
    /// "text.bundle.part" would collide with that of "text.bundle".
    /// </summary>
    public static TheoryData<string, string> BadCatalogs => new()
    {
        { "bundle name climbs out of the cache", "../../escape.bundle" },
        { "bundle name is a path", "sub/inner.bundle" },
        { "bundle name is absolute", "/tmp/absolute.bundle" },
        { "bundle name is the parent folder", ".." },
        { "bundle name takes the name of an unfinished download", "text.bundle.part" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void Unsafe_catalog_from_the_server_is_rejected_and_the_current_one_stays(string why, string bundleName)
    {
        var system = _content.CreateSystem();
        Initialize(system);
        var before = Catalog(system);

        // The hash file is rewritten to match the changed catalog, so the refusal must come from
        // the check of the name and not from a hash mismatch.
        PublishTampered(data => data.Bundles[0].Name = bundleName);

        var update = system.UpdateCatalogs([DeliverySettings.MainCatalogName]);
        _content.Complete(system, update);

        Assert.True(update.Status == OperationStatus.Failed, why);
        var error = Assert.IsType<CatalogException>(update.OperationException);
        Assert.Contains(bundleName, error.Message, StringComparison.Ordinal);
        Assert.Same(before, Catalog(system));
        // The copy on disk must still be the old one too, or the next start would load the refused
        // catalog.
        Assert.Equal(before.Hash, Sha256Of(File.ReadAllBytes(Path.Combine(_content.CacheFolder, "catalogs", DeliverySettings.MainCatalogName + ".json"))));
        update.Release();
    }

    [Fact]
    public void Catalog_that_does_not_match_its_hash_file_is_not_used()
    {
        var system = _content.CreateSystem();
        Initialize(system);
        var before = Catalog(system);
        var json = Path.Combine(_content.BundleFolder, DeliverySettings.MainCatalogName + ".json");
        // A trailing space leaves the JSON valid, so its content gives no reason to refuse it and
        // only the comparison with the hash file can.
        File.WriteAllBytes(json, [.. File.ReadAllBytes(json), (byte)' ']);
        File.WriteAllText(Path.ChangeExtension(json, ".hash"), new string('0', 64));

        var update = system.UpdateCatalogs([DeliverySettings.MainCatalogName]);
        _content.Complete(system, update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("hash file", update.OperationException!.Message, StringComparison.Ordinal);
        Assert.Same(before, Catalog(system));
        update.Release();
    }

    /// <summary>
    /// Each case pairs a catalog text with a piece of the expected message. A null where a list or
    /// string is required counts as invalid JSON, while a null inside a list gets its own message,
    /// such as "empty (null) bundle".
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","bundles":[],"assets":[{"address":"a","type":"Text","bundle":"missing.bundle"}]}""", "unknown bundle")]
    [InlineData("""{"format":99,"name":"AddressablesMainContentCatalog"}""", "format 99")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","bundles":[{"name":"a.bundle","internalId":"x","size":1,"sha256":"nothex"}]}""", "SHA-256")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","bundles":null}""", "not valid JSON")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","bundles":[{"name":"a.bundle","internalId":"x","size":1,"sha256":null}]}""", "not valid JSON")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","bundles":[null]}""", "empty (null) bundle")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","assets":[null]}""", "empty (null) asset")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","assets":[{"address":"A","bundle":null}]}""", "not valid JSON")]
    [InlineData("""{"format":1,"name":"AddressablesMainContentCatalog","assets":[{"address":"A","bundle":"b","labels":[null]}]}""", "empty (null) label")]
    public void Malformed_catalog_is_refused_with_a_message_naming_the_fault(string json, string expected)
    {
        // The identity function passes strings through unchanged, so the cases depend on the JSON
        // alone.
        var error = Assert.Throws<CatalogException>(() =>
            ContentCatalog.Parse(System.Text.Encoding.UTF8.GetBytes(json), "test", s => s, new Delivery.Assets.AssetTypes()));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_cached_catalog_falls_back_to_the_server()
    {
        var catalogs = Path.Combine(_content.CacheFolder, "catalogs");
        Directory.CreateDirectory(catalogs);
        // The broken file must be in place before the system starts, because initialization is
        // what reads the cached catalog.
        File.WriteAllText(Path.Combine(catalogs, DeliverySettings.MainCatalogName + ".json"), "{ broken");
        var system = _content.CreateSystem();

        Initialize(system);

        Assert.Equal(1, Catalog(system).ContentVersion);
        // Version 1 alone would also result if the cached file had never been looked at; the log
        // entry shows it was read and passed over.
        Assert.Contains(_content.Host.LogCapture.Entries, e => e.Message.Contains("was not used", StringComparison.Ordinal));
    }

    /// <summary>
    /// Publishes a changed catalog as the server's current one: reads the built file, applies the
    /// change, and writes the JSON and its hash file from the same bytes so that the two agree.
    /// </summary>
    private void PublishTampered(Action<CatalogData> change)
    {
        var json = Path.Combine(_content.BundleFolder, DeliverySettings.MainCatalogName + ".json");
        var data = CatalogSerializer.Deserialize(File.ReadAllBytes(json))!;
        change(data);
        var bytes = CatalogSerializer.Serialize(data);
        File.WriteAllBytes(json, bytes);
        File.WriteAllText(Path.ChangeExtension(json, ".hash"), Sha256Of(bytes));
    }

    /// <summary>
    /// Fails the test at once if initialization does not succeed, so later checks start from a
    /// loaded catalog.
    /// </summary>
    private void Initialize(DeliverySystem system)
    {
        var handle = system.InitializeAsync();
        _content.Complete(system, handle);
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        handle.Release();
    }

    private string Load(DeliverySystem system, string address)
    {
        var handle = system.LoadAssetAsync<string>(address);
        _content.Complete(system, handle);
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        // The result is taken before Release, after which the handle should no longer be used.
        var text = handle.Result;
        handle.Release();
        return text;
    }

    /// <summary>
    /// Requires exactly one locator. Call it again after an update, since a reference taken earlier
    /// still points at the old catalog.
    /// </summary>
    private static ContentCatalog Catalog(DeliverySystem system) => Assert.IsType<ContentCatalog>(Assert.Single(system.ResourceLocators));

    /// <summary>
    /// Lowercase hex, the form that both the hash file and the catalog's Hash are compared in.
    /// </summary>
    private static string Sha256Of(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
}
