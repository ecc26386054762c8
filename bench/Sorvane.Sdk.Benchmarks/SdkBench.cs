using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Backend.Hosting;
using Backend.Platform;
using Engine.Hosting;
using Engine.Tasks;
using QPL.Core;
using QPL.Modules.Agreement;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Benchmarks;

/// <summary>
/// The SDK facade on a headless host against the real platform service on a loopback HTTPS port, with the app's
/// built-in configuration and the content's published files, on one device whose agreements are signed. Frames are
/// stepped as fast as the host runs while the service answers on its own threads.
/// </summary>
internal sealed class SdkBench : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sdk-bench", Guid.NewGuid().ToString("N"));
    private readonly BackendServer _server;

    public SdkBench()
    {
        var repo = RepoRoot();
        var config = Path.Combine(_root, "content", "config");
        Directory.CreateDirectory(config);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, "content", "config"), "*.json"))
        {
            File.WriteAllText(Path.Combine(config, Path.GetFileName(file)),
                File.ReadAllText(file).Replace("{BuildVersion}", "1.0.0", StringComparison.Ordinal).Replace("{ContentVersion}", "1", StringComparison.Ordinal));
        }

        _server = Task.Run(() => BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = Path.Combine(_root, "content"),
            DataFolder = Path.Combine(_root, "server"),
            HttpPort = null,
            HttpsPort = 0,
            Platform = new PlatformSettings { LoginsPerSecond = 100_000 },
        })).GetAwaiter().GetResult();
        Handler = Pinned(_server.CertificateThumbprint!);
        Http = new HttpClient(Handler, disposeHandler: false) { BaseAddress = _server.HttpsUrl };

        Host = new HeadlessHost();
        BuiltInText.Root = Path.Combine(repo, "src", "App", "BuiltIn");
        Localization.DeviceLanguageName = "English";
        UseAccount("ann");
        GameShell.Instance!.Enabled = false;
        Facade = AppSDKManager.Instance!;

        var signing = new QPLAgreementSigningV2();
        QPLAgreementSigningStatus? status = null;
        signing.CheckAgreementsPendingSigning(null, (_, s, _, _) => status = s);
        StepUntil(() => status is not null);
        signing.Presigned(status!.FileToBeSigned!);
    }

    public HeadlessHost Host { get; }

    public AppSDKManager Facade { get; }

    public SocketsHttpHandler Handler { get; }

    /// <summary>A warm client of the service, for the baselines' bare requests.</summary>
    public HttpClient Http { get; }

    /// <summary>The device signing in to the phone's account services as another test account.</summary>
    public void UseAccount(string account) => SdkEnvironment.Current = new SdkEnvironment
    {
        ServerRoot = _server.HttpsUrl!,
        Handler = Handler,
        DataFolder = Path.Combine(_root, "device"),
        Browser = new RecordingBrowser(),
        Country = "US",
        DeviceName = "Bench",
        ProviderAccount = account,
    };

    /// <summary>Frames stepped so far, for the profile's account of where a flow's time goes.</summary>
    public long Frames { get; private set; }

    public void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Host.Step();
            Frames++;
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The SDK did not answer within 30 s.");
            }
        }
    }

    public void Run(GameTask task)
    {
        var running = task.AsTask();
        StepUntil(() => running.IsCompleted);
        running.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        BuiltInText.UseEngineFolder();
        Http.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Handler.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static SocketsHttpHandler Pinned(string thumbprint)
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            errors == SslPolicyErrors.None || (certificate is not null
                && string.Equals(new X509Certificate2(certificate).GetCertHashString(HashAlgorithmName.SHA256), thumbprint, StringComparison.OrdinalIgnoreCase));
        return handler;
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Sorvane.slnx")))
        {
            dir = dir.Parent;
        }

        return dir.FullName;
    }
}
