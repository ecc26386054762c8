/*
 * Builds ten 20 MB bundles of random bytes, serves them from a BackendServer in the same process,
 * and times two ways of fetching them all. Setup prepares content, server and plain client;
 * EmptyCache runs before each iteration so that both rows start with no downloaded files; Cleanup
 * tears everything down. The URLs, the client and the delivery system are kept across iterations,
 * and everything written to disk lives under one temporary root.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Backend.Hosting;
using ContentBuilder;
using Delivery.Operations;
using Delivery.Runtime;
using Engine;
using Engine.Loop;

namespace Delivery.Benchmarks;

/// <summary>
/// 200 MB of preload bundles over loopback into an empty cache: our verified download (stream to a part file,
/// SHA-256 while streaming, rename) against a plain HttpClient stream copy of the same files, same parallelism.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class BenchmarkPreloadDownload
{
    private const int Bundles = 10;
    private const int BundleBytes = 20 * 1024 * 1024;

    private string _root = null!;
    private BackendServer _server = null!;
    private HttpClient _plain = null!;
    private List<string> _urls = null!;
    /// <summary>
    /// Null until the first EmptyCache creates it, so Cleanup must allow for a run that never got
    /// that far.
    /// </summary>
    private DeliverySystem? _system;
    private string _cache = null!;

    /// <summary>Plain HTTP, or HTTPS with the server's pinned certificate (what the app uses).</summary>
    [Params(false, true)]
    public bool Https { get; set; }

    /// <summary>
    /// Reads the running server, so it is usable only once Prepare has started it. Both rows take
    /// their address from here and so use the same protocol.
    /// </summary>
    private Uri Root => Https ? _server.HttpsUrl! : _server.HttpUrl!;

    [GlobalSetup]
    public void Setup()
    {
        Player.Start(new ManualClock());
        _root = Path.Combine(Path.GetTempPath(), "delivery-bench-" + Guid.NewGuid().ToString("N"));
        // Up to 800 MB live here: a run that fails or ends without its cleanup (a throwing benchmark) still deletes them.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteRoot();
        try
        {
            Prepare();
        }
        catch
        {
            DeleteRoot();
            throw;
        }
    }

    private void Prepare()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        // The fixed seed gives the same bundle bytes on every run.
        var random = new Random(7);
        var bytes = new byte[BundleBytes];
        var manifest = new List<string>();
        for (var i = 0; i < Bundles; i++)
        {
            // Images are stored without compression, so the build of 200 MB takes seconds.
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(content, $"part{i}"));
            File.WriteAllBytes(Path.Combine(content, $"part{i}", "data.png"), bytes);
            // With two dollar signs, single braces are literal JSON and double braces are holes.
            // The preload label is what VerifiedDownload asks for, so a bundle without it would be
            // fetched by the baseline only.
            manifest.Add($$"""{ "bundle": "part{{i}}", "folder": "part{{i}}", "address": "Assets/Part{{i}}/", "labels": ["preload"] }""");
        }

        File.WriteAllText(Path.Combine(content, "content.json"), $$"""{ "groups": [ {{string.Join(",", manifest)}} ] }""");
        var build = ContentBuild.Run(new BuildOptions(content, Path.Combine(_root, "out")));
        _server = BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = Path.Combine(_root, "out", "server"),
            DataFolder = Path.Combine(_root, "data"),
        }).GetAwaiter().GetResult();
        _urls = [.. build.Catalog.Bundles.Select(b => new Uri(Root, $"1.0.0/a/{b.Name}").ToString())];
        var thumbprint = _server.CertificateThumbprint;
        var handler = new SocketsHttpHandler();
        // A certificate that passes normal validation is accepted at once; otherwise its SHA-256
        // hash must equal the server's thumbprint.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            errors == System.Net.Security.SslPolicyErrors.None
            || (certificate is System.Security.Cryptography.X509Certificates.X509Certificate2 full
                && full.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256) == thumbprint);
        _plain = new HttpClient(handler);
    }

    [IterationSetup]
    public void EmptyCache()
    {
        // One system (and one client) for all iterations, as for the baseline: both run on warm connections.
        if (_system is null)
        {
            _cache = Path.Combine(_root, "cache");
            _system = new DeliverySystem(new DeliverySettings
            {
                CacheFolder = _cache,
                RemoteLoadPath = Root.ToString(),
                PinnedCertificateThumbprint = _server.CertificateThumbprint,
            });
            // Blocks here, in iteration setup, so that initialization stays out of the measured
            // time.
            _system.InitializeAsync().WaitForCompletion();
        }

        _system.ClearCache();
        var copies = Path.Combine(_root, "copies");
        if (Directory.Exists(copies))
        {
            Directory.Delete(copies, recursive: true);
        }
    }

    [Benchmark(Baseline = true, Description = "HttpClient stream copy")]
    public void PlainCopy()
    {
        var copies = Path.Combine(_root, "copies");
        Directory.CreateDirectory(copies);
        // At most four copies run at once; changing this number changes the parallelism the two
        // rows are meant to share.
        using var gate = new SemaphoreSlim(4);
        Task.WhenAll(_urls.Select(async (url, i) =>
        {
            await gate.WaitAsync();
            try
            {
                // Returns once the headers are in, so the body streams to the file instead of
                // being buffered whole, 20 MB at a time, in memory.
                using var response = await _plain.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
                await using var body = await response.Content.ReadAsStreamAsync();
                await using var file = File.Create(Path.Combine(copies, $"copy{i}"));
                await body.CopyToAsync(file);
            }
            finally
            {
                // Released even when a copy fails; otherwise lost slots could leave the remaining
                // copies, and WhenAll with them, waiting forever.
                gate.Release();
            }
        })).GetAwaiter().GetResult();
    }

    [Benchmark(Description = "DownloadDependenciesAsync (verified)")]
    public void VerifiedDownload()
    {
        var handle = _system!.DownloadDependenciesAsync(["preload"]);
        handle.WaitForCompletion();
        // A failed download must throw, or its short time would count as a valid measurement.
        if (handle.Status != OperationStatus.Succeeded)
        {
            throw handle.OperationException!;
        }

        handle.Release();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both clients are disposed before the server they talk to, and the folder goes last, even
        // if one of these steps throws.
        try
        {
            _system?.Dispose();
            _system = null;
            _plain.Dispose();
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Player.Shutdown();
        }
        finally
        {
            DeleteRoot();
        }
    }

    /// <summary>
    /// Can run more than once, from a failed Setup, from Cleanup and at process exit, so a missing
    /// folder is fine. I/O and access errors are only printed, which keeps them from replacing the
    /// exception Setup rethrows.
    /// </summary>
    private void DeleteRoot()
    {
        try
        {
            if (Directory.Exists(_root))
            {
                Directory.Delete(_root, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not delete '{_root}': {e.Message}");
        }
    }
}
