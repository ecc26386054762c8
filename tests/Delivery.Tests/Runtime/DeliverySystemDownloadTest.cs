using Backend.Faults;
using Delivery.Bundles;
using Delivery.Catalogs;
using Delivery.Operations;

namespace Delivery.Tests.Runtime;

public sealed class DeliverySystemDownloadTest : IAsyncLifetime
{
    private ContentServerFixture _content = null!;

    public async Task InitializeAsync() => _content = await ContentServerFixture.StartAsync();

    public async Task DisposeAsync() => await _content.DisposeAsync();

    [Fact]
    public void Fresh_cache_downloads_the_preload_label_with_progress_and_loads_an_asset()
    {
        var system = _content.CreateSystem();

        var size = system.GetDownloadSizeAsync("preload");
        _content.Complete(system, size);
        var text = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("text_", StringComparison.Ordinal));
        var shared = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("shared_", StringComparison.Ordinal));
        Assert.Equal(OperationStatus.Succeeded, size.Status);
        Assert.Equal(text.Size + shared.Size, size.Result);
        size.Release();

        var download = system.DownloadDependenciesAsync(["preload"]);
        var seen = new List<DownloadStatus>();
        while (!download.IsDone)
        {
            seen.Add(download.GetDownloadStatus());
            _content.Complete(system, download);
        }

        Assert.Equal(OperationStatus.Succeeded, download.Status);
        var final = download.GetDownloadStatus();
        Assert.True(final.IsDone);
        Assert.Equal(text.Size + shared.Size, final.TotalBytes);
        Assert.Equal(final.TotalBytes, final.DownloadedBytes);
        Assert.Equal(1f, download.PercentComplete);
        Assert.All(seen, s => Assert.InRange(s.Percent, 0f, 1f));
        download.Release();

        Assert.True(File.Exists(Path.Combine(system.BundleCacheFolder, text.Name)));
        Assert.Empty(Directory.GetFiles(system.BundleCacheFolder, "*.part"));

        var again = system.GetDownloadSizeAsync("preload");
        _content.Complete(system, again);
        Assert.Equal(0, again.Result);
        again.Release();

        var requestsBefore = _content.Requests.Records.Count;
        var load = system.LoadAssetAsync<string>("Assets/Text/hello.txt");
        _content.Complete(system, load);
        Assert.Equal(OperationStatus.Succeeded, load.Status);
        Assert.Equal("hello from the content server", load.Result);
        Assert.Equal(requestsBefore, _content.Requests.Records.Count);
        load.Release();
    }

    [Fact]
    public void Interrupted_download_resumes_with_a_range_request()
    {
        var big = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));
        var half = big.Size / 2;
        _content.Faults.Add(new FaultRule(big.Name, FaultKind.DropAfterBytes, AfterBytes: half));
        var system = _content.CreateSystem();

        var download = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, download);

        Assert.Equal(OperationStatus.Succeeded, download.Status);
        var requests = _content.Requests.Records.Where(r => r.Path.EndsWith(big.Name, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        Assert.NotNull(requests[1].Range);
        var resumedFrom = long.Parse(requests[1].Range!["bytes=".Length..].TrimEnd('-'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(resumedFrom, 1, half);
        Assert.Equal(big.Size, download.GetDownloadStatus().DownloadedBytes);
        Assert.Equal(big.Sha256, Sha256Of(Path.Combine(system.BundleCacheFolder, big.Name)));
        download.Release();
    }

    [Fact]
    public void Server_that_stops_sending_mid_file_is_left_and_the_rest_is_fetched_with_a_range_request()
    {
        var big = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));
        _content.Faults.Add(new FaultRule(big.Name, FaultKind.StallAfterBytes, AfterBytes: 70_000));
        var system = _content.CreateSystem();
        system.Cache.StallTimeout = TimeSpan.FromSeconds(1);

        var download = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, download);

        // A busy machine may see one more pause than the one injected; every request after the first resumes.
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        var requests = _content.Requests.Records.Where(r => r.Path.EndsWith(big.Name, StringComparison.Ordinal)).ToList();
        Assert.True(requests.Count >= 2);
        Assert.Null(requests[0].Range);
        Assert.All(requests.Skip(1), r => Assert.StartsWith("bytes=", r.Range, StringComparison.Ordinal));
        Assert.Equal(big.Sha256, Sha256Of(Path.Combine(system.BundleCacheFolder, big.Name)));
        download.Release();
    }

    [Fact]
    public void Downloads_of_one_bundle_at_once_share_one_request_and_one_leaving_does_not_stop_the_other()
    {
        var big = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));
        var system = _content.CreateSystem();
        var first = system.DownloadDependenciesAsync(["big"]);
        var second = system.DownloadDependenciesAsync(["big"]);
        var leaving = system.DownloadDependenciesAsync(["big"]);
        leaving.Release();

        _content.Complete(system, first);
        _content.Complete(system, second);

        Assert.Equal(OperationStatus.Succeeded, first.Status);
        Assert.Equal(OperationStatus.Succeeded, second.Status);
        Assert.Equal(second.GetDownloadStatus().TotalBytes, second.GetDownloadStatus().DownloadedBytes);
        Assert.Single(_content.Requests.Records, r => r.Path.EndsWith(big.Name, StringComparison.Ordinal));
        Assert.Equal(big.Sha256, Sha256Of(Path.Combine(system.BundleCacheFolder, big.Name)));
        first.Release();
        second.Release();
    }

    [Fact]
    public void Part_file_left_by_an_earlier_run_is_resumed_not_fetched_again()
    {
        var big = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));
        var system = _content.CreateSystem();
        Directory.CreateDirectory(system.BundleCacheFolder);
        var kept = File.ReadAllBytes(Path.Combine(_content.BundleFolder, big.Name)).AsSpan(0, 1000).ToArray();
        File.WriteAllBytes(Path.Combine(system.BundleCacheFolder, big.Name + ".part"), kept);

        var size = system.GetDownloadSizeAsync("big");
        _content.Complete(system, size);
        Assert.Equal(big.Size - 1000, size.Result);
        size.Release();

        var download = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, download);

        Assert.Equal(OperationStatus.Succeeded, download.Status);
        Assert.Equal("bytes=1000-", _content.Requests.Records.Single(r => r.Path.EndsWith(big.Name, StringComparison.Ordinal)).Range);
        download.Release();
    }

    public enum KeptHead
    {
        /// <summary>The head of the file the server still has, with its tag: only the tail comes.</summary>
        SameFileWithItsTag,

        /// <summary>The head of a file the server has since replaced: the tag no longer matches, the whole file comes.</summary>
        ChangedFileWithOldTag,

        /// <summary>A head left without a tag (an older cache) that does not fit: the resumed file fails, one clean download follows.</summary>
        ChangedFileWithoutTag,
    }

    [Theory]
    [InlineData(KeptHead.SameFileWithItsTag, 1, 206)]
    [InlineData(KeptHead.ChangedFileWithOldTag, 1, 200)]
    [InlineData(KeptHead.ChangedFileWithoutTag, 2, 200)]
    public void Part_file_resumes_only_while_the_server_file_is_the_one_it_came_from(KeptHead head, int requests, int lastStatus)
    {
        var big = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));
        var served = Path.Combine(_content.BundleFolder, big.Name);
        var etag = ServedETag(big.Name);
        var system = _content.CreateSystem();
        Directory.CreateDirectory(system.BundleCacheFolder);
        var part = Path.Combine(system.BundleCacheFolder, big.Name + ".part");
        var kept = head == KeptHead.SameFileWithItsTag ? File.ReadAllBytes(served).AsSpan(0, 1000).ToArray() : new byte[1000];
        File.WriteAllBytes(part, kept);
        if (head != KeptHead.ChangedFileWithoutTag)
        {
            File.WriteAllText(part + ".etag", head == KeptHead.SameFileWithItsTag ? etag : "\"an-older-file\"");
        }

        _content.Requests.Clear();
        var download = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, download);

        Assert.True(download.Status == OperationStatus.Succeeded, download.OperationException?.ToString());
        Assert.Equal(big.Sha256, Sha256Of(Path.Combine(system.BundleCacheFolder, big.Name)));
        var asked = _content.Requests.Records.Where(r => r.Path.EndsWith(big.Name, StringComparison.Ordinal)).ToList();
        Assert.Equal(requests, asked.Count);
        Assert.Equal("bytes=1000-", asked[0].Range);
        Assert.Equal(head == KeptHead.ChangedFileWithoutTag ? null : head == KeptHead.SameFileWithItsTag ? etag : "\"an-older-file\"", asked[0].IfRange);
        Assert.Equal(lastStatus, asked[^1].Status);
        Assert.Equal(big.Size, download.GetDownloadStatus().DownloadedBytes);
        Assert.Empty(Directory.GetFiles(system.BundleCacheFolder, "*.part*"));
        download.Release();
    }

    private string ServedETag(string bundleName)
    {
        using var http = new HttpClient(Delivery.Net.PinnedHttpHandler.Create(_content.Server.CertificateThumbprint, TimeSpan.FromSeconds(10)));
        using var head = new HttpRequestMessage(HttpMethod.Head, new Uri(_content.Server.HttpsUrl!, $"{ContentServerFixture.BuildVersion}/a/{bundleName}"));
        using var answer = http.Send(head);
        return answer.Headers.ETag!.ToString();
    }

    [Theory]
    [InlineData(FaultKind.CorruptByte, typeof(BundleVerificationException))]
    [InlineData(FaultKind.ServerError, typeof(HttpRequestException))]
    public void Bad_bundle_answer_fails_the_download_and_leaves_no_file(FaultKind fault, Type expected)
    {
        var big = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));
        _content.Faults.Add(new FaultRule(big.Name, fault, AfterBytes: 12345, Times: -1));
        var system = _content.CreateSystem();

        var download = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, download);

        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.IsType(expected, download.OperationException);
        Assert.Contains(big.Name, download.OperationException!.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetFiles(system.BundleCacheFolder), f => Path.GetFileName(f).StartsWith("big_", StringComparison.Ordinal));
        download.Release();

        // The failure is not sticky: once the server answers well, the same system gets the bundle.
        _content.Faults.Clear();
        var retry = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, retry);
        Assert.Equal(OperationStatus.Succeeded, retry.Status);
        retry.Release();
    }

    [Fact]
    public void Load_of_a_corrupt_bundle_fails_with_a_clear_exception()
    {
        var text = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("text_", StringComparison.Ordinal));
        _content.Faults.Add(new FaultRule(text.Name, FaultKind.CorruptByte, AfterBytes: 3, Times: -1));
        var system = _content.CreateSystem();

        var load = system.LoadAssetAsync<string>("Assets/Text/hello.txt");
        _content.Complete(system, load);

        Assert.Equal(OperationStatus.Failed, load.Status);
        var error = Assert.IsType<BundleVerificationException>(load.OperationException);
        Assert.Equal(text.Name, error.BundleName);
        Assert.Contains("SHA-256", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, system.LoadedBundleCount);
        Assert.False(File.Exists(Path.Combine(system.BundleCacheFolder, text.Name)));
        load.Release();
    }

    [Fact]
    public void Server_down_fails_the_operation_with_its_exception()
    {
        var url = _content.PatchHost;
        _content.StopServer();
        var system = _content.CreateSystem(remoteLoadPath: url);

        var initialize = system.InitializeAsync();
        _content.Complete(system, initialize);
        Assert.Equal(OperationStatus.Failed, initialize.Status);
        var error = Assert.IsType<CatalogException>(initialize.OperationException);
        Assert.IsType<HttpRequestException>(error.InnerException);

        var load = system.LoadAssetAsync<string>("Assets/Text/hello.txt");
        _content.Complete(system, load);
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.NotNull(load.OperationException);
        initialize.Release();
        load.Release();
    }

    [Fact]
    public void Server_down_after_start_fails_the_download_but_keeps_the_catalog()
    {
        var system = _content.CreateSystem();
        var initialize = system.InitializeAsync();
        _content.Complete(system, initialize);
        Assert.Equal(OperationStatus.Succeeded, initialize.Status);
        initialize.Release();
        _content.StopServer();

        var download = system.DownloadDependenciesAsync(["preload"]);
        _content.Complete(system, download);

        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.IsType<HttpRequestException>(download.OperationException);
        Assert.Single(system.ResourceLocators);
        download.Release();
    }

    [Fact]
    public void Certificate_that_is_not_pinned_is_refused()
    {
        _ = _content.Host;
        using var system = new DeliverySystemFactory(_content).Unpinned();

        var initialize = system.InitializeAsync();
        _content.Complete(system, initialize);

        Assert.Equal(OperationStatus.Failed, initialize.Status);
        Assert.IsType<HttpRequestException>(initialize.OperationException!.InnerException);
        initialize.Release();
    }

    internal static string Sha256Of(string path) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));
}
