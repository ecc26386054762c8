using System.Net.Http;
using System.Net.Sockets;

namespace Engine.Logging;

/// <summary>
/// Log lines on the console: plain lines on standard output, the others on standard error with their kind. The
/// colour markup becomes terminal colours on a terminal and is taken out otherwise (a file, a pipe, NO_COLOR). An
/// expected network failure (a refused or dropped connection, an unknown host) shows as one line; its stack trace,
/// like every other, is for the log file.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colourOut;
    private readonly bool _colourError;

    public ConsoleLogSink()
        : this(!Console.IsOutputRedirected && AllowsColour(), !Console.IsErrorRedirected && AllowsColour())
    {
    }

    public ConsoleLogSink(bool colourOut, bool colourError)
    {
        _colourOut = colourOut;
        _colourError = colourError;
    }

    public void Write(in LogEntry entry)
    {
        var plain = entry.Type == LogType.Log;
        var writer = plain ? Console.Out : Console.Error;
        writer.WriteLine(Format(entry, plain ? _colourOut : _colourError));
    }

    /// <summary>The console's form of a line.</summary>
    public static string Format(in LogEntry entry, bool colour)
    {
        var message = entry.Exception is { } exception && IsExpectedNetworkFailure(exception)
            ? $"{exception.GetType().Name}: {exception.Message}"
            : entry.Message;
        message = colour ? ColorMarkup.ToAnsi(message) : ColorMarkup.Strip(message);
        return entry.Type == LogType.Log ? message : $"[{entry.Type}] {message}";
    }

    /// <summary>A failure of the network itself, which a user fixes by reconnecting, not by reading a stack trace.</summary>
    public static bool IsExpectedNetworkFailure(Exception exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case SocketException:
                case HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError }:
                case HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded }:
                    return true;
            }
        }

        return false;
    }

    private static bool AllowsColour() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR")) && Environment.GetEnvironmentVariable("TERM") != "dumb";
}
