namespace Delivery.Bundles;

/// <summary>A downloaded or shipped bundle whose size or SHA-256 does not match its catalog entry.</summary>
public sealed class BundleVerificationException : Exception
{
    public BundleVerificationException(string bundleName, string message)
        : base(message)
    {
        BundleName = bundleName;
    }

    public string BundleName { get; }
}
