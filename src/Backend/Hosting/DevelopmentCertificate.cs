using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Backend.Hosting;

/// <summary>
/// The server's own self-signed certificate for loopback: made at first start, kept in the data folder and reused,
/// so clients that pinned its thumbprint keep trusting it across runs.
/// </summary>
public static class DevelopmentCertificate
{
    public const string FileName = "content-server.pfx";

    /// <summary>Loads the certificate kept in <paramref name="dataFolder"/>, or makes and keeps a new one.</summary>
    public static X509Certificate2 LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(path, password: null);
                if (existing.HasPrivateKey && existing.NotAfter > DateTime.Now.AddDays(1))
                {
                    return existing;
                }

                existing.Dispose();
            }
            catch (CryptographicException)
            {
                // A damaged file is replaced below; clients pinned to it re-pin from the new thumbprint.
            }
        }

        var created = Create();
        var bytes = created.Export(X509ContentType.Pfx);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        if (!OperatingSystem.IsWindows())
        {
            // The file holds the private key: readable by this user only.
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path, overwrite: true);
        created.Dispose();

        // Loaded back from the exported bytes so the key is usable by TLS on every platform.
        return X509CertificateLoader.LoadPkcs12(bytes, password: null);
    }

    /// <summary>SHA-256 thumbprint as upper-case hex: what clients pin.</summary>
    public static string Thumbprint(X509Certificate2 certificate) =>
        certificate.GetCertHashString(HashAlgorithmName.SHA256);

    private static X509Certificate2 Create()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Sorvane content server (development)", key, HashAlgorithmName.SHA256,
            RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(
            X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));
    }
}
