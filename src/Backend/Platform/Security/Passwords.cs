/*
 * Turns passwords into storable strings and checks a password against such a string. Hash writes
 * scheme, iterations, salt and hash in that order, and Verify reads them back by position, so the
 * two must change together. Neither applies Weakness, so a caller must ask it before hashing a new
 * password.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Backend.Platform.Security;

/// <summary>
/// Password hashes: PBKDF2 with SHA-256 at 600,000 iterations and a 16-byte random salt, kept as
/// "pbkdf2-sha256$iterations$salt$hash" so the cost can rise later without breaking stored hashes.
/// </summary>
internal static class Passwords
{
    public const int Iterations = 600_000;
    public const int MinLength = 8;
    public const int MaxLength = 256;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltLength = 16;
    private const int HashLength = 32;

    public static string Hash(string password)
    {
        // A fresh salt for each call means equal passwords give different strings, so only Verify
        // can compare them.
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashLength);
        // Base64 never contains '$', so splitting on it gives back exactly these four parts.
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool Verify(string password, string? stored)
    {
        var parts = stored?.Split('$');
        // A null stored value fails the four-part pattern. The range keeps out counts PBKDF2
        // rejects, such as 0, and caps the work one stored string can demand.
        if (parts is not { Length: 4 } || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations is < 1 or > 10_000_000)
        {
            return false;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            // Uses the stored count and length rather than the constants, so a hash made with
            // 100,000 iterations still verifies.
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            // Broken Base64 counts as a mismatch instead of reaching the caller as an exception.
            return false;
        }
    }

    /// <summary>Why a new password is refused, or null when it is acceptable.</summary>
    public static string? Weakness(string password) =>
        password.Length < MinLength ? $"A password needs at least {MinLength} characters."
        : password.Length > MaxLength ? $"A password has at most {MaxLength} characters."
        : null;
}
