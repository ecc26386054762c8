using Engine.Prefs;
using QPL.Core;

namespace QPL.Framework;

public enum QPLPaymentServiceEnumeration
{
    GooglePlay = 0,
    Bazaar = 1,
    IOS = 2,
    Huawei = 3,
    Samsung = 4,
    Steam = 5,
    Xiaomi = 6,
    Default = 7,
}

public enum QPLRemoteNotificationServiceEnumeration
{
    APNS = 0,
    FCM = 1,
    PreferedADM = 2,
    PreferedBranded = 3,
    Default = 4,
    None = 5,
}

public enum QPLGuestLoginModel
{
    DEVICE_LOGIN_MODEL = 0,
    SELECT_LOGIN_MODEL = 1,
    SELECT_LOGIN_BACKWARD_COMPATIBILITY_MODEL = 2,
}

/// <summary>
/// The SDK's configuration as the game gives it: its id and delegate and the switches of the modules. The facade
/// overwrites some of them after construction.
/// </summary>
public sealed class QPLConfigurationProvider
{
    /// <summary>The stored preference that, when present, gives the layered switch its local default.</summary>
    public const string LocalSettingKey = "QPLSDK.LocalSetting";

    public QPLConfigurationProvider(string gameId, QPLGameDelegate gameDelegate)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(gameDelegate);
        GameId = gameId;
        GameDelegate = gameDelegate;
        LayeredSwitchLocalDefault = Preferences.HasKey(LocalSettingKey) ? Preferences.GetString(LocalSettingKey) : null;
    }

    /// <summary>The local default of the layered switch, from the stored provider setting when there is one.</summary>
    public string? LayeredSwitchLocalDefault { get; set; }

    /// <summary>Extra component types for the SDK's global engine object.</summary>
    public List<Type> ExtraComponentTypes { get; } = [];

    public QPLGameDelegate GameDelegate { get; }

    public string GameId { get; }

    public bool InMainlandChina { get; set; }

    public QPLPaymentServiceEnumeration PaymentServiceEnumeration { get; set; } = QPLPaymentServiceEnumeration.Default;

    public QPLRemoteNotificationServiceEnumeration RemoteNotificationServiceEnumeration { get; set; } = QPLRemoteNotificationServiceEnumeration.Default;

    public bool EnableGameCenterBindingOnLoggedInAsGuest { get; set; }

    public bool EnableAutoLoginAfterBinding { get; set; } = true;

    public bool GenerateUDIDFromUUID { get; set; }

    public bool DebugMode { get; set; }

    public string? CustomUDID { get; set; }

    public bool ForceShowAgreements { get; set; }

    public int IAPProductsLoadingPageSize { get; set; } = 100;

    public bool EnableClientPerformanceDiagnosis { get; set; } = true;

    public QPLGuestLoginModel GuestLoginModel { get; set; } = QPLGuestLoginModel.DEVICE_LOGIN_MODEL;

    public bool UseSandboxPayment { get; set; }

    /// <summary>A task manager of the game's; none: the SDK's global object runs its tasks.</summary>
    public object? TaskManager { get; set; }

    /// <summary>A behaviour object of the game's; none: the SDK's global object.</summary>
    public Engine.Core.MonoBehaviour? Behaviour { get; set; }

    /// <summary>An engine object for the desktop web-view panel; none: pages open in the system browser.</summary>
    public Engine.Core.GameObject? DesktopWebViewPanel { get; set; }

    public string? I18nResourcesPath { get; set; }

    public bool EnableDebugConsole { get; set; }
}

/// <summary>The SDK's configuration as its modules read it, built from the provider at start-up.</summary>
public sealed record QPLSDKConfiguration(string GameId, QPLGuestLoginModel GuestLoginModel, QPLPaymentServiceEnumeration PaymentService,
    int ProductsPageSize, bool PerformanceDiagnosis, QPLGameDelegate GameDelegate)
{
    public static QPLSDKConfiguration From(QPLConfigurationProvider provider) => new(provider.GameId, provider.GuestLoginModel,
        provider.PaymentServiceEnumeration, provider.IAPProductsLoadingPageSize, provider.EnableClientPerformanceDiagnosis, provider.GameDelegate);
}
