namespace Engine.Logging;

/// <summary>Receives every engine log line. Sinks are called on the thread that logged.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>One log line. <paramref name="Unhandled"/> marks an exception that nobody caught or awaited.</summary>
public readonly record struct LogEntry(LogType Type, string Message, Exception? Exception, int Frame, bool Unhandled = false);
