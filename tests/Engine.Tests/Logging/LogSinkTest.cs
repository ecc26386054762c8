/*
 * Checks how log entries become text for a terminal and for files. ColorMarkup either strips
 * colour tags or turns them into terminal codes, ConsoleLogSink.Format shortens expected network
 * failures, and FileLogSink keeps a few files from past launches and limits the size of the
 * current one. The file tests write through a sink, dispose it and then read the folder back.
 */
using System.Net.Http;
using System.Net.Sockets;
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class LogSinkTest : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so each has a folder of its own and the files
    /// of one cannot disturb the counts of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("log-sink-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Closing an inner tag returns to the outer colour, an unclosed tag is reset at the end of the
    /// text, and alpha digits are dropped. A named colour is left in place as plain text, though
    /// its closing tag is still removed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("<color=#ff8000>warm</color> text", "warm text", "\u001b[38;2;255;128;0mwarm\u001b[39m text")]
    [InlineData("<color=#00ff00>a<color=#0000FF>b</color>c</color>", "abc", "\u001b[38;2;0;255;0ma\u001b[38;2;0;0;255mb\u001b[38;2;0;255;0mc\u001b[39m")]
    [InlineData("<color=#112233ff>with alpha</color>", "with alpha", "\u001b[38;2;17;34;51mwith alpha\u001b[39m")]
    [InlineData("<color=#123456>never closed", "never closed", "\u001b[38;2;18;52;86mnever closed\u001b[39m")]
    [InlineData("<color=red>not a colour of ours</color>", "<color=red>not a colour of ours", "<color=red>not a colour of ours")]
    public void Colour_markup_is_stripped_or_turned_into_terminal_colours(string text, string stripped, string ansi)
    {
        Assert.Equal(stripped, ColorMarkup.Strip(text));
        Assert.Equal(ansi, ColorMarkup.ToAnsi(text));
    }

    /// <summary>
    /// The flag tells whether the failure counts as an expected network failure. The cause may be a
    /// wrapped socket or HTTP error, but a 404 is an answer from a server and is shown whole.
    /// </summary>
    public static TheoryData<Exception, bool> Failures() => new()
    {
        { new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (127.0.0.1:9)", new SocketException(111)), true },
        { new HttpRequestException("Name or service not known", new SocketException(-131073)), true },
        { new IOException("The response ended prematurely.", new HttpIOException(HttpRequestError.ResponseEnded)), true },
        { new HttpRequestException("404 Not Found", null, System.Net.HttpStatusCode.NotFound), false },
        { new InvalidOperationException("a bug"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_console_shows_an_expected_network_failure_in_one_line_and_any_other_exception_whole(Exception failure, bool oneLine)
    {
        Exception thrown;
        try
        {
            // Really thrown and caught, because an exception has no stack trace until then and the
            // check for "   at " lines below would have nothing to find.
            throw failure;
        }
        catch (Exception e)
        {
            thrown = e;
        }

        var line = ConsoleLogSink.Format(new LogEntry(LogType.Exception, thrown.ToString(), thrown, 3), colour: false);

        Assert.Equal(oneLine, ConsoleLogSink.IsExpectedNetworkFailure(thrown));
        Assert.Equal(oneLine, !line.Contains("   at ", StringComparison.Ordinal));
        // The one-line form uses the short type name, the whole form the full name as
        // Exception.ToString writes it.
        Assert.StartsWith($"[Exception] {(oneLine ? thrown.GetType().Name : thrown.GetType().FullName)}: {thrown.Message}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_launch_writes_a_new_file_and_the_last_few_are_kept()
    {
        for (var launch = 1; launch <= 4; launch++)
        {
            // Disposed at the end of each turn, so one launch has closed its file before the next
            // one opens the folder.
            using var sink = FileLogSink.Open(_folder, keptLaunches: 3);
            sink.Write(new LogEntry(LogType.Log, $"<color=#ffffff>launch {launch}</color>", null, 0));
        }

        // Of four launches, three files remain: the plain name holds launch 4, ".1" launch 3 and
        // ".2" launch 2, while launch 1 is gone.
        Assert.Equal(["sorvane.1.log", "sorvane.2.log", "sorvane.log"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        Assert.EndsWith("frame 0: launch 4", File.ReadAllText(Path.Combine(_folder, "sorvane.log")).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("launch 2", File.ReadAllText(Path.Combine(_folder, "sorvane.2.log")).TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_keeps_stack_traces_and_stops_at_its_size_cap_saying_so()
    {
        using (var sink = FileLogSink.Open(_folder, maxBytes: 4096))
        {
            var refused = new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused", new SocketException(111));
            sink.Write(new LogEntry(LogType.Error, "Load failed", refused, 1));
            for (var i = 0; i < 200; i++)
            {
                // 200 lines of at least 100 characters come to over 20,000 bytes, far past the cap
                // of 4096.
                sink.Write(new LogEntry(LogType.Log, new string('x', 100), null, i));
            }
        }

        var text = File.ReadAllText(Path.Combine(_folder, "sorvane.log"));
        Assert.Contains("Load failed", text, StringComparison.Ordinal);
        Assert.Contains("System.Net.Sockets.SocketException", text, StringComparison.Ordinal);
        // The lower bound shows that writing did not stop much too early; the 200 bytes above the
        // cap leave room for the closing notice.
        Assert.InRange(new FileInfo(Path.Combine(_folder, "sorvane.log")).Length, 3000, 4096 + 200);
        Assert.EndsWith("the rest of this launch is not written]", text.TrimEnd(), StringComparison.Ordinal);
    }
}
