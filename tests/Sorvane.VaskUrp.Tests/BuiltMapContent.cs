using System.Runtime.CompilerServices;
using ContentBuilder;
using Delivery.Locations;
using Delivery.Runtime;
using Engine.Hosting;
using Engine.Tasks;
using Sorvane.Boot.Content;

namespace Sorvane.VaskUrp.Tests;

/// <summary>
/// The repository's own character clips, effect templates, map ambience bank and 2D skeleton, built once per test run by the
/// real content builder as content shipped with the app, with a headless host and the app's delivery system
/// started on them for each test.
/// </summary>
internal sealed class BuiltMapContent : IDisposable
{
    // Copied from content/ into a content folder of their own, so the test builds only what it uses.
    private static readonly string[] s_sources =
    [
        "animations/Characters", "animations/Effects", "prefabs/Effects", "audio/Linux/Map.soundbank",
        "audio/Linux/amb_lake.wav", "audio/Linux/amb_village.wav", "audio/Linux/amb_forest.wav", "skeletons/Hopper",
    ];

    private static readonly Lazy<string> s_output = new(Build);

    private readonly string _cache;

    private BuiltMapContent(string cache)
    {
        _cache = cache;
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public static BuiltMapContent Start()
    {
        // The effect templates name the graphics layer's sprites, which the app has loaded by the time they are made.
        RuntimeHelpers.RunClassConstructor(typeof(Engine.Graphics.SpriteRenderer).TypeHandle);
        var output = s_output.Value;
        var content = new BuiltMapContent(Path.Combine(output, "cache", Guid.NewGuid().ToString("N")));
        try
        {
            var streaming = Path.Combine(output, "app", "StreamingAssets");
            var delivery = ContentDelivery.Start(new DeliverySettings { CacheFolder = content._cache, StreamingAssetsFolder = streaming });

            // Every bundle ships with the app: read each from there, as the content update's rewrite does for shipped ones.
            delivery.InternalIdTransform = location => location.Data is BundleRequestOptions
                ? Path.Combine(streaming, "a", Path.GetFileName(location.InternalId))
                : location.InternalId;
            var ready = delivery.InitializeAsync();
            content.StepUntil(() => ready.IsDone);
            if (ready.OperationException is { } failure)
            {
                throw new InvalidOperationException("The delivery system did not start on the built content.", failure);
            }

            return content;
        }
        catch
        {
            content.Dispose();
            throw;
        }
    }

    /// <summary>Loads an asset through the content helpers, stepping frames until it is there.</summary>
    public T Load<T>(string address)
    {
        var task = AddressablesUtils.LoadAssetAsync<T>(address);
        StepUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the condition holds, letting file reads finish between them; fails after a long real-time bound.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The content did not answer in time.");
            }

            Host.Step();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_cache, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new FileNotFoundException("The repository root (Sorvane.slnx) is not above the test's folder.");
    }

    private static string Build()
    {
        // Beside the test's binaries (never in the repository), made afresh by each run.
        var root = Path.Combine(AppContext.BaseDirectory, "map-content");
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var source = Path.Combine(root, "content");
        foreach (var relative in s_sources)
        {
            var from = RepoFile(Path.Combine("content", relative));
            var to = Path.Combine(source, relative);
            if (Directory.Exists(from))
            {
                foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
                {
                    var target = Path.Combine(to, Path.GetRelativePath(from, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(file, target);
                }
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to);
            }
        }

        File.WriteAllText(Path.Combine(source, "content.json"), """
            {
              "buildVersion": "1.0.0",
              "groups": [
                { "bundle": "animations", "folder": "animations", "address": "Assets/Animations/", "shipped": true },
                { "bundle": "prefabs", "folder": "prefabs", "address": "Assets/Prefabs/", "shipped": true },
                { "bundle": "audio", "folder": "audio", "address": "Assets/Audio/", "shipped": true },
                { "bundle": "skeletons", "folder": "skeletons", "address": "Assets/Skeletons/", "skeletons": true, "shipped": true }
              ]
            }
            """);
        var output = Path.Combine(root, "out");
        ContentBuild.Run(new BuildOptions(source, output));
        return output;
    }
}
