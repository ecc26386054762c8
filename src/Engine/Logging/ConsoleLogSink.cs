namespace Engine.Logging;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Type == LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine(entry.Type == LogType.Log ? entry.Message : $"[{entry.Type}] {entry.Message}");
    }
}
