using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Backend.Hosting;
using ContentBuilder;
using Delivery.Modules;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Prefs;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot.Benchmarks;

/// <summary>
/// Start-up from launch to "PrepareStartGame" with an up-to-date cache, against the same work done directly: the
/// app configuration fetched on a new HTTPS client, then through the asset layer the code-module asset with its
/// metadata and module images loaded into the process, the atlas manager template made into an object, and the
/// game's root objects created. The settle delay is not taken (no recent quit), as after a long pause.
/// </summary>
[Config(typeof(Config))]
[MinColumn]
[MaxColumn]
public class BenchmarkStartUp
{
    /// <summary>
    /// In process, one launch per iteration: on a loaded machine a separate runner cannot be built and set up within
    /// BenchmarkDotNet's time-out, and each launch starts from a fresh player as a new process would.
    /// </summary>
    public sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(3).WithIterationCount(20).WithInvocationCount(1).WithUnrollFactor(1));
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }

    // The root objects start-up creates, by module and component name.
    private static readonly (string Module, string Component)[] s_rootObjects =
    [
        ("Notifications", "NotifyManager"),
        ("Game", "ReturnCodeController"),
        ("Game", "RenderingManager"),
        ("Game", "PerformanceManager"),
        ("Game", "App"),
    ];

    private string _root = null!;
    private string _content = null!;
    private BackendServer _server = null!;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        var repo = FindRepo();
        _root = Path.Combine(Path.GetTempPath(), "boot-bench", Guid.NewGuid().ToString("N"));

        // One content build beside the suite's own build output, brought up to date by each run: building the code
        // modules takes minutes on a loaded machine, and each BenchmarkDotNet process would otherwise pay for it.
        _content = Path.Combine(repo, "bench", "Sorvane.Boot.Benchmarks", "obj", "content-build");
        var options = new BuildOptions(Path.Combine(repo, "content"), _content);
        ConfigPublisher.Publish(options, ContentBuild.Run(options));
        _server = Task.Run(() => BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = Path.Combine(_content, "server"),
            DataFolder = Path.Combine(_root, "server-data"),
            HttpPort = null,
            HttpsPort = 0,
            RequestLog = Requests,
        })).GetAwaiter().GetResult();
        BuiltInText.Root = Path.Combine(repo, "src", "App", "BuiltIn");

        // The first launch fills the cache; the measured ones find it up to date.
        StartUpToHandOver();
        EndRun();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EndRun();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [IterationCleanup]
    public void EndRun()
    {
        // Ending the player forgets the launch, as a new process would start.
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true, Description = "the same work directly: configuration fetch, content loads, root objects")]
    public int DirectStartUpWork()
    {
        var configuration = AppConfigurationFetch();
        return DirectContentLoads() + (configuration > 0 ? 1 : 0);
    }

    /// <summary>The content part of <see cref="DirectStartUpWork"/>: what start-up loads and creates after the round trip.</summary>
    public int DirectContentLoads()
    {
        _host = new HeadlessHost();
        var delivery = ContentDelivery.Start(Settings());
        var moduleHandle = delivery.LoadAssetAsync<object>(GameShell.HotUpdateDataAddress);
        Complete(moduleHandle);
        var modules = delivery.TemplateInstantiator!.Instantiate(moduleHandle.Result, null, worldSpace: false);
        var data = modules.GetComponent<HotUpdateData>()!;
        var loader = new CodeModuleLoader("benchmark");
        foreach (TextAsset metadata in data.aotDllList)
        {
            delivery.TryGetRecordedSha256(metadata, out var hash);
            loader.RegisterMetadataModule(metadata.Span, hash, out _);
        }

        foreach (TextAsset image in data.updateDllList)
        {
            delivery.TryGetRecordedSha256(image, out var hash);
            loader.LoadCodeModule(image.Span, hash, image.Name);
        }

        EngineObject.Destroy(modules);
        moduleHandle.Release();
        var atlasHandle = delivery.LoadAssetAsync<object>(GameShell.AtlasManagerAddress);
        Complete(atlasHandle);
        var atlas = delivery.TemplateInstantiator!.Instantiate(atlasHandle.Result, null, worldSpace: false);
        atlasHandle.Release();
        foreach (var (module, component) in s_rootObjects)
        {
            AssemblyHelper.CreateGameObject(loader.FindModule(module), component, null);
        }

        return loader.LoadedModules.Count + (atlas is null ? 0 : 1);
    }

    /// <summary>The part of start-up that is a round trip to the server: one fresh client fetching the app configuration.</summary>
    [Benchmark(Description = "app configuration fetch (new HTTPS client)")]
    public int AppConfigurationFetch()
    {
        using var http = new HttpClient(Delivery.Net.PinnedHttpHandler.Create(_server.CertificateThumbprint, TimeSpan.FromSeconds(15)));
        return Task.Run(() => http.GetByteArrayAsync(new Uri(_server.HttpsUrl!, "api/appconf/server_config"))).GetAwaiter().GetResult().Length;
    }

    /// <summary>
    /// The round trips start-up makes before the content loads: the app configuration and the agreements' signing
    /// status, asked for side by side on one fresh client as the SDK asks for them. Not the baseline (which keeps
    /// the one round trip it has always had); it shows what the second request adds.
    /// </summary>
    [Benchmark(Description = "app configuration and agreements side by side (new HTTPS client)")]
    public int AppConfigurationAndAgreementsFetch()
    {
        using var http = new HttpClient(Delivery.Net.PinnedHttpHandler.Create(_server.CertificateThumbprint, TimeSpan.FromSeconds(15)));
        var configuration = Task.Run(() => http.GetByteArrayAsync(new Uri(_server.HttpsUrl!, "api/appconf/server_config")));
        var agreements = Task.Run(() => http.GetByteArrayAsync(new Uri(_server.HttpsUrl!, "api/agreements/file?country=US")));
        return configuration.GetAwaiter().GetResult().Length + agreements.GetAwaiter().GetResult().Length;
    }

    internal void AttachHost(HeadlessHost host) => _host = host;

    internal string DataFolder => Path.Combine(_root, "data");

    // For suites that launch this install further (the first screens): the host of the run, the content build, the server and what it was asked.
    internal HeadlessHost? Host => _host;

    internal string ContentFolder => _content;

    internal BackendServer Server => _server;

    internal RequestLog Requests { get; } = new();

    internal GameShell Launch(string? firstScene = null) => AppBoot.Launch(new BootOptions
    {
        DataFolder = Path.Combine(_root, "data"),
        ServerUrl = _server.HttpsUrl!,
        PinnedCertificateThumbprint = _server.CertificateThumbprint,
        StreamingAssetsFolder = Path.Combine(_content, "app", "StreamingAssets"),
        ContentBuiltInFolder = Path.Combine(_content, "app", "BuiltIn"),
        FirstScene = firstScene,
    });

    [Benchmark(Description = "start-up to PrepareStartGame")]
    public StartUpState StartUpToHandOver()
    {
        _host = new HeadlessHost();
        var shell = Launch();
        Preferences.DeleteKey(GameShell.LastQuitGameTimeKey);
        while (shell.State < StartUpState.HandedOver)
        {
            _host.Step();
            Thread.Yield();
        }

        return shell.State == StartUpState.HandedOver ? shell.State : throw new InvalidOperationException($"Start-up ended at {shell.State}.");
    }

    /// <summary>The same start-up with the CRC-32 check of every bundle entry read turned off: what the check costs.</summary>
    [Benchmark(Description = "start-up to PrepareStartGame, entries unchecked")]
    public StartUpState StartUpToHandOverUnchecked()
    {
        Delivery.Bundles.LoadedBundle.CheckEntries = false;
        try
        {
            return StartUpToHandOver();
        }
        finally
        {
            Delivery.Bundles.LoadedBundle.CheckEntries = true;
        }
    }

    private DeliverySettings Settings() => new()
    {
        CacheFolder = Path.Combine(_root, "data", "content-cache"),
        RemoteLoadPath = _server.HttpsUrl!.ToString(),
        BuildVersion = "1.0.0",
        StreamingAssetsFolder = Path.Combine(_content, "app", "StreamingAssets"),
        PinnedCertificateThumbprint = _server.CertificateThumbprint,
    };

    private void Complete(OperationHandle handle)
    {
        while (!handle.IsDone)
        {
            _host!.Step();
            Thread.Yield();
        }

        if (handle.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException(handle.OperationException?.Message);
        }
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmark from inside the repository.");
    }
}
