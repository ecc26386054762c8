namespace QPL.Core;

/// <summary>The SDK's error value: a code ("0" is no error), a second text and the error it wraps.</summary>
public sealed class QPLError
{
    private static QPLError? s_none;

    public QPLError(string code, string? message = null, QPLError? baseError = null)
    {
        Code = code;
        Message = message;
        BaseError = baseError;
    }

    /// <summary>The one shared "no error", made on first use.</summary>
    public static QPLError NoneError => s_none ??= new QPLError("0");

    public string Code { get; }

    public string? Message { get; }

    public QPLError? BaseError { get; }

    public bool IsNone() => string.Equals(Code, "0", StringComparison.Ordinal);

    public bool IsOccurred() => !IsNone();

    public string GetBaseErrorCode() => BaseError?.Code ?? string.Empty;

    /// <summary>The code and, when there is a base error, "-" and its code (10 over 3 reads "10-3").</summary>
    public string GetReadableUniqueCode() => BaseError is null ? Code : Code + "-" + BaseError.Code;

    public override string ToString() => GetReadableUniqueCode() + (string.IsNullOrEmpty(Message) ? string.Empty : ": " + Message);
}

/// <summary>The error of a separately packaged module: "0" is success.</summary>
public sealed class QPLModuleError(string code, string? message = null)
{
    public string Code { get; } = code;

    public string? Message { get; } = message;

    public bool IsSuccess() => string.Equals(Code, "0", StringComparison.Ordinal);
}
