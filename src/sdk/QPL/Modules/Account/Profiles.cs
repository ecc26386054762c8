using QPL.Core;

namespace QPL.Modules.Account;

/// <summary>An external platform's authorisation: its login type and the token its service issued.</summary>
public abstract class QPLThirdPartyAccountProfile
{
    public abstract QPLLoginType LoginType { get; }

    public string Token { get; set; } = string.Empty;
}

public sealed class QPLFacebookAccountAuthorizationProfileV2 : QPLThirdPartyAccountProfile
{
    public override QPLLoginType LoginType => QPLLoginType.Facebook;

    /// <summary>The social network's id token; the access token travels in <see cref="QPLThirdPartyAccountProfile.Token"/>.</summary>
    public string IdToken { get; set; } = string.Empty;
}

public sealed class QPLGameCenterAccountAuthenticationProfile : QPLThirdPartyAccountProfile
{
    public override QPLLoginType LoginType => QPLLoginType.GameCenter;
}

public enum QPLGoogleTokenType
{
    IdToken = 0,
    AccessToken = 1,
}

public sealed class QPLGoogleAccountAuthenticationProfile : QPLThirdPartyAccountProfile
{
    private QPLLoginType _loginType = QPLLoginType.GooglePlus;

    public override QPLLoginType LoginType => _loginType;

    public QPLGoogleTokenType TokenType { get; set; } = QPLGoogleTokenType.IdToken;

    /// <summary>Whether the token comes from the games service rather than the account picker.</summary>
    public bool IsPlayGames { get; set; }

    public void SetLoginType(QPLLoginType loginType) => _loginType = loginType;
}

/// <summary>The Apple platform's authorisation, as the desktop's stand-in Apple service issues it.</summary>
public sealed class QPLAppleAccountAuthorizationProfile : QPLThirdPartyAccountProfile
{
    public override QPLLoginType LoginType => QPLLoginType.Apple;
}

/// <summary>One login type bound to an account and its key (the device id of a guest binding, else the platform's id).</summary>
public sealed class QPLUserBindingProfile(QPLLoginType loginType, string key)
{
    public QPLLoginType LoginType { get; } = loginType;

    public string Key { get; } = key;
}

public sealed class QPLUserProfile(string userId, List<QPLUserBindingProfile>? bindingProfiles)
{
    public string UserId { get; } = userId;

    public List<QPLUserBindingProfile>? BindingProfiles { get; } = bindingProfiles;
}

/// <summary>What the game tells the guideline before a profile load: the current session and the login types it offers.</summary>
public class QPLAccountManagerGuidelineCompatProxy
{
    public virtual List<QPLLoginType> GetSupportedLoginTypes() => [.. QPLLoginType.All];

    public virtual QPLSession? GetQPLSession() => QPLSessionManager.GetSession();
}

public enum QPLLoginBehavior
{
    Native = 0,
    Browser = 1,
}
