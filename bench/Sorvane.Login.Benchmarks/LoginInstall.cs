using System.Net.Http.Headers;
using System.Text.Json;
using Backend.Hosting;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Prefs;
using Engine.Templates;
using QPL.Modules.Agreement;
using Sorvane.Boot.Benchmarks;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Login.Panels;
using Toolkit;

namespace Sorvane.Login.Benchmarks;

/// <summary>
/// The boot suite's install (<see cref="BenchmarkStartUp"/>: the content build, the server, a cache filled by one
/// start-up) made warm for the first screens: the device's agreements signed and a session saved by one launch that
/// went on to the game. Its launches build the app's first scene, as the app does.
/// </summary>
internal sealed class LoginInstall : IDisposable
{
    public const string FirstSceneName = "Scenes/FirstScene";

    // The first scene's packages and the main component of each of its panels.
    private static readonly string[] s_packages = ["RC_Global", "RC_Login"];
    private static readonly string[] s_panelComponents = ["login_main", "agreements_main", "loading_main"];

    private static readonly Lazy<LoginInstall> s_shared = new(() =>
    {
        var install = new LoginInstall();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => install.Dispose();
        return install;
    });

    // The game's tables and their texts, as its data loader asks for them.
    private static readonly string[] s_gameDataAddresses =
    [
        .. new[] { "Item", "Skill", "Quest", "Level", "Zone", "Vip", "Monster", "Drop", "ShopGoods" }.Select(t => $"Assets/Prefabs/GameDataTable/{t}.asset"),
        "Assets/Prefabs/GameDataTable/Localize/localize_en.asset",
    ];

    private bool _modulesCopied;
    private List<RequestRecord> _launchRequests = [];

    public LoginInstall()
    {
        Boot.Setup();

        // The first launch on a device: its agreements signed, then the game logs in with the device's account and
        // keeps the session (no login screen: nobody is there to choose an account).
        StartLaunch(firstScene: null);
        var signing = new QPLAgreementSigningV2();
        QPLAgreementSigningStatus? status = null;
        signing.CheckAgreementsPendingSigning(null, (_, s, _, _) => status = s);
        StepUntil(() => status is not null, "the agreements file");
        if (status!.FileToBeSigned is { } file)
        {
            signing.Presigned(file);
        }

        StepUntil(() => GlobalVariable.IsInGame, "the first launch's StartGame");
        EndRun();
    }

    /// <summary>
    /// One install for every benchmark of the process (they run in it, one after another), ended as the process
    /// ends: the content is built and the device made warm once.
    /// </summary>
    public static LoginInstall Shared => s_shared.Value;

    public BenchmarkStartUp Boot { get; } = new();

    public HeadlessHost Host => Boot.Host ?? throw new InvalidOperationException("No launch is running.");

    public BackendServer Server => Boot.Server;

    public string BuiltInFolder => Path.Combine(Boot.ContentFolder, "app", "BuiltIn");

    /// <summary>A launch as a new process makes it, with no recent quit (no settle delay); the frames are the caller's to step.</summary>
    public GameShell StartLaunch(string? firstScene = FirstSceneName)
    {
        Boot.AttachHost(new HeadlessHost());
        var shell = Boot.Launch(firstScene);
        Preferences.DeleteKey(GameShell.LastQuitGameTimeKey);
        return shell;
    }

    /// <summary>The first scene's login panel, once the launch has built it.</summary>
    public static LoginPanel FindLoginPanel() =>
        GameObject.Find("LoginPanel")?.GetComponent<LoginPanel>() ?? throw new InvalidOperationException("The first scene has no login panel.");

    /// <summary>Launch to the first frame that shows the login panel on the stage; the frames stepped.</summary>
    public int LaunchToLoginPanel()
    {
        StartLaunch();
        var panel = FindLoginPanel();
        return StepUntil(() => panel.IsVisible, "the login panel's first frame");
    }

    /// <summary>Launch to the game's "StartGame" with the saved session; the frames stepped.</summary>
    public int LaunchToStartGame()
    {
        if (_modulesCopied)
        {
            throw new InvalidOperationException("A launch to StartGame must run before the direct loads, which load a second copy of the game's modules.");
        }

        StartLaunch();
        var frames = StepUntil(() => GlobalVariable.IsInGame, "StartGame");
        _launchRequests = [.. Boot.Requests.Records.Where(r => r.Path.StartsWith("/api/", StringComparison.Ordinal))];
        return frames;
    }

    /// <summary>
    /// What a warm launch to "StartGame" loads and asks, made directly: the start-up's work as the boot suite makes it
    /// (the configuration on a new client, the code modules, the atlas manager, the root objects), the first screens'
    /// loads, the game's tables through the asset layer, and the platform requests the launch made besides the
    /// configuration, on the same kind of new client.
    /// </summary>
    public int DirectStartGameWork()
    {
        if (_launchRequests.Count == 0)
        {
            throw new InvalidOperationException("The baseline repeats the requests of a launch to StartGame: run one first.");
        }

        _modulesCopied = true;
        return Boot.DirectStartUpWork() + DirectFirstScreens() + DirectGameData() + DirectServiceCalls();
    }

    /// <summary>The game's tables and their texts through the asset layer of the running direct loads, one after another.</summary>
    public int DirectGameData()
    {
        var delivery = Delivery.Runtime.ContentDelivery.Current;
        var loaded = 0;
        foreach (var address in s_gameDataAddresses)
        {
            var handle = delivery.LoadAssetAsync<object>(address);
            StepUntil(() => handle.IsDone, address);
            loaded += handle.Status == Delivery.Operations.OperationStatus.Succeeded ? 1 : throw new InvalidOperationException($"'{address}' did not load.");
            handle.Release();
        }

        return loaded;
    }

    /// <summary>The platform requests of the last launch to StartGame but the configuration's, on a new client.</summary>
    public int DirectServiceCalls()
    {
        using var session = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Boot.DataFolder, "sdk", "session.json")));
        var accessKey = session.RootElement.EnumerateObject().First(p => p.NameEquals("AccessKey") || p.NameEquals("accessKey")).Value.GetString();
        using var http = new HttpClient(Delivery.Net.PinnedHttpHandler.Create(Server.CertificateThumbprint, TimeSpan.FromSeconds(15)))
        {
            BaseAddress = Server.HttpsUrl,
        };
        return Task.Run(async () =>
        {
            var answered = 0;
            foreach (var record in _launchRequests)
            {
                if (record.Path.Contains("/appconf/", StringComparison.Ordinal))
                {
                    // Counted with the start-up's work.
                    continue;
                }

                // The server's record keeps the path alone; the agreements file is asked for by the device's country.
                var path = record.Path.TrimStart('/') + (record.Path.EndsWith("/agreements/file", StringComparison.Ordinal) ? "?country=" + Country() : string.Empty);
                using var request = new HttpRequestMessage(new HttpMethod(record.Method), path);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessKey);
                if (record.Method != "GET")
                {
                    throw new InvalidOperationException($"A warm launch now makes {record.Method} {record.Path}: the baseline needs its body.");
                }

                using var answer = await http.SendAsync(request).ConfigureAwait(false);
                await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                answered += answer.IsSuccessStatusCode ? 1 : 0;
            }

            return answered;
        }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The first screens' content made directly: the first scene's template read and parsed, its two packages' descriptions
    /// read and added to the toolkit with their atlases decoded, each panel's main component made and put on the
    /// stage, and one frame for them.
    /// </summary>
    public int DirectFirstScreens()
    {
        var template = ObjectTemplate.Parse(File.ReadAllBytes(BuiltInText.Find(FirstSceneName)!), "FirstScene");
        foreach (var name in s_packages)
        {
            var folder = Path.Combine(BuiltInFolder, "FairyAssets", name);
            var atlas = Texture.Decode(File.ReadAllBytes(Path.Combine(folder, name + "_atlas0.png")), name + "_atlas0");
            UIPackage.AddPackage(File.ReadAllBytes(Path.Combine(folder, name + ".bytes")), name, (_, _, _, item) =>
            {
                if (item.type == PackageItemType.Atlas)
                {
                    item.owner.SetItemAsset(item, atlas, DestroyMethod.None);
                }
            });
        }

        var made = 0;
        foreach (var component in s_panelComponents)
        {
            if (UIPackage.CreateObject("RC_Login", component) is { } view)
            {
                GRoot.inst.AddChild(view);
                made++;
            }
        }

        Host.Step();
        return made + (template is null ? 0 : 1);
    }

    /// <summary>Ends the running launch (as its process would end) and forgets the server's record of its requests.</summary>
    public void EndRun()
    {
        Boot.EndRun();
        Boot.Requests.Clear();
    }

    private static string Country()
    {
        try
        {
            return System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }

    public int StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        var frames = 0;
        while (!condition())
        {
            Host.Step();
            Thread.Yield();
            frames++;
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("Never happened: " + what + "\n"
                    + string.Join("\n", Host.LogCapture.Entries.TakeLast(25).Select(e => e.Type + ": " + e.Message)));
            }
        }

        return frames;
    }

    public void Dispose() => Boot.Cleanup();
}
