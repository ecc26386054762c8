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
    public void Full_disk_fails_the_download_naming_the_lack_of_space_and_keeps_nothing(bool checkFirst)
    {
        var system = _content.CreateSystem();
        system.Cache.CheckFreeSpace = checkFirst;

        var download = system.DownloadDependenciesAsync(["big"]);
        _content.Complete(system, download);

        Assert.Equal(OperationStatus.Failed, download.Status);
        var error = Assert.IsType<IOException>(download.OperationException);
        Assert.Contains("No space left on device", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(system.BundleCacheFolder, "big_*"));
        download.Release();
    }

    private static void Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed: {error}");
        }
    }
}
