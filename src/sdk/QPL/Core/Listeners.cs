/*
 * Declares the interfaces the game implements so that the SDK can ask it for data and tell it of
 * outcomes. QPLGameDelegate is the asking side and travels in QPLConfigurationProvider, whose
 * constructor rejects null; the listeners are the telling side. Nullable parameters mark what an
 * implementation must be able to do without.
 */
using QPL.Modules.Account;

namespace QPL.Core;

/// <summary>The game's side of the SDK: what it reports about the player's character and server.</summary>
public interface QPLGameDelegate
{
    QPLGameCharacter GetGameCharacter();

    QPLGameServer GetGameServer();
}

public interface QPLAppConfListener
{
    void OnInitialized(QPLPrimaryAppConf configuration, QPLEasternStandardTime serverTime);

    /// <summary>
    /// Both arguments may be null, so the game must cope with having no kept configuration; when
    /// there is one, backup.SavedAt tells its age.
    /// </summary>
    void OnFailback(QPLPrimaryAppConfBackup? backup, QPLEasternStandardTime? clientDatetime);
}

public interface QPLQuickLoginListener
{
    void OnLoggedIn(QPLSession session);

    void OnError(QPLError error, Action? showLoginFailureAlertAction);
}

public enum ScenarioOnBanned
{
    Switching = 0,
    General = 1,
}

public interface QPLSessionErrorListener
{
    void OnSessionInvalidated(QPLError error, QPLAccountManagementGuidelineImpl guideline, QPLSession? previousSession, Action? showReLoginPanel);

    void OnBanned(QPLAccountManagementGuidelineImpl guideline, QPLSession? previousSession, Action? showReLoginPanel, ScenarioOnBanned scenario,
        string bannedUserID);
}

public interface QPLLoadResultListener
{
    /// <summary>
    /// Check for null before counting: the signature allows a null list as well as an empty one.
    /// </summary>
    void OnProductsLoaded(List<QPLGameItem>? products);
}

public interface QPLAdvertisingListener
{
    void ShouldInitialize();

    void OnLaunch(object? context);

    bool OnInstall();

    bool OnSignUp(object? context);

    bool OnDayTwoRetension(object? context);
}

/// <summary>Receives the SDK's own events (install, launch, login) for the game's analytics.</summary>
public interface QPLEventListener
{
    void OnEvent(string name, IReadOnlyDictionary<string, string> parameters);
}
