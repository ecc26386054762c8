using Engine;
using Engine.Audio;
using Engine.Core;
using Engine.Prefs;
using Engine.Tasks;
using Game.Home;
using Game.Login;
using Sorvane.Boot.Config;
using Sorvane.Boot.Content;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Core.Log;
using Sorvane.Core.Singletons;
using Sorvane.Core.Time;
using Sorvane.UI.Manager;
using Sorvane.UI.Resources;

namespace Game;

/// <summary>
/// The game's entry: registers the proxies the resident code calls, runs the game once start-up hands over, keeps
/// the time of the last quit for the next launch's settle delay, and restarts the app inside the process.
/// </summary>
public sealed class App : MonoBehaviour
{
    /// <summary>The UI's scene content: the stage camera, the panel groups and the content scaling.</summary>
    public const string UIRootAddress = "Assets/Prefabs/UIRoot.prefab";

    public const string UIBankName = "UI";

    private GameLogin? login;

    /// <summary>How many times start-up handed over to the game in this process.</summary>
    public static int StartedCount { get; private set; }

    protected override void Awake()
    {
        var shell = GameShell.Instance;
        if (shell is null)
        {
            return;
        }

        // Start-up calls this one last of all; it goes in first so it is there however the rest fares.
        shell.RegistProxy<GameTaskVoid>("PrepareStartGame", PrepareStartGame);
        login = new GameLogin(shell, StartGame);
        login.Register();
        shell.RegistProxy<UnixTimestamp>("GetMaintainEndTimeStamp", () => GlobalVariable.MaintainEndTimeStamp);
        shell.RegistProxy("StartGame", StartGame);
        AppRestart.On(OnAppRestart);

        // The game's data singleton loads the design tables as it is made; their progress feeds the load bar.
        AssemblyHelper.CreateGameObject(AssemblyHelper.GameDataAssembly, "GameData", null);
    }

    protected override void OnDestroy()
    {
        AppRestart.Off(OnAppRestart);
        login?.Unregister();
        if (GameShell.SingletonInstantiated)
        {
            GameShell.Instance?.UnRegistProxy("StartGame");
        }
    }

    protected override void OnApplicationQuit()
    {
        Preferences.SetString(GameShell.LastQuitGameTimeKey, ((ulong)UnixTimestamp.Now).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private async GameTaskVoid PrepareStartGame()
    {
        StartedCount++;
        Logger.DebugLog("PrepareStartGame: the game takes over (content version " + GlobalVariable.BundleVersion + ")", "App");
        await GameTask.NextFrame();
        login?.Begin().Forget();
    }

    private void StartGame()
    {
        if (GlobalVariable.IsInGame)
        {
            return;
        }

        GlobalVariable.IsInGame = true;
        GameLogin.HideLoginScreen();
        Logger.DebugLog("StartGame", "App");
        OpenHome().Forget();
    }

    /// <summary>Puts the UI's scene content in place and shows the home screen.</summary>
    private static async GameTaskVoid OpenHome()
    {
        var root = await AddressablesUtils.InstantiateAsync(UIRootAddress);
        if (root is null || UIManager.Instance is not { } ui)
        {
            Logger.DebugLogError("The home screen cannot open: the UI root '" + UIRootAddress + "' gave nothing.", "App");
            return;
        }

        ui.LoadInternalFont();
        FairyAddressablesAtlasManager.Instance?.InitializePreload(ui);
        await LoadUISounds();

        // The panel groups register at their start.
        await GameTask.NextFrame();
        ui.SelectGroup(HomePanel.MainGroup);
        ui.ShowPanel<HomePanel>();
    }

    /// <summary>The UI's sound bank, so the panels find their sound events as they start; the UI works without it.</summary>
    private static async GameTask LoadUISounds()
    {
        try
        {
            SoundEngine.LoadBank(await AddressablesUtils.LoadAssetAsync<SoundBank>(SoundEngine.GetBankAddress(UIBankName)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Logger.DebugLogWarning("The UI sounds are not loaded: " + e.Message, "App");
        }
    }

    /// <summary>
    /// A restart inside the process: the run-time state is prepared for it, every manager goes, and a new boot
    /// shell runs start-up again (the code modules stay loaded).
    /// </summary>
    private void OnAppRestart(AppRestart e)
    {
        Sorvane.Core.Events.OnAppRestart.Fire();
        RestartNextFrame().Forget();
    }

    private async GameTaskVoid RestartNextFrame()
    {
        // Not from inside the event's fire: the listeners of this fire are still being called.
        await GameTask.NextFrame();
        GlobalVariable.Reset();
        foreach (var root in Engine.Core.GameObject.FindObjectsOfType<MonoBehaviour>())
        {
            if (root is not MonoSingleton && root.GameObject.Transform.Parent is null && root.GameObject != GameObject)
            {
                Destroy(root.GameObject);
            }
        }

        MonoSingleton.DestroyAll();
        Destroy(GameObject);
        _ = GameShell.Instance;
    }
}
