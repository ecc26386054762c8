using Delivery.Runtime;

namespace Delivery.Tests.Runtime;

internal sealed class DeliverySystemFactory(ContentServerFixture content)
{
    /// <summary>A system that trusts only the machine's roots, not the server's own certificate.</summary>
    public DeliverySystem Unpinned()
    {
        var system = new DeliverySystem(new DeliverySettings
        {
            CacheFolder = Path.Combine(content.Root, "unpinned-cache"),
            RemoteLoadPath = content.PatchHost,
            BuildVersion = ContentServerFixture.BuildVersion,
        });
        return system;
    }
}
