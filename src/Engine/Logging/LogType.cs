/*
 * Sorts log lines by kind; the console sink prints only Log untagged, to standard output.
 */
namespace Engine.Logging;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
