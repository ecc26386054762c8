using Delivery.Operations;

namespace Delivery.Tests.Operations;

public sealed class DownloadStatusTest
{
    [Theory]
    [InlineData(0L, 0L, false, 0f)] // size not known yet: no jump to full before anything happened
    [InlineData(0L, 0L, true, 1f)] // nothing to download and done
    [InlineData(200L, 50L, false, 0.25f)]
    [InlineData(200L, 250L, false, 1f)] // a counter that overshoots never reads above full
    [InlineData(200L, 50L, true, 1f)] // done is full whatever the bytes say
    public void Percent_reads_the_bytes_and_the_done_flag(long total, long downloaded, bool done, float expected) =>
        Assert.Equal(expected, new DownloadStatus(total, downloaded, done).Percent);
}
