using Backend.Hosting;
using Sorvane.Boot.Shell;

namespace App;

/// <summary>
/// Starts the embedded content and platform server (unless --server names one) on the content build next to the
/// sources, then hands the app to the boot shell.
/// </summary>
internal sealed class Boot : IDisposable
{
    private readonly BackendServer? _server;

    /// <summary>The built-in template of the first screens, which show from launch on.</summary>
    public const string FirstSceneName = "Scenes/FirstScene";

    private Boot(BackendServer? server) => _server = server;

    public static Boot Start(AppOptions options)
    {
        var data = options.DataDirectory ?? DefaultDataFolder();
        var content = ContentBuildFolder();
        BackendServer? server = null;
        if (options.Server is null)
        {
            var served = Path.Combine(content, "server");
            if (!Directory.Exists(served))
            {
                throw new IOException($"No content build at '{content}'. Build it with: dotnet run --project tools/ContentBuilder -- build");
            }

            var serverData = Path.Combine(data, "server");
            var platform = Backend.Platform.PlatformSettings.Load(serverData);
            platform = platform with
            {
                ConnectionString = options.Database ?? Environment.GetEnvironmentVariable("SORVANE_DB") ?? platform.ConnectionString,
            };

            // Started on its own threads; the frame loop must not wait on the server it talks to.
            server = Task.Run(() => BackendServer.StartAsync(new BackendOptions
            {
                ContentRoot = served,
                DataFolder = serverData,
                HttpPort = null,
                HttpsPort = 0,
                Platform = platform,
            })).GetAwaiter().GetResult();
        }

        var url = options.Server ?? server!.HttpsUrl!;
        Engine.Logging.Log.Info($"Content and platform server: {url}");
        AppBoot.Launch(new BootOptions
        {
            DataFolder = data,
            ServerUrl = url,
            PinnedCertificateThumbprint = server?.CertificateThumbprint,
            StreamingAssetsFolder = Path.Combine(content, "app", "StreamingAssets"),
            ContentBuiltInFolder = Path.Combine(content, "app", "BuiltIn"),
            Language = options.Language,
            FirstScene = FirstSceneName,
        });
        return new Boot(server);
    }

    // Off the main thread: its synchronization context is the frame loop, which no longer runs here.
    public void Dispose()
    {
        if (_server is { } server)
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Sorvane");

    /// <summary>The content build: SORVANE_CONTENT when set, else "out/content" of the source tree the app was built in.</summary>
    private static string ContentBuildFolder()
    {
        if (Environment.GetEnvironmentVariable("SORVANE_CONTENT") is { Length: > 0 } given)
        {
            return Path.GetFullPath(given);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return Path.Combine(dir.FullName, "out", "content");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
