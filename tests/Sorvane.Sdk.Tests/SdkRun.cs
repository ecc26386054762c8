using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Backend.Faults;
using Backend.Hosting;
using Backend.Platform;
using Engine.Hosting;
using Platform.Contracts;
using QPL.Core;
using QPL.Framework;
using QPL.Modules.Account;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Tests;

/// <summary>A clock the test moves, for the service.</summary>
public sealed class ServiceClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The game's side the SDK asks about the player.</summary>
internal sealed class TestGame : QPLGameDelegate
{
    public QPLGameCharacter GetGameCharacter() => new("hero-1");

    public QPLGameServer GetGameServer() => new(1);
}

/// <summary>
/// The SDK against the real platform service on a loopback HTTPS port, in a headless host: the service's
/// published configuration, a fault injector, a clock the test moves, a browser that records what it is asked to
/// open, and devices (each its own data folder) the test switches between.
/// </summary>
internal sealed class SdkRun : IDisposable
{
    private readonly string _root;
    private int _port;

    private SdkRun(string root)
    {
        _root = root;
        ContentRoot = Path.Combine(root, "content");
        Publish(Path.Combine(ContentRoot, "config"));
        Host = new HeadlessHost();
        QPLSDKRunningTimeConfig.ENABLE_LOG = true;
        BrowserLoginPoll();
    }

    public string ContentRoot { get; }

    public HeadlessHost Host { get; }

    public BackendServer? Server { get; private set; }

    public FaultInjector Faults { get; } = new();

    public ServiceClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public RecordingBrowser Browser { get; } = new();

    public string Device { get; private set; } = "";

    public string ServerData => Path.Combine(_root, "server");

    /// <summary>Starts on the calling thread, which becomes the thread that steps frames.</summary>
    public static SdkRun Start()
    {
        var run = new SdkRun(Path.Combine(Path.GetTempPath(), "sdk-run", Guid.NewGuid().ToString("N")));
        Block(run.StartServerAsync);
        run.UseDevice("first");
        return run;
    }

    public async Task StartServerAsync()
    {
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = ContentRoot,
            DataFolder = ServerData,
            HttpPort = null,
            HttpsPort = _port,
            Faults = Faults,
            Platform = new PlatformSettings { Clock = Clock, StaffKey = "staff" },
        });
        _port = Server.HttpsUrl!.Port;
        _thumbprint = Server.CertificateThumbprint;
    }

    private string? _thumbprint;

    public async Task StopServerAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
            Server = null;
        }
    }

    public Uri ServerUrl => new($"https://127.0.0.1:{_port}/");

    /// <summary>Switches to a device: its own data folder (device id, remembered session, receipts), as a second phone would be.</summary>
    public void UseDevice(string name, string account = "ann", string country = "US")
    {
        Device = name;
        QPLSessionManager.Reset();
        SdkEnvironment.Current = new SdkEnvironment
        {
            ServerRoot = ServerUrl,
            Handler = Pinned(_thumbprint),
            DataFolder = Path.Combine(_root, "devices", name),
            Browser = Browser,
            Country = country,
            DeviceName = "Test " + name,
            ProviderAccount = account,
            RequestTimeout = TimeSpan.FromSeconds(10),
        };
    }

    /// <summary>The same device signing in to the phone's account services as another test account (its session stays).</summary>
    public void UseAccount(string account)
    {
        var current = SdkEnvironment.Current;
        SdkEnvironment.Current = new SdkEnvironment
        {
            ServerRoot = current.ServerRoot,
            Handler = current.Handler,
            DataFolder = current.DataFolder,
            Browser = current.Browser,
            Country = current.Country,
            DeviceName = current.DeviceName,
            ProviderAccount = account,
            RequestTimeout = current.RequestTimeout,
        };
    }

    /// <summary>A file the service publishes from its content folder ("app-config.json", "blocked-words.json").</summary>
    public string PublishedFile(string name) => Path.Combine(ContentRoot, "config", name);

    public Tanto NewSdk()
    {
        var sdk = new Tanto(new QPLConfigurationProvider("1001", new TestGame()));
        QPLError? result = null;
        sdk.Initialize(e => result = e);
        Assert.True(result?.IsNone(), "start-up failed: " + result);
        return sdk;
    }

    /// <summary>Steps frames until the condition holds; the service answers on its own threads in real time meanwhile.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Host.Step();
            Thread.Yield();
            if (DateTime.UtcNow > deadline)
            {
                // The last lines of the log say where the flow stopped.
                throw new TimeoutException("Never happened: " + what + "\n" + string.Join("\n", Host.LogCapture.Entries.TakeLast(25).Select(e => e.Type + ": " + e.Message)));
            }
        }
    }

    /// <summary>
    /// Runs work of the test's own (stopping the server, a direct call) to its end on the thread pool: awaited on the
    /// thread that steps frames, its continuation would wait for a frame that nobody steps.
    /// </summary>
    public static void Block(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    public static T Block<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>The player opens a support ticket and the staff answer it, so the player has one unread reply.</summary>
    public static void TicketWithStaffReply(string accessKey)
    {
        var client = PlatformClient.Current;
        var ticket = Block(() => client.PostAsync(Routes.Tickets, new TicketRequest("Lost gems", "Help"), PlatformJson.Default.TicketRequest,
            PlatformJson.Default.TicketAnswer, accessKey));
        var staff = new HttpRequestMessage(HttpMethod.Post, Routes.With(Routes.StaffTicketReply, ticket.Ticket.TicketId))
        {
            Content = System.Net.Http.Json.JsonContent.Create(new MessageRequest("Refunded."), PlatformJson.Default.MessageRequest),
        };
        staff.Headers.Add("X-Staff-Key", "staff");
        Block(() => client.SendAsync(staff, PlatformJson.Default.StoredAnswer));
    }

    public T Await<T>(Func<Action<T>, bool> start, string what)
        where T : class
    {
        T? value = null;
        start(v => value = v);
        StepUntil(() => value is not null, what);
        return value!;
    }

    public string[] Lines(string fragment) =>
        [.. Host.LogCapture.Entries.Select(e => e.Message).Where(m => m.Contains(fragment, StringComparison.Ordinal))];

    public void Dispose()
    {
        Host.Dispose();
        Block(StopServerAsync);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void BrowserLoginPoll() => BrowserLogin.PollInterval = TimeSpan.FromMilliseconds(50);

    private static SocketsHttpHandler Pinned(string? thumbprint)
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            errors == SslPolicyErrors.None || (thumbprint is not null && certificate is not null
                && string.Equals(new X509Certificate2(certificate).GetCertHashString(HashAlgorithmName.SHA256), thumbprint, StringComparison.OrdinalIgnoreCase));
        return handler;
    }

    /// <summary>The repository's folder (the one holding Sorvane.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(dir!.FullName, "Sorvane.slnx")))
            {
                dir = dir.Parent;
            }

            return dir.FullName;
        }
    }

    /// <summary>The configuration the content publishes, with its build placeholders filled as the builder does.</summary>
    private static void Publish(string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "content", "config"), "*.json"))
        {
            File.WriteAllText(Path.Combine(target, Path.GetFileName(file)),
                File.ReadAllText(file).Replace("{BuildVersion}", "1.0.0", StringComparison.Ordinal).Replace("{ContentVersion}", "1", StringComparison.Ordinal));
        }
    }
}
