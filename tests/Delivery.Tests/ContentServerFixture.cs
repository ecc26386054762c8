using Backend.Faults;
using Backend.Hosting;
using ContentBuilder;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Hosting;

namespace Delivery.Tests;

/// <summary>
/// A content folder built by the content builder and served by the real server over HTTPS on loopback, an empty
/// cache, a headless host and a delivery system that trusts exactly the server's certificate.
/// </summary>
public sealed class ContentServerFixture : IAsyncDisposable
{
    public const string BuildVersion = "1.0.0";

    private readonly List<DeliverySystem> _systems = [];
    private HeadlessHost? _host;

    private ContentServerFixture(string root)
    {
        Root = root;
        ContentFolder = Path.Combine(root, "content");
        OutputFolder = Path.Combine(root, "out");
        CacheFolder = Path.Combine(root, "cache");
    }

    public string Root { get; }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    public string CacheFolder { get; set; }

    public string ServerFolder => Path.Combine(OutputFolder, "server");

    public string BundleFolder => Path.Combine(ServerFolder, BuildVersion, "a");

    public string StreamingAssetsFolder => Path.Combine(OutputFolder, "app", "StreamingAssets");

    public BackendServer Server { get; private set; } = null!;

    public FaultInjector Faults { get; } = new();

    public RequestLog Requests { get; } = new();

    /// <summary>Made by the test's own thread on first use, so that thread steps the frames.</summary>
    public HeadlessHost Host => _host ??= new HeadlessHost();

    public BuildResult LastBuild { get; private set; } = null!;

    public string PatchHost => Server.HttpsUrl!.ToString();

    /// <summary>
    /// Content: "text" (preload label, needs "shared"), "shared", "big" (label "big", incompressible bytes),
    /// "local" (shipped with the app), "engine" (a template naming a text asset and a texture).
    /// </summary>
    public static async Task<ContentServerFixture> StartAsync(int bigBytes = 300_000, bool startServer = true)
    {
        var fixture = new ContentServerFixture(Path.Combine(Path.GetTempPath(), "delivery-tests", Guid.NewGuid().ToString("N")));
        try
        {
            fixture.WriteContent(bigBytes);
            fixture.Build();
            if (startServer)
            {
                await fixture.StartServerAsync();
            }

            return fixture;
        }
        catch
        {
            // The test never gets the fixture to dispose, so its folder goes here.
            await fixture.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the server from the test's thread (the frames stay on it).</summary>
    public void StopServer() => Server.StopAsync().GetAwaiter().GetResult();

    public async Task StartServerAsync()
    {
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = ServerFolder,
            DataFolder = Path.Combine(Root, "server-data"),
            HttpPort = null,
            HttpsPort = 0,
            Faults = Faults,
            RequestLog = Requests,
        });
    }

    public void WriteFile(string relative, string text)
    {
        var path = Path.Combine(ContentFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public BuildResult Build() => LastBuild = ContentBuild.Run(new BuildOptions(ContentFolder, OutputFolder));

    public DeliverySystem CreateSystem(Action<DeliverySystem>? setup = null, string? remoteLoadPath = null, string? cacheFolder = null,
        bool withStreamingAssets = false)
    {
        _ = Host;
        var system = new DeliverySystem(new DeliverySettings
        {
            CacheFolder = cacheFolder ?? CacheFolder,
            RemoteLoadPath = remoteLoadPath ?? PatchHost,
            BuildVersion = BuildVersion,
            PinnedCertificateThumbprint = Server?.CertificateThumbprint,
            StreamingAssetsFolder = withStreamingAssets ? StreamingAssetsFolder : Path.Combine(Root, "no-streaming-assets"),
        });
        setup?.Invoke(system);
        _systems.Add(system);
        return system;
    }

    /// <summary>Steps frames until the handle is done; between frames it sleeps only until delivery work arrives.</summary>
    public void Complete(DeliverySystem system, OperationHandle handle)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!handle.IsDone)
        {
            Host.Step();
            if (!handle.IsDone)
            {
                system.WaitForWork(TimeSpan.FromMilliseconds(50));
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{handle.DebugName} did not finish.");
            }
        }
    }

    public void Complete<T>(DeliverySystem system, OperationHandle<T> handle) => Complete(system, (OperationHandle)handle);

    public ValueTask DisposeAsync() => DisposeAsyncKeepingFolder(() => Task.CompletedTask);

    /// <summary>Disposes everything, runs <paramref name="beforeDelete"/> (an unmount), then deletes the folder.</summary>
    public async ValueTask DisposeAsyncKeepingFolder(Func<Task> beforeDelete)
    {
        try
        {
            foreach (var system in _systems)
            {
                system.Dispose();
            }

            _host?.Dispose();
            if (Server is not null)
            {
                await Server.DisposeAsync();
            }
        }
        finally
        {
            try
            {
                await beforeDelete();
            }
            finally
            {
                // A failed test or a failed clean-up step above still leaves nothing behind in the temporary folder.
                try
                {
                    Directory.Delete(Root, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private void WriteContent(int bigBytes)
    {
        WriteFile("content.json", """
            {
              "buildVersion": "1.0.0",
              "shippedList": { "name": "InAppAddressablesBundles", "type": "StringKeyColle" },
              "groups": [
                { "bundle": "text", "folder": "text", "address": "Assets/Text/", "labels": ["preload"], "types": { ".txt": "Text", ".json": "Text" } },
                { "bundle": "shared", "folder": "shared", "address": "Assets/Shared/", "types": { ".txt": "Text" } },
                { "bundle": "big", "folder": "big", "address": "Assets/Big/", "labels": ["big"] },
                { "bundle": "local", "folder": "local", "address": "Assets/Local/", "shipped": true, "types": { ".txt": "Text" } },
                { "bundle": "engine", "folder": "engine", "address": "Assets/Engine/" }
              ]
            }
            """);
        WriteFile("text/hello.txt", "hello from the content server");
        WriteFile("text/uses-shared.json", """{ "needs": "Assets/Shared/common.txt" }""");
        WriteFile("shared/common.txt", "shared text");
        WriteFile("local/inside.txt", "shipped with the app");
        WriteFile("engine/readme.txt", "engine text asset");
        Directory.CreateDirectory(Path.Combine(ContentFolder, "engine"));
        File.WriteAllBytes(Path.Combine(ContentFolder, "engine", "pixel.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
        WriteFile("engine/Holder.prefab", """
            {"format": 1, "root": {"id": 1, "name": "Holder", "components": [
              {"type": "Delivery.Tests.Runtime.HoldsAssets", "id": 2, "enabled": true, "fields": {
                "text": {"$asset": "Assets/Engine/readme.txt"},
                "picture": {"$asset": "Assets/Engine/pixel.png"}}}]}}
            """);
        var big = new byte[bigBytes];
        new Random(4).NextBytes(big);
        Directory.CreateDirectory(Path.Combine(ContentFolder, "big"));
        File.WriteAllBytes(Path.Combine(ContentFolder, "big", "noise.bin"), big);
    }
}
