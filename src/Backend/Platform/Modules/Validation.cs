namespace Backend.Platform.Modules;

/// <summary>The shapes of identifiers the service accepts; anything else is refused before it reaches the store.</summary>
internal static class Validation
{
    public const int MaxDeviceName = 64;
    public const int MaxText = 2000;

    public static string? DeviceId(string? value, string name = "deviceId") =>
        string.IsNullOrEmpty(value) ? $"'{name}' is missing."
        : value.Length is < 8 or > 128 || !value.All(IsIdChar) ? $"'{name}' must be 8 to 128 letters, digits, '-', '_' or '.'."
        : null;

    public static string? Username(string? value) =>
        string.IsNullOrEmpty(value) ? "'username' is missing."
        : value.Length is < 3 or > 64 || !value.All(c => IsIdChar(c) || c == '@') ? "'username' must be 3 to 64 letters, digits, '@', '-', '_' or '.'."
        : null;

    public static string? Tag(string? value, string name) =>
        string.IsNullOrEmpty(value) ? $"'{name}' is missing."
        : value.Length > 64 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') ? $"'{name}' must be up to 64 letters, digits, '_' or '-'."
        : null;

    public static bool IsIdChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.';

    /// <summary>Names are kept in one case so "Ann" and "ann" are one account.</summary>
    public static string NormaliseUsername(string value) => value.ToLowerInvariant();
}
