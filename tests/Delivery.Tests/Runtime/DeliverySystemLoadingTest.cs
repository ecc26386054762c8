using System.Numerics;
using Delivery.Assets;
using Delivery.Locations;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Core;

namespace Delivery.Tests.Runtime;

public sealed class DeliverySystemLoadingTest : IAsyncLifetime
{
    private ContentServerFixture _content = null!;

    public async Task InitializeAsync() => _content = await ContentServerFixture.StartAsync();

    public async Task DisposeAsync() => await _content.DisposeAsync();

    [Fact]
    public void Loads_of_one_address_share_the_asset_until_the_last_release()
    {
        var system = _content.CreateSystem(s => s.AssetTypes.Register(new CountingDecoder()));
        var first = system.LoadAssetAsync<CountedText>("Assets/Text/hello.txt");
        var second = system.LoadAssetAsync<CountedText>("Assets/Text/hello.txt");
        _content.Complete(system, first);
        _content.Complete(system, second);

        Assert.Same(first.Result, second.Result);
        Assert.Equal(1, CountingDecoder.Decoded);
        Assert.Equal(1, system.LoadedAssetCount);
        var bundles = system.LoadedBundleCount;
        Assert.Equal(2, bundles);

        first.Release();
        Assert.False(first.IsValid());
        Assert.True(second.IsValid());
        Assert.False(second.Result.Unloaded);
        Assert.Equal(1, system.LoadedAssetCount);

        second.Release();
        Assert.True(CountingDecoder.Last!.Unloaded);
        Assert.Equal(0, system.LoadedAssetCount);
        Assert.Equal(0, system.LoadedBundleCount);
        Assert.Throws<InvalidOperationException>(() => second.Release());
        Assert.Throws<InvalidOperationException>(() => _ = second.Status);
    }

    [Fact]
    public void Assets_an_asset_refers_to_are_loaded_first_and_held_with_it()
    {
        var system = _content.CreateSystem();
        Assert.False(system.TryGetLoadedAsset("Assets/Shared/common.txt", typeof(string), out _));

        var load = system.LoadAssetAsync<string>("Assets/Text/uses-shared.json");
        _content.Complete(system, load);

        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.True(system.TryGetLoadedAsset("Assets/Shared/common.txt", typeof(string), out var referenced));
        Assert.Equal("shared text", referenced);
        Assert.False(system.TryGetLoadedAsset("Assets/Shared/common.txt", typeof(byte[]), out _));
        Assert.Equal(2, system.LoadedAssetCount);

        load.Release();
        Assert.Equal(0, system.LoadedAssetCount);
        Assert.Equal(0, system.LoadedBundleCount);
    }

    [Fact]
    public void Release_before_completion_frees_the_asset_when_it_arrives()
    {
        var system = _content.CreateSystem(s => s.AssetTypes.Register(new CountingDecoder()));
        var load = system.LoadAssetAsync<CountedText>("Assets/Text/hello.txt");
        load.Release();
        var probe = system.LoadResourceLocationsAsync("Assets/Text/hello.txt");
        _content.Complete(system, probe);
        probe.Release();

        var deadline = DateTime.UtcNow.AddMinutes(1);
        while ((CountingDecoder.Last is null || !CountingDecoder.Last.Unloaded) && DateTime.UtcNow < deadline)
        {
            _content.Host.Step();
            system.WaitForWork(TimeSpan.FromMilliseconds(50));
        }

        Assert.True(CountingDecoder.Last!.Unloaded);
        Assert.Equal(0, system.LoadedAssetCount);
        Assert.Equal(0, system.LoadedBundleCount);
    }

    [Theory]
    [InlineData("Assets/Text/missing.txt", typeof(string), "No content")]
    [InlineData("Assets/Big/noise.bin", typeof(string), "of type String")]
    public void Unknown_address_or_wrong_type_fails_the_load(string address, Type type, string expected)
    {
        var system = _content.CreateSystem();
        var load = type == typeof(string) ? (OperationHandle)system.LoadAssetAsync<string>(address) : default;
        _content.Complete(system, load);

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.IsType<KeyNotFoundException>(load.OperationException);
        Assert.Contains(expected, load.OperationException!.Message, StringComparison.Ordinal);
        load.Release();
    }

    [Fact]
    public void Failed_instantiation_of_a_loaded_asset_gives_its_reference_back()
    {
        var system = _content.CreateSystem();

        var handle = system.InstantiateAsync("Assets/Text/hello.txt");
        _content.Complete(system, handle);

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("not an object template", handle.OperationException!.Message, StringComparison.Ordinal);
        Assert.Equal(0, system.LoadedAssetCount);
        Assert.Equal(0, system.LoadedBundleCount);
        handle.Release();
    }

    [Fact]
    public void Resource_locations_and_locators_answer_by_key_and_type()
    {
        var system = _content.CreateSystem();
        var locations = system.LoadResourceLocationsAsync("preload");
        _content.Complete(system, locations);
        Assert.Equal(["Assets/Text/hello.txt", "Assets/Text/uses-shared.json"], locations.Result.Select(l => l.PrimaryKey).Order());
        locations.Release();

        var none = system.LoadResourceLocationsAsync("no such key");
        _content.Complete(system, none);
        Assert.Equal(OperationStatus.Succeeded, none.Status);
        Assert.Empty(none.Result);
        none.Release();

        var locator = Assert.Single(system.ResourceLocators);
        Assert.True(locator.Locate("Assets/Big/noise.bin", typeof(byte[]), out var found));
        Assert.Single(found);
        Assert.False(locator.Locate("Assets/Big/noise.bin", typeof(string), out _));
        Assert.False(locator.Locate("nothing", null, out _));
    }

    [Fact]
    public void Address_transform_sees_every_location_and_can_read_shipped_bundles_from_the_app()
    {
        var seen = new List<ResourceLocation>();
        var system = _content.CreateSystem(s => s.InternalIdTransform = location =>
        {
            seen.Add(location);
            return location.Data is BundleRequestOptions { Shipped: true } options
                ? Path.Combine(_content.StreamingAssetsFolder, "a", options.BundleName)
                : location.InternalId;
        }, withStreamingAssets: true);
        var local = _content.LastBuild.Catalog.Bundles.Single(b => b.Shipped);
        File.Delete(Path.Combine(_content.BundleFolder, local.Name));

        var uses = system.LoadAssetAsync<string>("Assets/Text/uses-shared.json");
        var inside = system.LoadAssetAsync<string>("Assets/Local/inside.txt");
        _content.Complete(system, uses);
        _content.Complete(system, inside);

        Assert.Equal(OperationStatus.Succeeded, uses.Status);
        Assert.Equal("shipped with the app", inside.Result);
        var bundleNames = seen.Where(l => l.IsBundle).Select(l => ((BundleRequestOptions)l.Data!).BundleName).Order().ToList();
        Assert.Equal(_content.LastBuild.Catalog.Bundles.Where(b => b.Name.Split('_')[0] is "text" or "shared" or "local").Select(b => b.Name).Order(), bundleNames);
        Assert.All(seen.Where(l => l.IsBundle), l => Assert.StartsWith(_content.PatchHost + "1.0.0/a/", l.InternalId, StringComparison.Ordinal));
        Assert.Contains(seen, l => l.PrimaryKey == "Assets/Text/uses-shared.json" && l.Data is null);
        Assert.DoesNotContain(_content.Requests.Records, r => r.Path.EndsWith(local.Name, StringComparison.Ordinal));

        var size = system.GetDownloadSizeAsync("Assets/Local/inside.txt");
        _content.Complete(system, size);
        Assert.Equal(0, size.Result);
        size.Release();
        uses.Release();
        inside.Release();
    }

    [Fact]
    public void Shipped_bundle_that_does_not_match_its_catalog_entry_is_not_used()
    {
        var local = _content.LastBuild.Catalog.Bundles.Single(b => b.Shipped);
        var shipped = Path.Combine(_content.StreamingAssetsFolder, "a", local.Name);
        var bytes = File.ReadAllBytes(shipped);
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(shipped, bytes);
        var system = _content.CreateSystem(s => s.InternalIdTransform = location =>
            location.Data is BundleRequestOptions { Shipped: true } ? shipped : location.InternalId, withStreamingAssets: true);

        var load = system.LoadAssetAsync<string>("Assets/Local/inside.txt");
        _content.Complete(system, load);

        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.IsType<Delivery.Bundles.BundleVerificationException>(load.OperationException);
        load.Release();
    }

    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("file:///etc/hostname")]
    [InlineData("../../../../../../etc/hostname")]
    public void Bundle_address_outside_the_app_files_is_refused(string address)
    {
        var system = _content.CreateSystem(s => s.InternalIdTransform = location =>
            location.IsBundle ? address : location.InternalId, withStreamingAssets: true);

        var load = system.LoadAssetAsync<string>("Assets/Local/inside.txt");
        _content.Complete(system, load);

        Assert.Equal(OperationStatus.Failed, load.Status);
        var error = Assert.IsType<UnauthorizedAccessException>(load.OperationException);
        Assert.Contains("not among the app's files", error.Message, StringComparison.Ordinal);
        load.Release();
    }

    [Fact]
    public void Instance_releases_its_content_when_its_scene_object_is_destroyed()
    {
        var system = _content.CreateSystem(s => s.TemplateInstantiator = new NamedObjectInstantiator());
        var parent = new GameObject("parent");

        var handle = system.InstantiateAsync("Assets/Text/hello.txt", parent.Transform);
        _content.Complete(system, handle);

        var instance = handle.Result;
        Assert.Equal("hello from the content server", instance.Name);
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.NotNull(instance.GetComponent<InstanceReleaser>());
        Assert.Equal(1, system.LoadedAssetCount);

        EngineObject.Destroy(instance);
        _content.Host.Step();

        Assert.False(handle.IsValid());
        Assert.Equal(0, system.LoadedAssetCount);
        Assert.Equal(0, system.LoadedBundleCount);
        Assert.False(system.ReleaseInstance(instance));
    }

    [Fact]
    public void Release_instance_destroys_the_object_and_frees_the_content()
    {
        var system = _content.CreateSystem(s => s.TemplateInstantiator = new NamedObjectInstantiator());
        var handle = system.InstantiateAsync("Assets/Text/hello.txt", new Vector3(1, 2, 3), Quaternion.Identity);
        _content.Complete(system, handle);
        var instance = handle.Result;
        Assert.Equal(new Vector3(1, 2, 3), instance.Transform.Position);

        Assert.True(system.ReleaseInstance(instance));
        _content.Host.Step();

        Assert.False(EngineObject.IsAlive(instance));
        Assert.Equal(0, system.LoadedAssetCount);
        Assert.False(system.ReleaseInstance(instance));
    }

    [Fact]
    public void Awaiting_a_handle_resumes_on_the_main_thread_with_the_result()
    {
        var system = _content.CreateSystem();
        string? result = null;
        var thread = -1;

        async Task LoadAsync()
        {
            var handle = system.LoadAssetAsync<string>("Assets/Shared/common.txt");
            result = await handle;
            thread = Environment.CurrentManagedThreadId;
            handle.Release();
        }

        var task = LoadAsync();
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _content.Host.Step();
            system.WaitForWork(TimeSpan.FromMilliseconds(50));
        }

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("shared text", result);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Clearing_the_dependency_cache_deletes_only_bundles_not_in_use()
    {
        var system = _content.CreateSystem();
        var download = system.DownloadDependenciesAsync(["preload", "big"]);
        _content.Complete(system, download);
        download.Release();
        var held = system.LoadAssetAsync<string>("Assets/Shared/common.txt");
        _content.Complete(system, held);

        var clear = system.ClearDependencyCacheAsync("preload");
        _content.Complete(system, clear);
        Assert.True(clear.Result);
        clear.Release();

        var files = Directory.GetFiles(system.BundleCacheFolder).Select(Path.GetFileName).ToList();
        Assert.Contains(files, f => f!.StartsWith("shared_", StringComparison.Ordinal));
        Assert.Contains(files, f => f!.StartsWith("big_", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => f!.StartsWith("text_", StringComparison.Ordinal));

        held.Release();
        Assert.True(system.ClearCache());
        Assert.Empty(Directory.GetFiles(system.BundleCacheFolder));
    }

    private sealed class CountedText(string text)
    {
        public string Text { get; } = text;

        public bool Unloaded { get; set; }
    }

    private sealed class CountingDecoder : AssetDecoder
    {
        public CountingDecoder()
        {
            Decoded = 0;
            Last = null;
        }

        public static int Decoded { get; private set; }

        public static CountedText? Last { get; private set; }

        public override string TypeName => "Text";

        public override Type ResultType => typeof(CountedText);

        public override object Decode(AssetSource source)
        {
            Decoded++;
            return Last = new CountedText(System.Text.Encoding.UTF8.GetString(source.Bytes));
        }

        public override void Unload(object asset) => ((CountedText)asset).Unloaded = true;
    }

    /// <summary>Makes an empty scene object named after a text asset: enough to see placement and release.</summary>
    private sealed class NamedObjectInstantiator : ITemplateInstantiator
    {
        public GameObject Instantiate(object template, Transform? parent, bool worldSpace)
        {
            var made = new GameObject((string)template);
            made.Transform.SetParent(parent, worldSpace);
            return made;
        }

        public GameObject Instantiate(object template, Vector3 position, Quaternion rotation, Transform? parent)
        {
            var made = Instantiate(template, parent, true);
            made.Transform.Position = position;
            made.Transform.Rotation = rotation;
            return made;
        }
    }
}
