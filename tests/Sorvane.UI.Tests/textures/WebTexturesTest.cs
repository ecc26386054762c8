/*
 * Drives GNetworkNTextureManager from a download request to the loader's image or failure, against
 * a local test server whose answers can be slowed, stalled or cut by fault rules. InitializeAsync
 * starts the server and host and subscribes to the loading events; the tests then request pictures
 * and step frames until a condition holds, since nothing advances between steps. Results are read
 * from the loaders, the server's request records, the captured log and the recorded loading
 * events. Some tests replace the built-in download with their own request function, which delivers
 * through CreateResultNTexture.
 */
using Backend.Faults;
using Engine.Logging;
using Engine.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Sorvane.Core.Events;
using Sorvane.UI.Textures;
using Toolkit;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Tests.Textures;

public sealed class WebTexturesTest : IAsyncLifetime
{
    /// <summary>
    /// Seconds of stepped time per frame, so a two-second limit is reached after about twenty
    /// steps.
    /// </summary>
    private const double Frame = 0.1;
    /// <summary>
    /// Holds the completed flag of each event the manager raises: false when a loader's request
    /// starts loading, true when a download is over.
    /// </summary>
    private readonly List<bool> _loadingEvents = [];
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private UIContent _content = null!;

    public async Task InitializeAsync()
    {
        _content = await UIContent.StartAsync(MapTestRoutes);
        IssueLoadingTask.On(OnLoading);

        // The frames run on a stepped clock far ahead of the real transfers: only the tests of the time limit meet it.
        Manager.Limits = new WebPictureLimits { Timeout = TimeSpan.FromHours(1) };
    }

    public async Task DisposeAsync()
    {
        // The subscription is made through a static method, so it has to be undone or this
        // instance would go on receiving events after its test.
        IssueLoadingTask.Off(OnLoading);
        await _content.DisposeAsync();
    }

    private static GNetworkNTextureManager Manager => GNetworkNTextureManager.Instance!;

    // A body with no announced length that never ends.
    private static void MapTestRoutes(RouteGroupBuilder api) =>
        api.MapGet("/endless", async (HttpContext context) =>
        {
            // With a limit of 100,000 bytes, six chunks (98,304) still fit and the seventh
            // (114,688) goes over. The request's abort token ends the loop once the client hangs
            // up.
            var chunk = new byte[16 * 1024];
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        });

    private void OnLoading(IssueLoadingTask e)
    {
        // The event can carry other task sources, which would upset the exact sequences the tests
        // compare.
        if (e.taskSource is GNetworkNTextureManager)
        {
            _loadingEvents.Add(e.completed);
        }
    }

    /// <summary>
    /// The path must match exactly, leading slash included.
    /// </summary>
    private int GetsOf(string path) => _content.Requests.Records.Count(r => r.Path == path);

    private static (byte R, byte G, byte B) ColourOf(GLoader loader)
    {
        // Call this only once the loader shows a picture, as a missing texture would throw here.
        // Alpha is dropped because the expected colours have three parts.
        var (r, g, b, _) = ((Texture)loader.texture!.nativeTexture!).GetPixel(1, 1);
        return (r, g, b);
    }

    [Fact]
    public void Two_loaders_asking_for_one_picture_share_one_download_and_the_picture_goes_once_neither_shows_it()
    {
        var url = _content.Web("web/red.png");
        var first = new GLoader();
        var second = new GLoader();

        Manager.DownloadLoadTextureFor(url, first);
        Manager.DownloadLoadTextureFor(url, second);
        _content.StepUntil(() => first.texture is not null && second.texture is not null, Frame);

        Assert.Same(first.texture, second.texture);
        Assert.Equal(UIContent.Colours["red"], ColourOf(first));
        Assert.Equal(1, GetsOf("/web/red.png"));
        // Two loaders with two counts each, one for the drawn image and one for the hold.
        Assert.Equal(4, first.texture!.refCount);
        // Both requests report a start, but the one download they share reports a single
        // completion.
        Assert.Equal([false, false, true], _loadingEvents);

        // Taken before the releases, because a released loader no longer leads to the texture.
        var native = (Texture)first.texture.nativeTexture!;
        GLoaderExtHelper.TryRelease(first);
        GLoaderExtHelper.TryRelease(second);
        GLoaderExtHelper.CleanUnusedResources();
        Assert.True(native.IsDestroyed);
    }

    /// <summary>
    /// Slowing red makes the outdated download end last, and slowing blue makes it end first; blue
    /// has to win both times.
    /// </summary>
    [Theory]
    [InlineData("red.png")]
    [InlineData("blue.png")]
    public void A_loader_asked_for_a_then_b_shows_b_whichever_download_ends_first(string slower)
    {
        _content.Faults.Add(new FaultRule(slower, FaultKind.Slow, Delay: TimeSpan.FromMilliseconds(300)));
        var loader = new GLoader();
        var shown = new List<string>();
        loader.onLoadSuccess.Add(() => shown.Add(loader.url!));

        Manager.DownloadLoadTextureFor(_content.Web("web/red.png"), loader);
        _content.Host.Step(Frame);
        Manager.DownloadLoadTextureFor(_content.Web("web/blue.png"), loader);
        // Waiting for both downloads to finish, not just for a picture to appear, gives a late red
        // its chance to replace blue wrongly.
        _content.StepUntil(() => Manager.RunningCount == 0 && GetsOf("/web/red.png") == 1 && GetsOf("/web/blue.png") == 1, Frame);

        Assert.Equal([_content.Web("web/blue.png")], shown);
        Assert.Equal(UIContent.Colours["blue"], ColourOf(loader));
    }

    /// <summary>
    /// Each row gives the path, the fault, the bytes sent before the fault, the time limit in
    /// stepped seconds and a text the warning must contain. The limit of 3600 keeps time out of the
    /// first six rows, so only the last two fail by it.
    /// </summary>
    public static TheoryData<string, FaultKind?, long, double, string> FailedDownloads => new()
    {
        { "web/missing.png", null, 0, 3600, "404" },
        { "web/not-a-picture.png", null, 0, 3600, "not a picture" },
        { "web/huge.png", null, 0, 3600, "8192x8192 pixels" },
        { "web/big.bin", null, 0, 3600, "300000 bytes, more than the 100000" },
        { "api/endless", null, 0, 3600, "more than the 100000 bytes" },
        { "web/red.png", FaultKind.DropAfterBytes, 20, 3600, "could not be downloaded" },
        { "web/red.png", FaultKind.StallAfterBytes, 20, 2, "did not arrive within 2 s" },
        { "web/red.png", FaultKind.Slow, 0, 2, "did not arrive within 2 s" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_slow_or_oversized_download_fails_its_loader_then_calls_back_and_leaves_nothing_behind(string path, FaultKind? fault,
        long afterBytes, double timeoutSeconds, string reason)
    {
        Manager.Limits = new WebPictureLimits { MaxBytes = 100_000, Timeout = TimeSpan.FromSeconds(timeoutSeconds) };
        if (fault is { } kind)
        {
            // The rule is matched by file name, so the folder is cut off. The 30-second delay is
            // far beyond the 2-second limit, so the slow row runs into the limit first.
            _content.Faults.Add(new FaultRule(Path.GetFileName(path), kind, afterBytes, TimeSpan.FromSeconds(30)));
        }

        var url = _content.Web(path);
        var loader = new GLoader();
        var calls = new List<string>();
        loader.onLoadFailed.Add(() => calls.Add("loader"));

        Manager.DownloadLoadTextureFor(url, loader, () => calls.Add("failcb"));
        _content.StepUntil(() => calls.Count == 2, Frame);

        // The loader fails first, so the caller's callback already finds it in its failed state.
        Assert.Equal(["loader", "failcb"], calls);
        Assert.True(loader.loadFailed);
        Assert.Null(loader.texture);
        Assert.False(GLoaderExtHelper.TryGetTexture(url, out _));
        Assert.Equal(0, Manager.RunningCount);
        // A failure also closes the loading event that the request opened.
        Assert.Equal([false, true], _loadingEvents);
        var warnings = _content.Host.LogCapture.Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message).ToList();
        Assert.True(warnings.Any(w => w.Contains(url, StringComparison.Ordinal) && w.Contains(reason, StringComparison.Ordinal)),
            $"No warning names '{url}' and '{reason}': {string.Join(" | ", warnings)}");
    }

    [Theory]
    [InlineData("web/green.png", true)]
    [InlineData("web/missing.png", false)]
    public void A_request_for_a_running_download_waits_for_it_and_takes_its_outcome(string path, bool arrives)
    {
        var url = _content.Web(path);
        var first = new GLoader();
        var waiting = new GLoader();
        var waitingFailed = 0;

        Manager.DownloadLoadTextureFor(url, first);
        // One frame between the requests lets the first download get under way, so the second has
        // a running one to join.
        _content.Host.Step(Frame);
        Manager.DownloadLoadTextureFor(url, waiting, () => waitingFailed++);
        _content.StepUntil(() => (waiting.texture is not null || waitingFailed > 0) && Manager.RunningCount == 0, Frame);

        Assert.Equal(1, GetsOf("/" + path));
        Assert.Equal(arrives, waiting.texture is not null);
        Assert.Equal(arrives ? 0 : 1, waitingFailed);
        // In the failing case both textures are null, which Assert.Same accepts as well.
        Assert.Same(first.texture, waiting.texture);
    }

    [Fact]
    public void A_caller_supplied_request_gets_its_data_and_may_hand_over_its_picture_at_once()
    {
        var calls = new List<(string Url, object? Data)>();
        GameTask Request(string url, object? data, CancellationToken token)
        {
            calls.Add((url, data));
            // The picture is handed over before the function has even returned its task, so the
            // manager must cope with a result that comes before the request ends.
            Manager.CreateResultNTexture(url, new Texture(2, 2));
            return GameTask.CompletedTask;
        }

        var loader = new GLoader();
        Manager.DownloadLoadTextureFor("custom://avatar/7", loader, reqfunc: Request, customData: 7);
        _content.StepUntil(() => loader.texture is not null, Frame);

        Assert.Equal([("custom://avatar/7", (object?)7)], calls);
        Assert.Equal(0, Manager.RunningCount);

        var other = new GLoader();
        Manager.DownloadLoadTextureFor("custom://avatar/7", other, reqfunc: Request, customData: 7);
        // The URL is cached by now, so the second loader has its texture without a single frame,
        // and Request is not called again.
        Assert.Same(loader.texture, other.texture);
        Assert.Single(calls);
    }

    [Fact]
    public void A_caller_supplied_request_that_ends_without_a_result_or_throws_fails_its_loader_and_leaves_the_url_free()
    {
        var calls = 0;
        GameTask Forgets(string url, object? data, CancellationToken token)
        {
            calls++;
            // Ends normally one frame later without ever calling CreateResultNTexture.
            return GameTask.NextFrame(cancellationToken: token);
        }

        GameTask Throws(string url, object? data, CancellationToken token)
        {
            calls++;
            // The method isn't async, so this is thrown straight out of the call and not carried
            // by a returned task.
            throw new InvalidOperationException("the picture service is down");
        }

        var loader = new GLoader();
        var failed = 0;
        loader.onLoadFailed.Add(() => failed++);
        Manager.DownloadLoadTextureFor("custom://avatar/8", loader, reqfunc: Forgets);
        _content.StepUntil(() => failed == 1, Frame);

        Assert.Equal(0, Manager.RunningCount);
        Assert.Contains(_content.Host.LogCapture.Entries, e => e.Type == LogType.Warning
            && e.Message.Contains("custom://avatar/8", StringComparison.Ordinal) && e.Message.Contains("without handing over", StringComparison.Ordinal));

        // The same loader is used again, so its failure count goes from 1 to 2. A thrown exception
        // is logged as such, while a forgotten result only gives a warning.
        Manager.DownloadLoadTextureFor("custom://avatar/9", loader, reqfunc: Throws);
        _content.StepUntil(() => failed == 2, Frame);
        Assert.Equal(2, calls);
        Assert.Equal(0, Manager.RunningCount);
        Assert.Contains(_content.Host.LogCapture.Entries, e => e.Type == LogType.Exception
            && e.Message.Contains("the picture service is down", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_that_arrives_after_the_manager_is_released_reaches_no_loader_and_is_destroyed()
    {
        var late = new Texture(2, 2);
        var released = false;
        // Kept in a local because the request still calls this manager after it has been
        // destroyed.
        var manager = Manager;
        async GameTask Late(string url, object? data, CancellationToken token)
        {
            // The loop doesn't watch its token, so the picture is delivered even though the
            // request was cancelled.
            while (!released)
            {
                await GameTask.Yield();
            }

            // If this failed, the line below would not run, late would never be destroyed and the
            // wait at the end of the test could not succeed.
            Assert.True(token.IsCancellationRequested);
            manager.CreateResultNTexture(url, late);
        }

        var loader = new GLoader();
        manager.DownloadLoadTextureFor("custom://late", loader, reqfunc: Late);
        _content.StepUntil(() => manager.RunningCount == 1, Frame);
        // Destroy comes before the flag, so the token is already cancelled when Late wakes up.
        manager.Destroy();
        released = true;

        _content.StepUntil(() => late.IsDestroyed, Frame);
        Assert.Null(loader.texture);
        Assert.False(loader.loadFailed);
        Assert.False(GLoaderExtHelper.TryGetTexture("custom://late", out _));
    }

    [Fact]
    public void The_built_in_download_stops_when_the_manager_is_released()
    {
        // Stalling after ten bytes keeps the transfer open, so Destroy meets a download that is
        // really running.
        _content.Faults.Add(new FaultRule("blue.png", FaultKind.StallAfterBytes, 10));
        var url = _content.Web("web/blue.png");
        var loader = new GLoader();
        var manager = Manager;
        manager.DownloadLoadTextureFor(url, loader);
        _content.StepUntil(() => GetsOf("/web/blue.png") == 1, Frame);

        manager.Destroy();
        // A few frames give the cancellation time to surface; it must then show neither as a
        // loader failure nor in the log.
        _content.Host.Step(5, Frame);

        Assert.Null(loader.texture);
        Assert.False(loader.loadFailed);
        Assert.False(GLoaderExtHelper.TryGetTexture(url, out _));
        Assert.DoesNotContain(_content.Host.LogCapture.Entries, e => e.Type is LogType.Warning or LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Without_a_loader_the_download_is_refused_and_an_empty_result_only_reports_that_nothing_runs()
    {
        Assert.Throws<ArgumentNullException>(() => Manager.DownloadLoadTextureFor(_content.Web("web/red.png"), null!));

        Manager.CreateResultNTexture(string.Empty, null);
        // Only the completion from the empty result is recorded, so the refused call above raised
        // no start event.
        Assert.Equal([true], _loadingEvents);
        Assert.Equal(0, Manager.RunningCount);
    }
}
