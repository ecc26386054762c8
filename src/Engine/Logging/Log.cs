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

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.ToString(), exception);
    }

    /// <summary>
    /// Where exceptions nobody awaited end up (async methods returning void, forgotten tasks), so they are seen
    /// instead of lost.
    /// </summary>
    public static void UnhandledException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new LogEntry(LogType.Exception, "Unhandled exception: " + exception, exception, Time.FrameCount, Unhandled: true));
    }

    /// <summary>
    /// Routes exceptions of faulted tasks that were never awaited to <see cref="UnhandledException"/>; the player
    /// installs it for the length of a run.
    /// </summary>
    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        var inner = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        UnhandledException(inner);
    }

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

    public static void Write(LogType type, string message, Exception? exception) =>
        Write(new LogEntry(type, message ?? string.Empty, exception, Time.FrameCount));

    public static void Write(in LogEntry entry)
    {
        // The array is replaced, never mutated, so readers need no lock.
        var sinks = Volatile.Read(ref s_sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception e)
            {
                // A broken sink must neither hide the line from the other sinks nor throw into the caller.
                try
                {
                    Console.Error.WriteLine($"[log sink {sink.GetType().Name} failed: {e.Message}] {entry.Message}");
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
