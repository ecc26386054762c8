namespace Delivery.Runtime;

/// <summary>Where a delivery system keeps its cache, where it finds content and whom it trusts.</summary>
public sealed class DeliverySettings
{
    public const string MainCatalogName = "AddressablesMainContentCatalog";

    /// <summary>Folder of the download cache (bundles and the local copies of the catalogs).</summary>
    public required string CacheFolder { get; init; }

    /// <summary>
    /// The patch host that "{RemoteLoadPath}" in catalogs stands for, ending with "/"
    /// (e.g. "https://127.0.0.1:5001/"). Null when the app has no content server.
    /// </summary>
    public string? RemoteLoadPath { get; init; }

    /// <summary>The app's build version text ("1.0.0"): the folder of its content on the patch host.</summary>
    public string BuildVersion { get; init; } = "1.0.0";

    /// <summary>Folder of files shipped with the app (stands for the phone's streaming assets); null when none.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>The catalogs to load, in locator order; the first is the main one.</summary>
    public IReadOnlyList<string> CatalogNames { get; init; } = [MainCatalogName];

    /// <summary>Folder of the catalogs on the server; variables as in catalogs, plus "{BuildVersion}".</summary>
    public string RemoteCatalogFolder { get; init; } = "{RemoteLoadPath}{BuildVersion}/a/";

    /// <summary>
    /// SHA-256 thumbprint (hex) of the one certificate trusted besides the system's roots: the embedded
    /// server's own. Null trusts the system's roots only.
    /// </summary>
    public string? PinnedCertificateThumbprint { get; init; }

    /// <summary>
    /// A handler shared with the app's other clients of the same server (one connection pool, so one TLS handshake
    /// for all of them); it is not disposed with the delivery system. Null makes one of its own from the pin.
    /// </summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Bundles downloaded at the same time.</summary>
    public int MaxConcurrentDownloads { get; init; } = 4;

    /// <summary>Time allowed for a server to start answering one request.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
