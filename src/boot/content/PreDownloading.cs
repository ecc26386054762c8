using Delivery.Operations;
using Sorvane.Core.Events;

namespace Sorvane.Boot.Content;

/// <summary>
/// The pre-download's byte counts for the loading screens: fired at its start, every frame while it runs and at
/// its end. Declared beside the content update because its payload is the asset-delivery layer's own status.
/// </summary>
public sealed class PreDownloading : TEventBase<PreDownloading>
{
    public DownloadStatus status;
}
