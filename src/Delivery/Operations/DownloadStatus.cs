namespace Delivery.Operations;

/// <summary>Bytes of a download: how many it needs in all and how many have arrived.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    /// <summary>Completed fraction, 0 to 1: 1 once done, 0 while the size is not known yet.</summary>
    public float Percent => IsDone ? 1f : TotalBytes <= 0 ? 0f : Math.Clamp((float)((double)DownloadedBytes / TotalBytes), 0f, 1f);
}
