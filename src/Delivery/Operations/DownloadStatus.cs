namespace Delivery.Operations;

/// <summary>Bytes of a download: how many it needs in all and how many have arrived.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Completed fraction, 0 to 1; 1 when the download is done or needs nothing.</summary>
    public float Percent => IsDone || TotalBytes <= 0 ? 1f : Math.Clamp((float)((double)DownloadedBytes / TotalBytes), 0f, 1f);
}
