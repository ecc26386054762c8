/*
 * Checks FileLoger against real files: where its folder goes, what is on disk while the log is
 * open, which names it refuses and what is left after its process is killed. A HeadlessHost gets a
 * data folder named game/Assets inside a fresh temporary directory, which sends the logs to
 * game/Logs next to it. Dispose stops the host first and then deletes the whole directory.
 */
using System.Diagnostics;
using System.Text;
using Engine.Hosting;
using Sorvane.VaskUrp.FileLog;

namespace Sorvane.VaskUrp.Tests.FileLog;

public sealed class FileLogerTest : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("filelog-").FullName;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The field initialiser for _root runs before this body, so the temporary directory already
    /// exists here.
    /// </summary>
    public FileLogerTest() => _host = new HeadlessHost(dataFolder: Path.Combine(_root, "game", "Assets"));

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The last folder named exactly Assets decides, even when it is not the end of the path:
    /// /p/Assets/game/data gives /p/Logs. MyAssets does not match, so that row falls back to the
    /// data folder's own parent, and a trailing slash makes no difference.
    /// </summary>
    [Theory]
    [InlineData("/p/game/Assets", "/p/game/Logs")]
    [InlineData("/p/Assets/game/Assets", "/p/Assets/game/Logs")]
    [InlineData("/p/Assets/game/data", "/p/Logs")]
    [InlineData("/home/u/MyAssets/data", "/home/u/MyAssets/Logs")]
    [InlineData("/home/u/.local/share/sorvane/", "/home/u/.local/share/Logs")]
    public void The_logs_folder_lies_beside_the_last_assets_folder_or_else_beside_the_data_folder(string dataFolder, string expected) =>
        Assert.Equal(expected, FileLoger.LogsFolderFor(dataFolder));

    [Fact]
    public void Each_line_is_written_and_flushed_at_once_and_reinitializing_starts_the_file_empty()
    {
        var log = new FileLoger();
        // Releasing a log that was never opened is allowed and answers false, whereas writing to
        // one throws.
        Assert.False(log.Release());
        Assert.Throws<InvalidOperationException>(() => log.AddString("too early"));

        // The "Logs" folder does not exist yet: it is made.
        Assert.True(log.ReInitialize("run.txt"));
        var path = Path.Combine(_root, "game", "Logs", "run.txt");
        Assert.Equal(path, log.FilePath);
        // The UTF-8 byte order mark is on disk before the first line is added.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(path));

        log.AddString("first");
        log.AddString("zweite Zeile ü");
        // The log is still open here, so the text can be found only if AddString flushed it.
        Assert.Equal("first" + Environment.NewLine + "zweite Zeile ü" + Environment.NewLine, ReadShared(path));

        // No Release comes in between: reopening has to let go of the earlier file itself and
        // truncate it, so "first" is gone below.
        Assert.True(log.ReInitialize("run.txt"));
        log.AddString("again");
        Assert.True(log.Release());
        Assert.Equal("again" + Environment.NewLine, File.ReadAllText(path));
        Assert.False(log.Release());
        Assert.Throws<InvalidOperationException>(() => log.AddString("after release"));
    }

    /// <summary>
    /// The second name starts inside the folder and climbs out only once its parts are resolved, so
    /// looking at the beginning of the name is not enough.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("")]
    public void A_file_name_that_leaves_the_logs_folder_is_refused_before_any_file_is_touched(string name)
    {
        var log = new FileLoger();
        Assert.ThrowsAny<ArgumentException>(() => log.ReInitialize(name));
        // This is where the first two names would lead, one level above Logs.
        Assert.False(File.Exists(Path.Combine(_root, "game", "escape.txt")));
        // A false from Release shows that the refused call left no log open.
        Assert.False(log.Release());
    }

    [Fact]
    public void The_log_is_complete_after_the_writing_process_is_killed()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "FileLogWriter.dll");
        var data = Path.Combine(_root, "child", "Assets");
        // The child reports the index of its written lines on standard output; redirecting that
        // requires UseShellExecute to be off.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { writer, data, "killed.txt" })
        {
            start.ArgumentList.Add(argument);
        }

        using var child = Process.Start(start)!;
        var written = -1;
        try
        {
            // Stops at index 2000, or earlier when the child closes its output and ReadLine
            // returns null; the assertion after the kill tells the two apart.
            while (written < 2000 && child.StandardOutput.ReadLine() is { } line)
            {
                written = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            // SIGKILL: no managed code of the child runs after it.
            child.Kill();
            child.WaitForExit();
        }

        Assert.True(written >= 2000, "the writer stopped early");
        var bytes = File.ReadAllBytes(Path.Combine(_root, "child", "Logs", "killed.txt"));
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        // A line cut off in the middle would lack its line break at the end.
        Assert.EndsWith(Environment.NewLine, text, StringComparison.Ordinal);
        var lines = text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Indices start at 0, so a report of 2000 needs at least 2001 lines. There may be more,
        // because the child goes on writing until the kill.
        Assert.True(lines.Length > written, $"{lines.Length} lines in the file, {written + 1} reported written");
        for (var i = 0; i < lines.Length; i++)
        {
            Assert.Equal("line " + i, lines[i]);
        }
    }

    /// <summary>
    /// Reads a file that the log still holds open for writing, which needs FileShare.ReadWrite. The
    /// reader skips the byte order mark, so the result starts with the first line.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
