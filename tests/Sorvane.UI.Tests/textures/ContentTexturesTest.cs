/*
 * Tests how content textures reach GLoader objects through GAddressablesNTextureManager.
 * LoadTextureTo hands over a cached texture at once; otherwise it queues the request, loads in a
 * later frame, and sends failed or undeliverable requests to a retry queue that works in ticks.
 * Freed textures stay in a shared cache until CleanUnusedResources gives them back to the asset
 * layer. The manager, the cache, the IsInGame flag and the loading event are static, so setup sets
 * the flag and subscribes, and teardown unsubscribes before the content goes.
 */
using Backend.Faults;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.UI.Textures;
using Toolkit;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Tests.Textures;

public sealed class ContentTexturesTest : IAsyncLifetime
{
    /// <summary>
    /// Seconds per stepped frame: 20 frames make 1 s and 40 make 2 s, long enough for retry ticks
    /// to show themselves.
    /// </summary>
    private const double Frame = 0.05;
    /// <summary>
    /// The completed flags in the order they were raised: false when a request begins to load, true
    /// when a load is done.
    /// </summary>
    private readonly List<bool> _loadingEvents = [];
    private UIContent _content = null!;

    public async Task InitializeAsync()
    {
        _content = await UIContent.StartAsync();
        // Loaded textures are handed to loaders only while this is true; one test turns it off to
        // see them wait.
        GlobalVariable.IsInGame = true;
        IssueLoadingTask.On(OnLoading);
    }

    public async Task DisposeAsync()
    {
        IssueLoadingTask.Off(OnLoading);
        await _content.DisposeAsync();
    }

    private static GAddressablesNTextureManager Manager => GAddressablesNTextureManager.Instance!;

    private void OnLoading(IssueLoadingTask e)
    {
        // Other work may raise the same event, so just the texture manager's entries are kept.
        if (e.taskSource is GAddressablesNTextureManager)
        {
            _loadingEvents.Add(e.completed);
        }
    }

    private static (byte R, byte G, byte B) ColourOf(GLoader loader)
    {
        var (r, g, b, _) = ((Texture)loader.texture!.nativeTexture!).GetPixel(1, 1);
        return (r, g, b);
    }

    /// <summary>
    /// Returns a list that goes on filling: the handler adds the loader's url at each success, so
    /// the list gives the order in which pictures appeared.
    /// </summary>
    private static List<string> Shown(GLoader loader)
    {
        var shown = new List<string>();
        loader.onLoadSuccess.Add(() => shown.Add(loader.url!));
        return shown;
    }

    /// <summary>
    /// Adds the frame number at each failed load; the tests use the count, which covers the first
    /// try and its retries alike.
    /// </summary>
    private static List<int> Failures(GLoader loader)
    {
        var failures = new List<int>();
        loader.onLoadFailed.Add(() => failures.Add(Engine.Loop.Time.FrameCount));
        return failures;
    }

    [Fact]
    public void Two_loaders_asking_in_one_frame_share_one_load_and_give_the_texture_back_to_the_asset_layer()
    {
        var first = new GLoader();
        var second = new GLoader();

        Manager.LoadTextureTo("Assets/Pics/red.png", first);
        Manager.LoadTextureTo("Assets/Pics/red.png", second);
        Assert.Null(first.texture);

        _content.StepUntil(() => first.texture is not null && second.texture is not null, Frame);

        Assert.Same(first.texture, second.texture);
        Assert.Equal(UIContent.Colours["red"], ColourOf(first));
        Assert.Equal(4, first.texture!.refCount);
        Assert.Equal(1, _content.Delivery.LoadedAssetCount);
        // One false for each of the two requests, but a single true, because they share one load.
        Assert.Equal([false, false, true], _loadingEvents);

        // Taken before the loaders let go, so its destruction can be checked afterwards.
        var native = (Texture)first.texture.nativeTexture!;
        Manager.TryFreeTextureFrom(first);
        Manager.TryFreeTextureFrom(second);
        // Freeing both loaders leaves the texture cached without users; this step drops it and
        // returns the asset.
        GLoaderExtHelper.CleanUnusedResources();

        Assert.True(native.IsDestroyed);
        Assert.Equal(0, _content.Delivery.LoadedAssetCount);
        Assert.Equal(0, ContentTextureHandles.Count);
    }

    [Fact]
    public void A_cached_texture_is_handed_over_at_once_without_waiting_a_frame()
    {
        var first = new GLoader();
        Manager.LoadTextureTo("Assets/Pics/green.png", first);
        _content.StepUntil(() => first.texture is not null, Frame);
        // Forgets the first load's events, so the empty list below speaks for the second request
        // alone.
        _loadingEvents.Clear();

        var later = new GLoader();
        Manager.LoadTextureTo("Assets/Pics/green.png", later, "Assets/Pics/waiting");

        Assert.Same(first.texture, later.texture);
        // With a cache hit the loader gets the address itself, not the url passed for the waiting
        // time.
        Assert.Equal("Assets/Pics/green.png", later.url);
        Assert.Empty(_loadingEvents);
    }

    [Fact]
    public void A_loader_asked_for_a_and_then_for_b_before_a_arrives_shows_b_and_never_a()
    {
        var loader = new GLoader();
        var shown = Shown(loader);

        Manager.LoadTextureTo("Assets/Pics/red.png", loader);
        Manager.LoadTextureTo("Assets/Pics/blue.png", loader);
        // Waits for both loads to end, since red could still arrive after blue is shown.
        _content.StepUntil(() => loader.texture is not null && Manager.RunningLoadCount == 0, Frame);

        // The voided load of A waits for a retry that has no loader to serve; let the ticks go by.
        _content.Host.Step(40, Frame);

        Assert.Equal(["Assets/Pics/blue.png"], shown);
        Assert.Equal(UIContent.Colours["blue"], ColourOf(loader));
    }

    [Fact]
    public void Before_the_game_runs_a_loaded_texture_waits_in_the_cache_and_the_next_retry_tick_delivers_it()
    {
        // Undoes the setup's value before the request is made.
        GlobalVariable.IsInGame = false;
        var loader = new GLoader();

        Manager.LoadTextureTo("Assets/Pics/red.png", loader);
        _content.StepUntil(() => GLoaderExtHelper.TryGetTexture("Assets/Pics/red.png", out _) && Manager.RunningLoadCount == 0, Frame);
        // One more second passes without a delivery; the request stays in the retry queue and is
        // not dropped.
        _content.Host.Step(20, Frame);
        Assert.Null(loader.texture);
        Assert.Equal(1, Manager.RetryQueueCount);

        GlobalVariable.IsInGame = true;
        // Seven frames are 0.35 s, within which a retry tick must fall; the texture comes from the
        // cache.
        _content.Host.Step(7, Frame);

        Assert.NotNull(loader.texture);
        Assert.Equal(UIContent.Colours["red"], ColourOf(loader));
        Assert.Equal(0, Manager.RetryQueueCount);
    }

    [Fact]
    public void A_load_that_keeps_failing_is_tried_once_and_retried_three_times_then_dropped_and_a_later_request_starts_over()
    {
        var loader = new GLoader();
        var failures = Failures(loader);

        Manager.LoadTextureTo("Assets/Pics/broken.png", loader);
        // One try and three retries make four failures.
        _content.StepUntil(() => failures.Count == 4 && !Manager.RetryRunning, Frame);
        // Two more seconds, in which a fifth try would show up.
        _content.Host.Step(40, Frame);

        Assert.Equal(4, failures.Count);
        Assert.Null(loader.texture);
        Assert.Equal(0, ContentTextureHandles.Count);
        Assert.Equal(0, _content.Delivery.LoadedAssetCount);

        // Its count went with it: three retries again.
        Manager.LoadTextureTo("Assets/Pics/broken.png", loader);
        _content.StepUntil(() => failures.Count == 8 && !Manager.RetryRunning, Frame);
        _content.Host.Step(40, Frame);
        Assert.Equal(8, failures.Count);
    }

    [Fact]
    public void Retries_made_before_a_success_stay_counted_for_that_address_and_loader()
    {
        var loader = new GLoader();
        var failures = Failures(loader);
        // The first two bundle requests fail. The Remote address is used because its content is
        // fetched from the server, where the fault applies.
        _content.Faults.Add(new FaultRule(".bundle", FaultKind.ServerError, Times: 2));

        // A failed try, a failed retry, then a retry that succeeds: two of three retries are used up.
        Manager.LoadTextureTo("Assets/Remote/red.png", loader);
        _content.StepUntil(() => loader.texture is not null, Frame);
        Assert.Equal(2, failures.Count);

        Manager.TryFreeTextureFrom(loader);
        GLoaderExtHelper.CleanUnusedResources();
        // Freeing and cleaning empty the texture cache, and this empties the downloaded content;
        // with either left, the next request would succeed without the server.
        Assert.True(_content.Delivery.ClearCache());
        _content.Faults.Add(new FaultRule(".bundle", FaultKind.ServerError, Times: -1));

        Manager.LoadTextureTo("Assets/Remote/red.png", loader);
        _content.StepUntil(() => failures.Count >= 3 && !Manager.RetryRunning, Frame);
        // The wait above can end between the failed try and the last retry, so these two seconds
        // let that retry run.
        _content.Host.Step(40, Frame);

        // Two failures from before, one new try and the one retry left: 2 + 1 + 1 = 4. A fresh
        // count would have given 2 + 4 = 6.
        Assert.Equal(4, failures.Count);
        Assert.Null(loader.texture);
    }

    /// <summary>
    /// With an empty clear url the new loader's url stays null; a given one is set although no load
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("Assets/Pics/missing.png", "", null)]
    [InlineData("Assets/Pics/missing.png", "Assets/Pics/cleared", "Assets/Pics/cleared")]
    [InlineData("Assets/Pics/notes.txt", "Assets/Pics/cleared", "Assets/Pics/cleared")]
    public void An_address_without_a_texture_loads_nothing_and_only_a_clear_url_changes_the_loader(string address, string clearUrl,
        string? expectedUrl)
    {
        var loader = new GLoader();

        Manager.LoadTextureTo(address, loader, clearUrl);
        _content.Host.Step(10, Frame);

        Assert.Equal(expectedUrl, loader.url);
        Assert.Null(loader.texture);
        // No event and no queued retry: an address without a texture is turned away, not treated
        // as a failed load.
        Assert.Empty(_loadingEvents);
        Assert.Equal(0, Manager.RetryQueueCount);
    }

    [Fact]
    public void Asking_a_loader_for_what_it_shows_or_loads_does_nothing_also_once_the_cache_lost_it()
    {
        var loader = new GLoader();
        Manager.LoadTextureTo("Assets/Pics/red.png", loader);
        Manager.LoadTextureTo("Assets/Pics/red.png", loader);
        _content.StepUntil(() => loader.texture is not null, Frame);
        // Two requests, but one start and one end: the second finds its address already loading
        // and adds nothing.
        Assert.Equal([false, true], _loadingEvents);

        // Empties the cache while the loader keeps its url, and that url is enough for the same
        // request to be ignored.
        GLoaderExtHelper.PurgeTextures();
        _loadingEvents.Clear();
        Manager.LoadTextureTo("Assets/Pics/red.png", loader);
        _content.Host.Step(10, Frame);

        Assert.Empty(_loadingEvents);
        Assert.Equal("Assets/Pics/red.png", loader.url);
    }

    [Fact]
    public void After_the_manager_is_released_a_waiting_request_starts_no_load_and_a_load_in_flight_goes_back_when_it_ends()
    {
        var waiting = new GLoader();
        Manager.LoadTextureTo("Assets/Pics/red.png", waiting);
        // No frame has run since the request, so its load has not started; destroying the manager
        // now must cancel it.
        Manager.Destroy();
        _content.Host.Step(10, Frame);
        Assert.Empty(_loadingEvents);
        Assert.Equal(0, _content.Delivery.LoadedAssetCount);

        _content.Faults.Add(new FaultRule(".bundle", FaultKind.Slow, Delay: TimeSpan.FromMilliseconds(300)));
        var loading = new GLoader();
        Manager.LoadTextureTo("Assets/Remote/blue.png", loading);
        // This time the load must be under way before the manager is destroyed, and the slow
        // bundle keeps it open long enough.
        _content.StepUntil(() => Manager.RunningLoadCount == 1, Frame);
        Manager.Destroy();

        // The bundle request is checked first because the asset count is also 0 before the load
        // gets anywhere; the count alone could end the wait too soon.
        _content.StepUntil(() => _content.Requests.Records.Any(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal))
            && _content.Delivery.LoadedAssetCount == 0, Frame);
        // One second more for a late delivery to show; the texture must reach neither the loader
        // nor the cache, and no handle may stay behind.
        _content.Host.Step(20, Frame);

        Assert.Null(loading.texture);
        Assert.False(GLoaderExtHelper.TryGetTexture("Assets/Remote/blue.png", out _));
        Assert.Equal(0, ContentTextureHandles.Count);
    }
}
