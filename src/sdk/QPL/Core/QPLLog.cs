using Engine.Logging;

namespace QPL.Core;

/// <summary>The SDK's switches; the game turns the SDK's own logging off at start-up.</summary>
public static class QPLSDKRunningTimeConfig
{
    /// <summary>Whether the SDK writes its own log lines.</summary>
    public static bool ENABLE_LOG { get; set; } = true;

    /// <summary>Whether the SDK's global object comes from a template; this SDK makes it in code.</summary>
    public static bool IsPrefabFlagEnable { get; set; }

    internal static void Reset()
    {
        ENABLE_LOG = true;
        IsPrefabFlagEnable = false;
    }
}

/// <summary>The SDK's own log: lines "[tag] message" at debug, info, error and exception level, while the log is on.</summary>
public static class QPLLog
{
    public static void Debug(string tag, string message) => Write(LogType.Log, tag, message, null);

    public static void Info(string tag, string message) => Write(LogType.Log, tag, message, null);

    public static void Error(string tag, string message) => Write(LogType.Error, tag, message, null);

    public static void Warning(string tag, string message) => Write(LogType.Warning, tag, message, null);

    public static void Exception(string tag, string message, Exception exception) => Write(LogType.Exception, tag, message + ": " + exception, exception);

    private static void Write(LogType type, string tag, string message, Exception? exception)
    {
        if (QPLSDKRunningTimeConfig.ENABLE_LOG)
        {
            Log.Write(type, "[" + tag + "] " + message, exception);
        }
    }
}
