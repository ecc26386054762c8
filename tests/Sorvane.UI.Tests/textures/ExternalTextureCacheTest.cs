/*
 * Exercises the reference-counted texture cache behind GLoaderExtHelper and the per-loader load
 * records of LoadProcessManager, with URLs serving only as cache keys. A typical test caches a
 * small texture through Cache, gives it to loaders through Show, then releases, overwrites, sweeps
 * or purges and reads refCount and IsDestroyed. Two counts matter throughout: one for the image a
 * loader draws and one for the system's hold on behalf of that loader. The helper and the manager
 * are reached through static members, so the tests work on shared state while a HeadlessHost is
 * alive.
 */
using Engine.Hosting;
using Engine.Logging;
using Sorvane.UI.Textures;
using Toolkit;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Tests.Textures;

public sealed class ExternalTextureCacheTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Caching adds no count, so a fresh entry has refCount 0 and the next sweep may take it. The
    /// engine texture comes back separately so that a test can still ask whether it was destroyed
    /// once the cache has dropped its wrapper.
    /// </summary>
    private static NTexture Cache(string key, out Texture native)
    {
        native = new Texture(4, 4, key);
        return GLoaderExtHelper.CreateNTexture(key, native, DestroyMethod.Destroy);
    }

    /// <summary>What a manager does when it has the texture: the loader takes it as a successful external load.</summary>
    private static void Show(GLoader loader, string key)
    {
        var process = LoadProcessManager.Inst.GetProcess(loader, key);
        // The callback has to be in place before SetResult, which is what runs it, and the record
        // goes back to the pool only after the result is delivered.
        process.onSuccess = loader.OnExternalLoadSuccess;
        Assert.True(GLoaderExtHelper.TryGetTexture(key, out var texture));
        Assert.True(process.SetResult(texture));
        LoadProcessManager.Inst.RecycleProcess(process);
    }

    [Fact]
    public void A_texture_is_counted_once_per_loader_that_shows_it_and_swept_only_when_none_does()
    {
        var shared = Cache("https://pictures.test/a.png", out var native);
        var never = Cache("https://pictures.test/never.png", out var neverNative);
        var first = new GLoader();
        var second = new GLoader();

        Show(first, "https://pictures.test/a.png");
        Show(second, "https://pictures.test/a.png");

        // Each loader: one count for its drawn image, one for the system's hold.
        Assert.Equal(4, shared.refCount);
        Assert.Same(shared, first.texture);
        Assert.Equal("https://pictures.test/a.png", second.url);

        // The sweep goes by count: shared stands at 4 and stays, while never stands at 0 and loses
        // its key, its wrapper and its engine texture together.
        GLoaderExtHelper.CleanUnusedResources();
        Assert.True(neverNative.IsDestroyed);
        Assert.False(GLoaderExtHelper.TryGetTexture("https://pictures.test/never.png", out _));
        Assert.True(never.disposed);

        // With the default arguments a release takes back both the image's count and the hold, so
        // 4 becomes 2, and the loader's URL becomes empty.
        GLoaderExtHelper.TryRelease(first);
        Assert.Equal(2, shared.refCount);
        Assert.Equal(string.Empty, first.url);
        GLoaderExtHelper.CleanUnusedResources();
        Assert.False(native.IsDestroyed);

        GLoaderExtHelper.TryRelease(second);
        Assert.Equal(0, shared.refCount);
        GLoaderExtHelper.CleanUnusedResources();
        Assert.True(native.IsDestroyed);
        Assert.False(GLoaderExtHelper.TryGetTexture("https://pictures.test/a.png", out _));
    }

    [Fact]
    public void The_sweep_runs_every_thirty_seconds_of_real_time_whatever_the_time_scale()
    {
        Cache("https://pictures.test/a.png", out var native);
        // A timer running on scaled time would stand still at scale 0, so the sweep below can come
        // only from unscaled time.
        Engine.Loop.Time.TimeScale = 0f;

        // Steps of one second: 29 stay short of the thirty-second mark and two more reach 31, so
        // the test doesn't depend on what happens at exactly 30.
        _host.Step(29, 1.0);
        Assert.False(native.IsDestroyed);
        _host.Step(2, 1.0);
        Assert.True(native.IsDestroyed);
    }

    [Fact]
    public void Releasing_a_loader_twice_gives_back_its_count_once()
    {
        var texture = Cache("https://pictures.test/a.png", out _);
        var loader = new GLoader();
        Show(loader, "https://pictures.test/a.png");

        // With clear set to false the loader keeps its image and only the hold goes, so 2 becomes
        // 1. The second call finds no hold left to give back.
        GLoaderExtHelper.TryRelease(loader, clear: false);
        GLoaderExtHelper.TryRelease(loader, clear: false);

        // The image still draws it: the second release must not take the image's count too.
        Assert.Same(texture, loader.texture);
        Assert.Equal(1, texture.refCount);
        // A count of 1 from the image alone is enough to keep the entry through a sweep.
        GLoaderExtHelper.CleanUnusedResources();
        Assert.True(GLoaderExtHelper.TryGetTexture("https://pictures.test/a.png", out _));
    }

    [Fact]
    public void Releasing_a_loader_whose_url_is_not_cached_changes_no_count_but_voids_its_load_and_clears_its_url()
    {
        var texture = Cache("https://pictures.test/a.png", out _);
        var shower = new GLoader();
        Show(shower, "https://pictures.test/a.png");
        var waiting = new GLoader { url = "https://pictures.test/elsewhere.png" };
        var process = LoadProcessManager.Inst.GetProcess(waiting, "https://pictures.test/elsewhere.png");

        // Nothing is cached under this URL, so there is no hold to return, yet the pending record
        // must still be voided or a late result could fill a loader that was given up.
        GLoaderExtHelper.TryRelease(waiting, clear: true, clearUrl: "https://pictures.test/placeholder.png");

        Assert.True(process.IsInvalid);
        Assert.Equal("https://pictures.test/placeholder.png", waiting.url);
        // Both counts belong to shower, so releasing another loader must leave them alone.
        Assert.Equal(2, texture.refCount);
        // A null loader is accepted: the test would fail here if the call threw.
        GLoaderExtHelper.TryRelease(null);
    }

    [Fact]
    public void A_disposed_loader_that_was_never_released_stops_holding_its_texture_at_the_next_sweep()
    {
        var texture = Cache("https://pictures.test/a.png", out var native);
        var loader = new GLoader();
        Show(loader, "https://pictures.test/a.png");

        // Disposing gives back only the image's count, 2 to 1. The hold outlives the loader until
        // a sweep notices that the loader is disposed, and that same sweep then destroys the
        // texture.
        loader.Dispose();
        Assert.Equal(1, texture.refCount);
        GLoaderExtHelper.CleanUnusedResources();

        Assert.True(native.IsDestroyed);
        Assert.Equal(0, GLoaderExtHelper.HeldCount);
    }

    [Fact]
    public void An_overwritten_entry_stays_while_a_loader_shows_it_and_goes_once_nothing_does()
    {
        var old = Cache("https://pictures.test/a.png", out var oldNative);
        var loader = new GLoader();
        Show(loader, "https://pictures.test/a.png");

        // Writing the same key again moves the cache entry to the new texture, which starts at 0,
        // while the displaced one keeps the two counts of the loader still showing it.
        var replacement = Cache("https://pictures.test/a.png", out var newNative);

        Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Error
            && e.Message == "覆蓋快取值！https://pictures.test/a.png https://pictures.test/a.png");
        Assert.True(GLoaderExtHelper.TryGetTexture("https://pictures.test/a.png", out var cached));
        Assert.Same(replacement, cached);
        Assert.Equal(0, replacement.refCount);
        Assert.Equal(2, old.refCount);
        // The displaced texture can no longer be found by its key, so its count of 2 is what has
        // to protect it from this sweep.
        GLoaderExtHelper.CleanUnusedResources();
        Assert.False(oldNative.IsDestroyed);
        Assert.Same(old, loader.texture);

        // The loader lets go of the texture it shows, not of the one cached under its URL now.
        GLoaderExtHelper.TryRelease(loader);
        Assert.Equal(0, old.refCount);
        GLoaderExtHelper.CleanUnusedResources();
        Assert.True(oldNative.IsDestroyed);
        Assert.True(newNative.IsDestroyed);
        Assert.False(GLoaderExtHelper.TryGetTexture("https://pictures.test/a.png", out _));
    }

    [Fact]
    public void An_overwritten_entry_that_nothing_shows_goes_at_once()
    {
        // No sweep is called here: an entry with no count is destroyed by the very call that
        // overwrites it.
        Cache("https://pictures.test/a.png", out var oldNative);
        Cache("https://pictures.test/a.png", out var newNative);

        Assert.True(oldNative.IsDestroyed);
        Assert.False(newNative.IsDestroyed);
    }

    [Fact]
    public void A_newer_request_for_a_loader_voids_the_older_one_so_its_result_reaches_no_loader()
    {
        Cache("https://pictures.test/a.png", out _);
        var b = Cache("https://pictures.test/b.png", out _);
        var loader = new GLoader();
        var shown = new List<NTexture>();
        // Recording the texture at each success shows both how many results got through and which
        // ones.
        loader.onLoadSuccess.Add(() => shown.Add(loader.texture!));

        var forA = LoadProcessManager.Inst.GetProcess(loader, "https://pictures.test/a.png");
        forA.onSuccess = loader.OnExternalLoadSuccess;
        // Asking for a second record for the same loader voids the first, although nobody recycled
        // it.
        var forB = LoadProcessManager.Inst.GetProcess(loader, "https://pictures.test/b.png");
        forB.onSuccess = loader.OnExternalLoadSuccess;
        Assert.Equal("https://pictures.test/b.png", LoadProcessManager.Inst.GetUrlWithLoadingProcess(loader));

        // B answers before A, the order in which a stale result would otherwise replace the newer
        // picture.
        GLoaderExtHelper.TryGetTexture("https://pictures.test/b.png", out var textureB);
        Assert.True(forB.SetResult(textureB));
        GLoaderExtHelper.TryGetTexture("https://pictures.test/a.png", out var textureA);
        Assert.False(forA.SetResult(textureA));

        Assert.Equal([b], shown);
        Assert.Equal("https://pictures.test/b.png", loader.url);
    }

    [Fact]
    public void A_result_without_a_texture_calls_the_failure_and_a_disposed_loader_gets_nothing()
    {
        var loader = new GLoader();
        var failures = 0;
        var process = LoadProcessManager.Inst.GetProcess(loader, "https://pictures.test/a.png");
        process.onFail = () => failures++;
        // A null result takes the failure path: SetResult returns false and onFail runs once.
        Assert.False(process.SetResult(null));
        Assert.Equal(1, failures);

        var texture = Cache("https://pictures.test/a.png", out _);
        loader.Dispose();
        // The same record refuses a real texture once its loader is disposed, and the texture must
        // gain no count, since nobody would give it back.
        Assert.False(process.SetResult(texture));
        Assert.Equal(0, texture.refCount);
    }

    [Fact]
    public void A_recycled_record_is_pooled_once_and_handed_out_again()
    {
        var loader = new GLoader();
        var process = LoadProcessManager.Inst.GetProcess(loader, "https://pictures.test/a.png");
        LoadProcessManager.Inst.RecycleProcess(process);
        // The second call must not pool the record again, or one record could be handed to two
        // loaders at the same time.
        LoadProcessManager.Inst.RecycleProcess(process);

        Assert.Equal(1, LoadProcessManager.Inst.PooledCount);
        Assert.Same(process, LoadProcessManager.Inst.GetProcess(new GLoader(), "https://pictures.test/b.png"));
        Assert.Equal(0, LoadProcessManager.Inst.PooledCount);
    }

    [Fact]
    public void After_a_purge_nothing_is_cached_and_every_texture_is_gone_shown_or_not()
    {
        var shown = Cache("https://pictures.test/a.png", out var shownNative);
        Cache("https://pictures.test/b.png", out var otherNative);
        // This leaves a.png with two counts and b.png with none, so the purge is seen to ignore
        // counts.
        Show(new GLoader(), "https://pictures.test/a.png");

        GLoaderExtHelper.PurgeTextures();

        Assert.False(GLoaderExtHelper.TryGetTexture("https://pictures.test/a.png", out _));
        Assert.False(GLoaderExtHelper.TryGetTexture("https://pictures.test/b.png", out _));
        Assert.True(shown.disposed);
        Assert.True(shownNative.IsDestroyed);
        Assert.True(otherNative.IsDestroyed);
        Assert.Equal(0, GLoaderExtHelper.HeldCount);
        Assert.Null(GLoaderExtHelper.ntexManager);

        // The purge leaves ntexManager null, so caching again proves that the helper can start
        // afresh afterwards.
        Cache("https://pictures.test/a.png", out _);
        Assert.True(GLoaderExtHelper.TryGetTexture("https://pictures.test/a.png", out _));
    }

    /// <summary>
    /// The prefix must stand at the very start and match in case: "assets/" and an "Assets/"
    /// further into a URL both fail, while a bare "Assets/" passes. Null and blank input give false
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("Assets/Pics/red.png", true)]
    [InlineData("Assets/", true)]
    [InlineData("assets/Pics/red.png", false)]
    [InlineData("https://pictures.test/Assets/red.png", false)]
    public void Content_addresses_begin_with_Assets(string? url, bool expected) =>
        Assert.Equal(expected, GLoaderExtHelper.IsUrlAddressablesFormat(url));
}
