/*
 * Checks saving, reading and finding image files with ImageIO against real files. Each test has
 * its own headless host and temp folder, both removed in Dispose. Run steps the host's frames
 * until an asynchronous call has ended and reports the thread on which its caller resumed, while
 * Picture makes repeatable pixels to compare. Failed reads and saves are expected as null or false
 * plus a log entry, except for an absent texture, which faults the task.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Logging;
using Engine.Tasks;
using Fjord.Social;
using Texture = Engine.Assets.Texture;

namespace Sorvane.UI.Tests.ImageIo;

public sealed class ImageIOTest : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "imageio-tests", Guid.NewGuid().ToString("N"));

    public ImageIOTest() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static Texture Picture(int width, int height, int seed)
    {
        // Four bytes a pixel, so a 3 by 2 picture has 24 bytes.
        var pixels = new byte[width * height * 4];
        // The same seed gives the same bytes, so a test can call Picture again for its expected
        // value instead of keeping the first one.
        new Random(seed).NextBytes(pixels);
        // Sets the fourth byte of each pixel (3, 7, 11 and so on) to 255 and leaves the other
        // three random.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        return new Texture(width, height, pixels);
    }

    /// <summary>Runs an operation to its end in the frame loop: its result, and whether the caller went on on the main thread.</summary>
    private (T Result, bool OnMainThread) Run<T>(Func<GameTask<T>> start)
    {
        var done = false;
        var result = default(T)!;
        var onMain = false;
        async GameTask Await()
        {
            result = await start();
            // Read straight after the await, so it tells where the continuation runs, not where
            // the operation did its work.
            onMain = Player.IsMainThread;
            // Set last, because the loop below returns result and onMain as soon as it sees done.
            // An operation that throws never gets here, so Run returns no result for it.
            done = true;
        }

        Await().Forget();
        // Measured in real time, so an operation that hangs fails the test after about 30 seconds
        // instead of blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done)
        {
            Assert.True(DateTime.UtcNow < deadline, "The operation did not end.");
            _host.Step();
            if (!done)
            {
                // Gives work on other threads time to finish between frames, without spinning.
                Thread.Sleep(1);
            }
        }

        return (result, onMain);
    }

    [Fact]
    public void A_texture_saved_as_png_reads_back_the_same_and_both_results_arrive_on_the_main_thread()
    {
        var path = Path.Combine(_folder, "shot.png");
        // Width and height differ, so swapping them in the file would show up in the size check.
        var picture = Picture(3, 2, seed: 1);

        var (saved, saveOnMain) = Run(() => ImageIO.SaveTexture(picture, path, CancellationToken.None));
        var (read, readOnMain) = Run(() => ImageIO.ReadTexture(path, CancellationToken.None));

        Assert.True(saved);
        Assert.True(saveOnMain);
        Assert.True(readOnMain);
        Assert.NotNull(read);
        Assert.Equal((3, 2), (read.Width, read.Height));
        Assert.Equal(picture.Pixels, read.Pixels);
        Assert.True(ImageIO.ContainTexture(path));
    }

    [Fact]
    public void Saving_over_a_file_replaces_it_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "shot.png");
        // The old content cannot be decoded, so a successful decode below proves that it was
        // replaced.
        File.WriteAllText(path, "an older file, not even a picture");

        var (saved, _) = Run(() => ImageIO.SaveTexture(Picture(4, 4, seed: 2), path, CancellationToken.None));

        Assert.True(saved);
        Assert.Equal(Picture(4, 4, seed: 2).Pixels, Texture.Decode(File.ReadAllBytes(path)).Pixels);
        // Lists the whole folder, so a temporary file left beside the target would fail the test.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_token_cancelled_before_the_call_touches_no_file_and_still_answers_on_the_main_thread()
    {
        var existing = Path.Combine(_folder, "existing.png");
        // A valid picture is in place, so a null read can come only from the cancelled token and
        // not from a missing or broken file.
        File.WriteAllBytes(existing, UIContent.Png("red"));
        var target = Path.Combine(_folder, "never.png");
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        var (saved, saveOnMain) = Run(() => ImageIO.SaveTexture(Picture(2, 2, seed: 3), target, cancelled.Token));
        var (read, readOnMain) = Run(() => ImageIO.ReadTexture(existing, cancelled.Token));

        Assert.False(saved);
        Assert.Null(read);
        Assert.True(saveOnMain);
        Assert.True(readOnMain);
        Assert.False(File.Exists(target));
        // Cancelling is an expected outcome and must not be logged as an error.
        Assert.DoesNotContain(_host.LogCapture.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("not-a-picture.png", LogType.Warning, "not an image")]
    [InlineData("missing.png", LogType.Exception, "missing.png")]
    public void A_file_that_is_missing_or_not_a_picture_reads_as_none_and_is_logged(string name, LogType logged, string mentioned)
    {
        var path = Path.Combine(_folder, name);
        // Only one case writes a file; the other needs the path to stay empty. Undecodable content
        // is expected as a warning, a missing file as an exception entry that names it.
        if (name == "not-a-picture.png")
        {
            File.WriteAllText(path, "hello");
        }

        var (read, onMain) = Run(() => ImageIO.ReadTexture(path, CancellationToken.None));

        Assert.Null(read);
        Assert.True(onMain);
        Assert.Contains(_host.LogCapture.Entries, e => e.Type == logged && e.Message.Contains(mentioned, StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_into_a_missing_folder_answers_false_and_logs_why()
    {
        // The parent folder is deliberately not created: SaveTexture is expected to fail rather
        // than make it.
        var path = Path.Combine(_folder, "no-such-folder", "shot.png");

        var (saved, _) = Run(() => ImageIO.SaveTexture(Picture(2, 2, seed: 4), path, CancellationToken.None));

        Assert.False(saved);
        Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Exception && e.Message.Contains("no-such-folder", StringComparison.Ordinal));
    }

    [Fact]
    public void An_absent_texture_fails_the_save_before_any_thread_switch()
    {
        // Called without Run, so no frame is stepped and the task must already be faulted when the
        // call returns.
        var task = ImageIO.SaveTexture(null!, Path.Combine(_folder, "x.png"), CancellationToken.None);

        Assert.Equal(GameTaskStatus.Faulted, task.Status);
        Assert.Throws<ArgumentNullException>(() => task.GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("missing.png", false)]
    [InlineData("present.png", true)]
    public void ContainTexture_answers_whether_a_file_is_at_the_path(string? name, bool expected)
    {
        // Written for all four cases, so the false answers are given although the folder does hold
        // a picture.
        File.WriteAllBytes(Path.Combine(_folder, "present.png"), UIContent.Png("green"));
        // Empty and null go through unchanged, since Path.Combine would turn "" into the folder
        // itself and would throw on null.
        var path = string.IsNullOrEmpty(name) ? name! : Path.Combine(_folder, name);

        Assert.Equal(expected, ImageIO.ContainTexture(path));
    }

    [Fact]
    public void A_full_disk_fails_the_save_and_keeps_the_picture_that_was_there()
    {
        // A tiny file system of its own (root only, as developers and CI run); elsewhere the test has nothing to run on.
        var disk = Path.Combine(_folder, "disk");
        Directory.CreateDirectory(disk);
        using (var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", disk]) { RedirectStandardError = true })!)
        {
            mount.WaitForExit();
            // Where mounting is refused, the test ends here and counts as passed without having
            // checked anything.
            if (mount.ExitCode != 0)
            {
                return;
            }
        }

        try
        {
            var path = Path.Combine(disk, "shot.png");
            var before = UIContent.Png("blue");
            File.WriteAllBytes(path, before);

            // The picture has 256 * 256 * 4 = 262,144 bytes, three quarters of them random and so
            // hardly compressible. The PNG is therefore far larger than the 65,536 bytes of the
            // disk, and the write must run out of space.
            var (saved, _) = Run(() => ImageIO.SaveTexture(Picture(256, 256, seed: 5), path, CancellationToken.None));

            Assert.False(saved);
            Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Exception && e.Message.Contains("No space left on device", StringComparison.Ordinal));
            // The earlier picture must survive byte for byte, and the next check shows that no
            // half-written file stays beside it.
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Equal([path], Directory.GetFiles(disk));
        }
        finally
        {
            // The disk is mounted inside _folder, so it has to be unmounted before Dispose deletes
            // that folder.
            using var unmount = Process.Start("umount", [disk]);
            unmount.WaitForExit();
        }
    }
}
