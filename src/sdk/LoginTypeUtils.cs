using QPL.Core;
using QPL.Modules.Account;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Sdk;

/// <summary>The game's login types and the SDK's, and the SDK types' display names.</summary>
public static class LoginTypeUtils
{
    public static string GetLoginTypeName(QPLLoginType type) =>
        type == QPLLoginType.Guest ? "Device"
        : type == QPLLoginType.GooglePlus ? "Google"
        : type == QPLLoginType.Facebook ? "Facebook"
        : type == QPLLoginType.QPLAccount ? "Passport"
        : type == QPLLoginType.GameCenter ? "GameCenter"
        : type == QPLLoginType.Apple ? "Apple Id"
        : type?.ToString() ?? string.Empty;

    /// <summary>The game's type of an SDK type; a type the game does not know counts as the device.</summary>
    public static LoginType GetLoginGameType(QPLLoginType type) =>
        type == QPLLoginType.GooglePlus ? LoginType.Google
        : type == QPLLoginType.Facebook ? LoginType.Facebook
        : type == QPLLoginType.QPLAccount ? LoginType.Passport
        : type == QPLLoginType.GameCenter ? LoginType.GameCenter
        : type == QPLLoginType.Apple ? LoginType.Apple
        : LoginType.Device;
}

/// <summary>Tells the account guideline, before it loads the user's profile, which session is current and which login types the game offers.</summary>
public sealed class QPLAccountManagerGuidelineMockCompatProxy : QPLAccountManagerGuidelineCompatProxy
{
    public override List<QPLLoginType> GetSupportedLoginTypes() => [QPLLoginType.Guest, QPLLoginType.Facebook, QPLLoginType.QPLAccount, QPLLoginType.GooglePlus];

    public override QPLSession? GetQPLSession() => QPLSession.currentSession;
}
