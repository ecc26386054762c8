/*
 * Downloads a bundle of about 3 MB into a 1 MB tmpfs to see how a full disk fails the download and
 * how a retry goes on once there is room. InitializeAsync mounts the small file system inside the
 * fixture's folder and makes it the cache; DisposeAsync unmounts it before that folder is deleted.
 * Run starts the mount commands and throws when one fails, so the tests need Linux and the right
 * to mount.
 */
using System.Diagnostics;
using Delivery.Operations;

namespace Delivery.Tests.Bundles;

/// <summary>A download into a cache on a 1 MB file system, as root (developers and CI are).</summary>
public sealed class FullDiskTest : IAsyncLifetime
{
    private ContentServerFixture _content = null!;
    private string _tiny = null!;

    public async Task InitializeAsync()
    {
        // The fixture fills the big file with random bytes, which do not compress, so the bundle
        // stays far larger than the mount.
        _content = await ContentServerFixture.StartAsync(bigBytes: 3_000_000);
        _tiny = Path.Combine(_content.Root, "tiny");
        Directory.CreateDirectory(_tiny);
        try
        {
            Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", _tiny);
        }
        catch
        {
            // No dispose follows a failed start: the server and its 3 MB folder go now.
            await _content.DisposeAsync();
            throw;
        }

        // CreateSystem reads CacheFolder when it is called, so this must be set before a test
        // makes its system.
        _content.CacheFolder = _tiny;
    }

    public async Task DisposeAsync()
    {
        // Systems hold no files open past their operations, but they go first all the same.
        await _content.DisposeAsyncKeepingFolder(async () => Run("umount", _tiny));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_disk_fails_the_download_naming_the_lack_of_space_and_once_space_is_freed_fetches_only_the_rest(bool checkFirst)
    {
        var big = _content.LastBuild.Catalog.Bundles.Single(b => b.Name.StartsWith("big_", StringComparison.Ordinal));
        var system = _content.CreateSystem();
        // True has the lack of space found before writing, false lets the write itself run into
        // it; both must report the same message.
        system.Cache.CheckFreeSpace = checkFirst;

        var download = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, download);

        Assert.Equal(OperationStatus.Failed, download.Status);
        var error = Assert.IsType<IOException>(download.OperationException);
        Assert.Contains("No space left on device", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(system.BundleCacheFolder, big.Name)));
        download.Release();

        // Checked first, nothing was written; stopped mid-write, the bytes written are kept for the next attempt.
        var part = Path.Combine(system.BundleCacheFolder, big.Name + ".part");
        var kept = File.Exists(part) ? new FileInfo(part).Length : 0;
        Assert.True(checkFirst ? kept == 0 : kept > 500_000, $"{kept} bytes kept");

        // A remount enlarges the file system in place and keeps its files, so the partial download
        // survives.
        Run("mount", "-o", "remount,size=8m", "tmpfs", _tiny);
        _content.Requests.Clear();
        var retry = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, retry);

        Assert.True(retry.Status == OperationStatus.Succeeded, retry.OperationException?.ToString());
        var asked = Assert.Single(_content.Requests.Records, r => r.Path.EndsWith(big.Name, StringComparison.Ordinal));
        // With 900,000 bytes kept, the retry must ask for "bytes=900000-" and receive the bundle's
        // size less 900,000. With nothing kept, it sends no range and gets the whole file.
        Assert.Equal(checkFirst ? null : $"bytes={kept}-", asked.Range);
        Assert.Equal(big.Size - kept, asked.Length);
        Assert.Equal(Runtime.DeliverySystemDownloadTest.Sha256Of(Path.Combine(system.BundleCacheFolder, big.Name)), big.Sha256);
        retry.Release();
    }

    private static void Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Reading starts before the wait, since a child that fills the error pipe would otherwise
        // block and never exit.
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', arguments)} did not end within 30 s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed: {error.Result}");
        }
    }
}
