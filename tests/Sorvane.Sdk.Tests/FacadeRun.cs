using System.Text.Json.Nodes;
using Engine.Prefs;
using Engine.Tasks;
using QPL.Core;
using QPL.Modules.Agreement;
using Services;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Sdk.Events;

namespace Sorvane.Sdk.Tests;

/// <summary>
/// The SDK facade as start-up makes it, against the real service (<see cref="SdkRun"/>): the app's built-in
/// configuration, the boot shell's proxy registry (its own start-up held back), the device services recording, and
/// what the facade tells the screens and the game captured as it is fired.
/// </summary>
internal sealed class FacadeRun : IDisposable
{
    private readonly List<Action> _off = [];

    private FacadeRun(SdkRun run)
    {
        Run = run;
        BuiltInText.Root = Path.Combine(SdkRun.RepoRoot, "src", "App", "BuiltIn");
        Localization.DeviceLanguageName = "English";
        ServicesApp.Configure(Path.Combine(run.ServerData, "..", "services-data"));
        SdkRun.Block(async () => Assert.Equal(DependencyStatus.Available, await ServicesApp.CheckAndFixDependenciesAsync()));

        // The shell only keeps the registry here: its start-up never begins.
        GameShell.Instance!.Enabled = false;
        Listen<NexaCheckCanStartGame>(e => Checks.Add((e.status, e.version)));
        Listen<NexaShowAgreements>(e => Agreements.Add(e.showType));
        Listen<ShowConfirm>(e => Confirms.Add(new Dialog(e.content, e.panelType, e.confirmCallback, e.cancelCallback)));
        Listen<ShowReturnCode>(e => ReturnCodes.Add((e.code, e.args)));
        Listen<ShowLoading>(_ => Loading++);
        Listen<HideLoading>(_ => Loading = Math.Max(0, Loading - 1));
        Listen<NexaLoginSuccess>(e => LoginSuccesses.Add((e.action, e.deleteAccount)));
        Listen<NexaShowReloginUI>(_ => ReloginUis++);
        Listen<NexaBindAccountResult>(e => Binds.Add(new Bind(e.loginType, e.success, e.alreadyBind, e.userId, e.otherError, e.error)));
        Listen<NexaCDKeyResult>(e => GiftCodes.Add((e.success, e.message)));
        Listen<NexaTicketServiceUnreadMessage>(e => Unread.Add(e.messageCount));
        Facade = AppSDKManager.Instance!;
    }

    public SdkRun Run { get; }

    public AppSDKManager Facade { get; }

    public AppSdkLoginManager Login => Facade.LoginManager;

    public List<(NexaCheckCanStartGame.Status Status, Version? Version)> Checks { get; } = [];

    public List<NexaAgreementsShowType> Agreements { get; } = [];

    public List<Dialog> Confirms { get; } = [];

    public List<(uint Code, object[]? Args)> ReturnCodes { get; } = [];

    /// <summary>Busy indicators asked for and not hidden again.</summary>
    public int Loading { get; private set; }

    public List<(LoginAction Action, bool DeleteAccount)> LoginSuccesses { get; } = [];

    public int ReloginUis { get; private set; }

    public List<Bind> Binds { get; } = [];

    public List<(bool Success, string Message)> GiftCodes { get; } = [];

    public List<int> Unread { get; } = [];

    public string ServicesFolder => Path.Combine(Run.ServerData, "..", "services-data", ServicesApp.FolderName);

    /// <summary>A device of the given country, its agreements signed on it beforehand unless <paramref name="presigned"/> is false.</summary>
    public static FacadeRun Start(string country = "US", bool presigned = true)
    {
        var run = SdkRun.Start();
        run.UseDevice("first", country: country);
        var facade = new FacadeRun(run);
        if (presigned)
        {
            facade.PresignAgreements();
        }

        return facade;
    }

    /// <summary>Start-up's step: "InitializeSDK" through the registry, stepped until it ends.</summary>
    public void Initialize() => Await(GameShell.Instance!.GetProxy<Func<GameTask>>("InitializeSDK")!().AsTask(), "InitializeSDK");

    public T Await<T>(GameTask<T> task, string what)
    {
        var running = task.AsTask();
        Await(running, what);
        return running.Result;
    }

    public void Await(Task task, string what)
    {
        Run.StepUntil(() => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>The device signs the agreements of its region on its own, as the agreements screen would before any login.</summary>
    public void PresignAgreements()
    {
        var signing = new QPLAgreementSigningV2();
        QPLAgreementSigningStatus? status = null;
        signing.CheckAgreementsPendingSigning(null, (_, s, _, _) => status = s);
        Run.StepUntil(() => status is not null, "the agreements file");
        signing.Presigned(status!.FileToBeSigned!);
    }

    /// <summary>A quick login with the device's account; the session.</summary>
    public QPLSession QuickLogin()
    {
        bool? ok = null;
        Facade.QuickLogin((success, _, _) => ok = success);
        Run.StepUntil(() => ok is not null, "the quick login");
        Assert.True(ok);
        return Facade.Session!;
    }

    /// <summary>Changes the game's section of the published configuration; the next fetch reads it.</summary>
    public void EditConfig(Action<JsonObject> edit)
    {
        var path = Run.PublishedFile("app-config.json");
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    public bool Fetch() => Await(Facade.FetchServerConfig(null), "the configuration");

    /// <summary>The game's modules: the messages and languages they give the resident code.</summary>
    public void RegisterGameProxies(string translateTo = "fr")
    {
        var shell = GameShell.Instance!;
        shell.RegistProxyInput1<string, uint>("GetMessage", id => "message " + id);
        shell.RegistProxy<bool, string>("GetTranslateCcode", () => Tuple.Create(translateTo.Length > 0, translateTo));
        shell.RegistProxyInput1<string, string>("SourceLanguage", code => "language " + code);
    }

    public void StoreUid(string uid) => Preferences.SetString(AppSDKManager.UidPreference, uid);

    public void Dispose()
    {
        foreach (var off in _off)
        {
            off();
        }

        Run.Dispose();
        BuiltInText.UseEngineFolder();
    }

    private void Listen<E>(Action<E> callback)
        where E : TEventBase<E>, new()
    {
        TEventBase<E>.On(callback);
        _off.Add(() => TEventBase<E>.Off(callback));
    }

    public sealed record Dialog(string Content, ConfirmType Type, Action? Confirm, Action? Cancel);

    public sealed record Bind(QPLLoginType LoginType, bool Success, bool AlreadyBind, string UserId, string OtherError, QPLError? Error);
}
