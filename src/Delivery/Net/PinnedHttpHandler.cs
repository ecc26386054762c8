using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Delivery.Net;

/// <summary>HTTP handlers that trust the system's roots plus exactly one pinned certificate, never anything else.</summary>
public static class PinnedHttpHandler
{
    /// <param name="pinnedThumbprint">SHA-256 thumbprint (hex, colons allowed) of the one extra certificate trusted; null trusts the system's roots only.</param>
    public static SocketsHttpHandler Create(string? pinnedThumbprint, TimeSpan connectTimeout, int maxConnectionsPerServer = int.MaxValue)
    {
        var pin = pinnedThumbprint?.Replace(":", string.Empty, StringComparison.Ordinal);
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = Math.Max(1, maxConnectionsPerServer),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Trusts(pin, certificate, errors);
        return handler;
    }

    internal static bool Trusts(string? pin, X509Certificate? certificate, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None
        || (pin is not null && certificate is not null && string.Equals(Thumbprint(certificate), pin, StringComparison.OrdinalIgnoreCase));

    private static string Thumbprint(X509Certificate certificate)
    {
        // The certificate handed to the check belongs to the connection; only a copy made here is disposed.
        if (certificate is X509Certificate2 full)
        {
            return full.GetCertHashString(HashAlgorithmName.SHA256);
        }

        using var copy = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return copy.GetCertHashString(HashAlgorithmName.SHA256);
    }
}
