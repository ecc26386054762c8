namespace Services;

/// <summary>The crash-report service: non-fatal exceptions and breadcrumb lines, one JSON object per line.</summary>
public static class CrashReports
{
    /// <summary>Records an exception the app survived (a module that failed to load, a step that threw).</summary>
    public static void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ServicesApp.DefaultInstance?.CrashLog.Append(w =>
        {
            w.WriteString("kind", "non_fatal");
            w.WriteString("type", exception.GetType().FullName);
            w.WriteString("message", exception.Message);
            w.WriteString("stack", exception.StackTrace ?? string.Empty);
        });
    }

    public static void Log(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        ServicesApp.DefaultInstance?.CrashLog.Append(w =>
        {
            w.WriteString("kind", "log");
            w.WriteString("message", message);
        });
    }
}
