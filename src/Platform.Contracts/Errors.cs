namespace Platform.Contracts;

/// <summary>
/// The error body of every refused request: a platform error code, its base code (the family the SDK reacts to:
/// an expired session, a ban), a message a developer can act on, and for a credential that already belongs to an
/// account, that account's user id.
/// </summary>
public sealed record ErrorAnswer(string Code, string BaseCode, string Message, string UserId = "");

/// <summary>The platform's error codes, as the SDK's error values carry them.</summary>
public static class ErrorCodes
{
    public const string None = "0";

    // Base codes: what kind of failure it is.
    public const string BaseSession = "910";
    public const string BaseBanned = "911";
    public const string BaseRequest = "400";
    public const string BaseForbidden = "403";
    public const string BaseNotFound = "404";
    public const string BaseConflict = "409";
    public const string BaseTooLarge = "413";
    public const string BaseRateLimited = "429";
    public const string BaseServer = "500";
    public const string BaseNetwork = "600";

    public const string SessionInvalid = "110101";
    public const string SessionExpired = "110102";
    public const string AccountBanned = "110301";
    public const string LoginCancelled = "114103";
    public const string BindCancelled = "114203";
    public const string BadRequest = "120001";
    public const string BodyTooLarge = "120002";
    public const string UnsupportedMediaType = "120003";
    public const string WrongPassword = "130101";
    public const string UnknownAccount = "130102";
    public const string NameTaken = "130103";
    public const string WeakPassword = "130104";
    public const string InvalidIdentityToken = "130201";
    public const string AlreadyBound = "130202";
    public const string LoginTypeTaken = "130203";
    public const string UnknownProduct = "140101";
    public const string UnknownOrder = "140102";
    public const string InvalidReceipt = "140103";
    public const string OrderNotPaid = "140104";
    public const string NotFound = "150101";
    public const string Forbidden = "150102";
    public const string InvalidSignature = "160101";
    public const string UnknownGiftCode = "160201";
    public const string ExpiredGiftCode = "160202";
    public const string GiftCodeRedeemed = "160203";
    public const string InvalidFileName = "160301";
    public const string RateLimited = "170101";
    public const string ServerError = "180101";
    public const string NetworkError = "190101";
    public const string InvalidAnswer = "190102";
    public const string InitializationFailed = "900101";
}
