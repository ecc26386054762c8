namespace Delivery.Bundles;

/// <summary>Byte counts of one download operation, written by download threads and read by the main thread.</summary>
internal sealed class DownloadCounter
{
    private long _downloaded;

    public long TotalBytes { get; set; }

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    public void Add(long bytes) => Interlocked.Add(ref _downloaded, bytes);
}
