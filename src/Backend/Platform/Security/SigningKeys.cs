using System.Security.Cryptography;
using System.Text;

namespace Backend.Platform.Security;

/// <summary>
/// The service's one secret: 32 random bytes made on first start and kept in a file only its owner may read. Each
/// use (session tokens, web tokens, receipts, each identity provider) signs with a key derived from it for that use
/// alone, so a token of one kind is never accepted as another. Processes that share the file accept each other's
/// tokens.
/// </summary>
internal sealed class SigningKeys
{
    public const string DefaultFileName = "platform-signing.key";
    private const int KeyLength = 32;

    private readonly byte[] _master;

    private SigningKeys(byte[] master) => _master = master;

    /// <summary>Reads the key file, or makes it when there is none (two processes starting at once keep one key).</summary>
    public static SigningKeys LoadOrCreate(string path)
    {
        path = Path.GetFullPath(path);
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                // Owner-only from the first byte: the file is never readable by others, not even for a moment.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                stream.Write(RandomNumberGenerator.GetBytes(KeyLength));
                stream.Flush(flushToDisk: true);
            }

            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first: use that one, so both accept the same tokens.
                File.Delete(temp);
            }
        }

        var bytes = File.ReadAllBytes(path);
        if (bytes.Length != KeyLength)
        {
            throw new InvalidDataException(
                $"The signing key '{path}' holds {bytes.Length} bytes instead of {KeyLength}. Restore it from a backup, or delete it to make a new "
                + "one (every session and receipt signed with the old key is then refused).");
        }

        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        return new SigningKeys(bytes);
    }

    /// <summary>The key of one use, derived from the master key with the use's label.</summary>
    public byte[] For(string purpose) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, _master, KeyLength, salt: [], info: Encoding.UTF8.GetBytes("sorvane-platform/" + purpose));
}
