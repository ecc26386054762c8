using Engine.Logging;
using Engine.Prefs;
using Engine.Tasks;
using QPL.Core;
using Sorvane.Boot.Config;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Sdk;
using Sorvane.UI.Manager;
using static Sorvane.Core.Util.GameEnum;

namespace Game.Login;

/// <summary>
/// The game's side of the first screens: the proxies they call, and the way from hand-over to the game: the game
/// data loads, the player logs in (the remembered session when a player of this device logged in before, else the
/// account choice), the game connects with that session, and once the start check lets it the game starts and the
/// login screen goes.
/// </summary>
public sealed class GameLogin
{
    public const string LoginPanelName = "LoginPanel";

    private readonly GameShell shell;
    private readonly Action startGame;
    private bool dataLoaded;
    private bool connecting;

    public GameLogin(GameShell shell, Action startGame)
    {
        this.shell = shell;
        this.startGame = startGame;
    }

    /// <summary>Logged in and connected with the session: the game may be entered.</summary>
    public bool Connected { get; private set; }

    public void Register()
    {
        shell.RegistProxy<bool>("CheckCanStartGame", () => Connected);
        shell.RegistProxy<bool>("CheckInMaintenance", () => GlobalVariable.IsMaintain);
        shell.RegistProxy<bool>("CheckInGame", () => GlobalVariable.IsInGame);
        shell.RegistProxy("GotoCheckCanStartGame", () => Log.Info("The start check shows a notice before the game."));
        shell.RegistProxy("Connect", Connect);
        shell.RegistProxyInput1<string, uint>("GetMessage", GameTexts.Message);
        shell.RegistProxyInput1<string, uint>("GetErrorMessage", GameTexts.ErrorMessage);
        shell.RegistProxy<uint>("GetBanPlayerErrorCode", () => GameTexts.BannedErrorCode);
        shell.RegistProxyInput1<string, int, int>("GetRandomTipText", GameTexts.RandomTip);
        shell.RegistProxyInput1<string, int, int>("GetNextTipText", GameTexts.NextTip);
        shell.RegistProxyInput1<bool, string>("OpenSocialUrl", OpenSocialUrl);
        shell.RegistProxyInput1<string, LoginType>("GetLoginTypeLocalizeString", AppSDKManager.GetLoginTypeLocalizeString);
        shell.RegistProxyInput1<string, string>("GetResourceLocalizeText", GameTexts.ResourceText);
        shell.RegistProxyInput1<bool, object?>("OnNexaOnSignUp", _ =>
        {
            Log.Info("A new platform account signed up for the game.");
            return true;
        });
        shell.RegistProxy<bool, string>("GetTranslateCcode", () => Tuple.Create(true, Localization.GetLanguageCode()));
        shell.RegistProxyInput1<string, string>("SourceLanguage", code => code switch
        {
            "th" => "ภาษาไทย",
            "ar" => "العربية",
            _ => "English",
        });
        LoadAllGameDataTableCompleted.On(OnGameDataLoaded);
    }

    public void Unregister()
    {
        LoadAllGameDataTableCompleted.Off(OnGameDataLoaded);
        if (GameShell.SingletonInstantiated && !GameShell.IsDestroy)
        {
            shell.UnRegistProxy("GotoCheckCanStartGame");
            shell.UnRegistProxy("Connect");
        }
    }

    /// <summary>From the hand-over: the tables first, then the session.</summary>
    public async GameTaskVoid Begin()
    {
        // The first screens' fonts are the app's own, in place from launch.
        LoadFontCompleted.Fire();
        while (!dataLoaded)
        {
            await GameTask.NextFrame();
        }

        if (AppSDKManager.Instance is not { } sdk)
        {
            Log.Error("The SDK facade is missing; the game cannot log in.");
            return;
        }

        var loginScreen = Sorvane.Sdk.Events.NexaShowReloginUI.GetListenerCount() > 0;
        if (sdk.Session is not null)
        {
            Connect();
        }
        else if (loginScreen && !Preferences.HasKey(AppSDKManager.UidPreference))
        {
            // No player of this device yet: the login screen offers the account choice, and a login there connects.
            sdk.LoginManager.OnSessionInvalidated(Connect, OnReloginFailed);
        }
        else
        {
            // A player logged in here before: the remembered session (or, without a login screen to choose on, the
            // device's own account) logs in; a session that no longer holds sends the player to the account choice.
            sdk.QuickLogin((ok, error, result) =>
            {
                if (ok)
                {
                    Connect();
                }
                else if (loginScreen && result == Sorvane.Sdk.Events.NexaQuickLoginResult.SessionInvalidated)
                {
                    sdk.LoginManager.OnSessionInvalidated(Connect, OnReloginFailed);
                }
                else
                {
                    LoginFailed(error, string.Empty, result);
                }
            });
        }
    }

    private void OnGameDataLoaded(LoadAllGameDataTableCompleted e) => dataLoaded = true;

    private static void OnReloginFailed(QPLError? error, string bannedUserId) =>
        LoginFailed(error, bannedUserId, Sorvane.Sdk.Events.NexaQuickLoginResult.Error);

    /// <summary>Logs the failure and tells the login screen, which shows the failure page with the code.</summary>
    private static void LoginFailed(QPLError? error, string bannedUserId, Sorvane.Sdk.Events.NexaQuickLoginResult result)
    {
        Log.Warning("The login failed: " + (error?.GetReadableUniqueCode() ?? result.ToString()));
        Sorvane.Sdk.Events.NexaLoginFailed.Fire(e =>
        {
            e.errorCode = error?.GetReadableUniqueCode() ?? string.Empty;
            e.bannedId = bannedUserId;
            e.loginResultType = error?.GetBaseErrorCode() == "911"
                ? Sorvane.Sdk.Events.NexaQuickLoginResult.Banned
                : result;
        });
    }

    /// <summary>Connects the game with the session: the player's profile from the platform service.</summary>
    public void Connect()
    {
        if (connecting || AppSDKManager.Instance is not { } sdk)
        {
            return;
        }

        connecting = true;
        sdk.LoginManager.GetProfile((profile, error) =>
        {
            connecting = false;
            HideLoading.Fire();
            if (profile is null || sdk.Session is not { } session)
            {
                var code = error?.GetBaseErrorCode() == "911" ? GameTexts.BannedErrorCode : 0u;
                Log.Warning("The game could not connect: " + (error?.GetReadableUniqueCode() ?? "no session"));
                ConnectFailed.Fire(e => e.clientErrorCode = code);
                return;
            }

            Connected = true;
            GlobalVariable.IsLogin = true;
            GlobalVariable.UID = session.UserId;
            Preferences.SetString(AppSDKManager.UidPreference, session.UserId);
            Preferences.Save();
            Log.Info("The game is connected as player " + session.UserId + ".");
            OnLoginDone.Fire();
            if (sdk.CheckCanStartGame())
            {
                startGame();
            }
        });
    }

    /// <summary>Takes the first screens down once the game has its own.</summary>
    public static void HideLoginScreen()
    {
        if (UIManager.Instance?.GetPanel(LoginPanelName) is { } panel)
        {
            panel.Hide();
        }
    }

    private static bool OpenSocialUrl(string name)
    {
        var url = GlobalVariable.SocialDataList?.Find(s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase)).url;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("No community page is configured for '" + name + "'.");
            return false;
        }

        Sorvane.Sdk.Bridges.QPLNativeUtils.ShareInstance().OpenBrowser(url);
        return true;
    }
}
