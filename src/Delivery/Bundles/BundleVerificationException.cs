namespace Delivery.Bundles;

/// <summary>
/// A downloaded or shipped bundle whose size or SHA-256 does not match its catalog entry, or whose archive cannot be
/// read even as the server sends it.
/// </summary>
public sealed class BundleVerificationException : Exception
{
    public BundleVerificationException(string bundleName, string message, Exception? inner = null)
        : base(message, inner)
    {
        BundleName = bundleName;
    }

    public string BundleName { get; }
}
