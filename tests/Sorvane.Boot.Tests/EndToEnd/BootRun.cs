using Backend.Faults;
using Backend.Hosting;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Core;
using Engine.Hosting;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>
/// One install of the app against the real server: a copy of a content build served over HTTPS on loopback, a data
/// folder, and launches of the app in a headless host. A relaunch is a new process on the same data folder.
/// </summary>
internal sealed class BootRun : IAsyncDisposable
{
    private readonly List<Action> _unsubscribe = [];

    private BootRun(string root, ContentBuildOutput content)
    {
        Root = root;
        Content = content;
        ServerFolder = Path.Combine(root, "server");
        AppFolder = Path.Combine(root, "app");
        DataFolder = Path.Combine(root, "data");
        TestContent.CopyTree(content.ServerFolder, ServerFolder);
        TestContent.CopyTree(content.AppFolder, AppFolder);
    }

    public string Root { get; }

    public ContentBuildOutput Content { get; }

    public string ServerFolder { get; }

    public string AppFolder { get; }

    public string DataFolder { get; set; }

    public BackendServer? Server { get; private set; }

    public FaultInjector Faults { get; } = new();

    public RequestLog Requests { get; } = new();

    public HeadlessHost Host { get; private set; } = null!;

    public GameShell Shell { get; private set; } = null!;

    public List<(string Content, ConfirmType Type, Action? Confirm)> Confirms { get; } = [];

    public List<string> DownloadFailures { get; } = [];

    public List<DownloadStatus> Downloads { get; } = [];

    public List<float> HotUpdatePercents { get; } = [];

    public int NewBundleVersionFires { get; private set; }

    public string AnalyticsFile => Path.Combine(DataFolder, "services", "analytics.jsonl");

    public string AppConfigFile => Path.Combine(ServerFolder, "config", "app-config.json");

    /// <summary>The server's address; while it is stopped, the one it had (nothing listens there until it is back).</summary>
    public Uri ServerUrl => Server?.HttpsUrl ?? new Uri($"https://127.0.0.1:{(_lastPort == 0 ? 9 : _lastPort)}/");

    public static async Task<BootRun> StartAsync(ContentBuildOutput? content = null, bool startServer = true)
    {
        var run = new BootRun(Path.Combine(Path.GetTempPath(), "boot-run", Guid.NewGuid().ToString("N")), content ?? TestContent.Base);
        if (startServer)
        {
            await run.StartServerAsync();
        }

        return run;
    }

    public async Task StartServerAsync()
    {
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = ServerFolder,
            DataFolder = Path.Combine(Root, "server-data"),
            HttpPort = null,
            HttpsPort = _lastPort,
            Faults = Faults,
            RequestLog = Requests,
        });
        _lastPort = Server.HttpsUrl!.Port;
    }

    private int _lastPort;

    /// <summary>Stops the server; a later start listens on the same port, as a server that comes back would.</summary>
    public async Task StopServerAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
            Server = null;
        }
    }

    /// <summary>
    /// Starts the app as a new process would: nothing of an earlier launch is left but its files. With
    /// <paramref name="firstScreens"/> the app's first scene (the login screens) stands from launch, as in the app.
    /// </summary>
    public GameShell Launch(Action? beforeLaunch = null, string? language = null, bool firstScreens = false)
    {
        EndProcess();
        Host = new HeadlessHost();
        BuiltInText.Root = TestContent.BuiltInFolder;
        Localization.DeviceLanguageName = "English";
        Subscribe();
        beforeLaunch?.Invoke();
        Shell = AppBoot.Launch(new BootOptions
        {
            DataFolder = DataFolder,
            ServerUrl = ServerUrl,
            PinnedCertificateThumbprint = Server?.CertificateThumbprint ?? _thumbprint,
            StreamingAssetsFolder = Path.Combine(AppFolder, "StreamingAssets"),
            ContentBuiltInFolder = Path.Combine(AppFolder, "BuiltIn"),
            RequestTimeout = TimeSpan.FromSeconds(10),
            Language = language,
            FirstScene = firstScreens ? "Scenes/FirstScene" : null,
        });
        _thumbprint = Server?.CertificateThumbprint ?? _thumbprint;
        return Shell;
    }

    private string? _thumbprint;

    /// <summary>Steps frames until the start-up run has ended one way or another (or <paramref name="until"/> holds).</summary>
    public StartUpState RunStartUp(Func<bool>? until = null)
    {
        StepUntil(() => until?.Invoke() ?? IsFinished(Shell.State));
        return Shell.State;
    }

    /// <summary>
    /// Steps frames until the condition holds. The server answers on its own threads in real time, so between
    /// frames the test thread gives way to them; the fake clock only moves with the frames.
    /// </summary>
    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!condition())
        {
            Host.Step();
            Thread.Yield();
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Start-up stayed at {Shell?.State} and the condition never held.");
            }
        }
    }

    public static bool IsFinished(StartUpState state) => state >= StartUpState.HandedOver;

    public string[] DebugEvents() =>
        File.Exists(AnalyticsFile)
            ? File.ReadAllLines(AnalyticsFile)
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.TryGetProperty("event", out var name) ? name.GetString()! : "")
                .Where(e => e.StartsWith(GameShell.DebugEventPrefix, StringComparison.Ordinal))
                .ToArray()
            : [];

    public int BundleRequests() => Requests.Records.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));

    public T? Find<T>()
        where T : class => GameObject.FindObjectsOfType<MonoBehaviour>().OfType<T>().FirstOrDefault();

    /// <summary>Publishes the game's app configuration with the content versions per build and, when asked, a maintenance window open now.</summary>
    public void WriteAppConfig(string bundleVersions, bool maintenance = false)
    {
        File.WriteAllText(AppConfigFile, $$"""
            { "custom": {
                "LaunchPanel": { "bundlePatchVersions": "{{bundleVersions}}", "serverVersion": "1.0.0" },
                "Url": { "socialUrl": "{\"telegram\":\"https://t.me/x\",\"discord\":\"https://discord.gg/x\"}" } },
              "maintenance": { "state": "{{(maintenance ? "1" : "0")}}", "startAt": "2026-01-01 00:00:00", "endAt": "2099-01-01 02:00:00" } }
            """);
    }

    public async ValueTask DisposeAsync()
    {
        EndProcess();
        await StopServerAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Ends the running app as its process would end; the server and the files stay.</summary>
    public void EndProcess()
    {
        foreach (var off in _unsubscribe)
        {
            off();
        }

        _unsubscribe.Clear();
        if (Host is not null)
        {
            // Ending the player forgets the launch, as a new process would start.
            Host.Dispose();
            Host = null!;
        }

        BuiltInText.UseEngineFolder();
    }

    private void Subscribe()
    {
        void Confirm(ShowConfirm e) => Confirms.Add((e.content, e.panelType, e.confirmCallback));
        void Fail(DownloadInitFail e) => DownloadFailures.Add(e.errorCode ?? string.Empty);
        void Download(PreDownloading e) => Downloads.Add(e.status);
        void Refresh(InitialLoadRefresh e) => HotUpdatePercents.Add(e.loadHotUpdatePercent);
        void NewVersion(FindNewBundleVersion e) => NewBundleVersionFires++;
        ShowConfirm.On(Confirm);
        DownloadInitFail.On(Fail);
        PreDownloading.On(Download);
        InitialLoadRefresh.On(Refresh);
        FindNewBundleVersion.On(NewVersion);
        _unsubscribe.Add(() => ShowConfirm.Off(Confirm));
        _unsubscribe.Add(() => DownloadInitFail.Off(Fail));
        _unsubscribe.Add(() => PreDownloading.Off(Download));
        _unsubscribe.Add(() => InitialLoadRefresh.Off(Refresh));
        _unsubscribe.Add(() => FindNewBundleVersion.Off(NewVersion));
    }
}
