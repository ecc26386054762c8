namespace Delivery.Locations;

/// <summary>The data of a bundle location: what a download of it must yield.</summary>
public sealed class BundleRequestOptions
{
    public BundleRequestOptions(string bundleName, long bundleSize, string hash, bool shipped)
    {
        BundleName = bundleName;
        BundleSize = bundleSize;
        Hash = hash;
        Shipped = shipped;
    }

    /// <summary>File name of the bundle, also its name in the download cache.</summary>
    public string BundleName { get; }

    public long BundleSize { get; }

    /// <summary>SHA-256 of the bundle file, lower-case hex.</summary>
    public string Hash { get; }

    /// <summary>The bundle also ships inside the app.</summary>
    public bool Shipped { get; }
}
