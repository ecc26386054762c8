using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Contracts;

/// <summary>
/// The secrets the game and the platform share, with the defaults both sides start from. Each is a setting on
/// both sides; a studio replaces them together.
/// </summary>
public static class SharedSecrets
{
    /// <summary>The attribution service's developer key (22 letters and digits).</summary>
    public const string DefaultDevKey = "sV7kQ2mXp9LwRt4ZbN8cJd";

    /// <summary>The platform's key of the game's survey (18 lower-case hexadecimal digits).</summary>
    public const string DefaultSurveyKey = "5f3a9c0e7b21d4a6c8";

    /// <summary>The fixed suffix of the gift-code signing text (31 letters and digits).</summary>
    public const string DefaultGiftCodeSuffix = "Q7mZr2Kx9WbP4nTf8LsV3hYc6JdG1uE";

    /// <summary>The fixed suffix of the storage file signature (6 letters and digits).</summary>
    public const string DefaultStorageSuffix = "k3Pz9Q";

    /// <summary>The platform's id of the gift-code requester, sent as "mp_id".</summary>
    public const int GiftCodeMpId = 103;
}

/// <summary>The platform's two request signatures, computed the same way by the game and checked by the service.</summary>
public static class Signatures
{
    public const string GiftCodeFormat = "code={0}&game_id={1}&mp_id={2}&timestamp={3}&user_id={4}";

    /// <summary>The gift-code signing text: the fields in their fixed order, followed by the shared suffix.</summary>
    public static string GiftCodeSigningText(string code, string gameId, int mpId, string timestamp, string userId, string suffix) =>
        string.Format(CultureInfo.InvariantCulture, GiftCodeFormat, code, gameId, mpId, timestamp, userId) + suffix;

    /// <summary>MD5 of the signing text's UTF-8 bytes, lower-case hexadecimal.</summary>
    public static string GiftCodeSign(string signingText) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signingText)));

    /// <summary>MD5 of the ASCII bytes of game id + file name + suffix, upper-case hexadecimal.</summary>
    public static string StorageSign(string gameId, string fileName, string suffix) =>
        Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(gameId + fileName + suffix)));

    /// <summary>Compares two signatures in time that does not depend on where they differ.</summary>
    public static bool SameSignature(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given ?? string.Empty));
}
