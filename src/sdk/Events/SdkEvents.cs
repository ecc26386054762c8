using QPL.Core;
using QPL.Modules.Agreement;
using Sorvane.Core.Events;

namespace Sorvane.Sdk.Events;

// The SDK integration's app events. Fields that neither a class's Init nor the firer's setter writes keep the value
// of the previous fire; only NexaLoginFailed and NexaBindAccountResult reset anything.

public enum NexaAgreementsShowType
{
    Normal = 0,
    Europe = 1,
    Korea = 2,
}

public enum NexaQuickLoginResult
{
    None = 0,
    Success = 1,
    Error = 2,
    Banned = 3,
    SessionInvalidated = 4,
}

public enum LoginAction
{
    Relogin = 0,
    Switch = 1,
}

/// <summary>The session became invalid: the login screen offers the account choice again.</summary>
public sealed class NexaShowReloginUI : TEventBase<NexaShowReloginUI>
{
}

public sealed class NexaLoginSuccess : TEventBase<NexaLoginSuccess>
{
    public LoginAction action;

    /// <summary>The relogin brought another user than the game knew: its data of the old one must go.</summary>
    public bool deleteAccount;
}

public sealed class NexaLoginFailed : TEventBase<NexaLoginFailed>
{
    public string errorCode = string.Empty;
    public NexaQuickLoginResult loginResultType;
    public string bannedId = string.Empty;

    public override void Init()
    {
        errorCode = string.Empty;
        loginResultType = NexaQuickLoginResult.None;
    }
}

public sealed class UnbindFacebookFailed : TEventBase<UnbindFacebookFailed>
{
}

public sealed class NexaBindAccountResult : TEventBase<NexaBindAccountResult>
{
    public QPLError? error;
    public QPLLoginType loginType = QPLLoginType.Guest;
    public bool success;
    public bool alreadyBind;
    public string userId = string.Empty;
    public string otherError = string.Empty;
    public bool disableShowMessage;

    public override void Init()
    {
        error = null;
        success = false;
        alreadyBind = false;
        userId = string.Empty;
        otherError = string.Empty;
        disableShowMessage = false;
    }
}

/// <summary>The first non-empty item list arrived while the player is in the game.</summary>
public sealed class NexaInitProductList : TEventBase<NexaInitProductList>
{
}

public sealed class NexaError : TEventBase<NexaError>
{
    public ErrorStatus status;
    public QPLError? error;

    public enum ErrorStatus
    {
        None = 0,
        InitPayment = 1,
    }
}

/// <summary>The SDK's start-up callback has run: the operations (support) panels can be opened.</summary>
public sealed class NexaInitOperationsSuccess : TEventBase<NexaInitOperationsSuccess>
{
}

public sealed class NexaLiveChatUnreadMessage : TEventBase<NexaLiveChatUnreadMessage>
{
    public bool unread;
}

public sealed class NexaCommunityUnreadMessage : TEventBase<NexaCommunityUnreadMessage>
{
    public bool unread;
}

public sealed class NexaTicketServiceUnreadMessage : TEventBase<NexaTicketServiceUnreadMessage>
{
    public bool unread;
    public int messageCount;
}

public sealed class NexaPrimeMembershipUnreadMessage : TEventBase<NexaPrimeMembershipUnreadMessage>
{
    public bool showSystem;
    public bool unread;
}

public sealed class NexaCDKeyResult : TEventBase<NexaCDKeyResult>
{
    public bool success;
    public string message = string.Empty;
}

/// <summary>A notice the player must see before entering: maintenance, the login tip, an optional or a forced update.</summary>
public sealed class NexaCheckCanStartGame : TEventBase<NexaCheckCanStartGame>
{
    public Version? version;
    public Status status;

    public enum Status
    {
        None = 0,
        Maintain = 1,
        ShowLoginTip = 2,
        ChoseUpdate = 3,
        ForceUpdate = 4,
    }
}

/// <summary>Agreements must be signed before start-up goes on: the agreements screen shows the file in its form.</summary>
public sealed class NexaShowAgreements : TEventBase<NexaShowAgreements>
{
    public NexaAgreementsShowType showType;
    public QPLAgreementSigningFile? agreementSigningFile;
    public List<string> agree = [];
    public List<string> disagree = [];
}
