using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Sorvane.Boot.Shell;

/// <summary>HTTP clients that trust the system's roots plus exactly the pinned certificate, never anything else.</summary>
public static class PinnedHttp
{
    public static HttpClient CreateClient(string? pinnedThumbprint, TimeSpan timeout)
    {
        var pin = pinnedThumbprint?.Replace(":", string.Empty, StringComparison.Ordinal);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            errors == SslPolicyErrors.None
            || (pin is not null && certificate is not null
                && string.Equals(Thumbprint(certificate), pin, StringComparison.OrdinalIgnoreCase));
        return new HttpClient(handler) { Timeout = timeout };
    }

    private static string Thumbprint(X509Certificate certificate)
    {
        using var full = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return full.GetCertHashString(HashAlgorithmName.SHA256);
    }
}
