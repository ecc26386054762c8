using Engine.Loop;

namespace Engine.Logging;

/// <summary>The engine log: plain, warning, error and exception lines, fanned out to pluggable sinks.</summary>
public static class Log
{
    private static readonly Lock s_lock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogType.Log, message, null);

    public static void Warning(string message) => Write(LogType.Warning, message, null);

    public static void Error(string message) => Write(LogType.Error, message, null);

    public static void Exception(Exception exception) => Write(LogType.Exception, exception.ToString(), exception);

    /// <summary>
    /// Where exceptions nobody awaited end up (async methods returning void, forgotten tasks), so they are seen
    /// instead of lost.
    /// </summary>
    public static void UnhandledException(Exception exception) =>
        Write(LogType.Exception, "Unhandled exception: " + exception, exception);

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_lock)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = Array.FindAll(s_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Replaces every sink; a host uses it to take over console output.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock)
        {
            s_sinks = [.. sinks];
        }
    }

    public static void Write(LogType type, string message, Exception? exception)
    {
        // The array is replaced, never mutated, so readers need no lock.
        var sinks = Volatile.Read(ref s_sinks);
        var entry = new LogEntry(type, message, exception, Time.FrameCount);
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }
}
