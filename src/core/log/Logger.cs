/*
 * Builds category-prefixed log lines and hands them to EngineLog as info, warning or error. Info
 * messages are first wrapped in colour markup, black unless the caller gives a colour; warnings
 * and errors go out without it. The generic overloads take the category from the source's ToString
 * and then call the string ones.
 */
using System.Numerics;
using System.Text;
using Sorvane.Core.Util;

namespace Sorvane.Core.Log;

/// <summary>
/// Category-prefixed lines for the game's modules: "[category] : message", plain lines in colour markup for the log
/// console. Colours are red, green, blue and alpha from 0 to 1.
/// </summary>
public static class Logger
{
    /// <summary>
    /// Reused for each coloured message and cleared first; no lock guards it, so coloured calls
    /// must not overlap across threads.
    /// </summary>
    private static readonly StringBuilder sb = new();
    private static readonly Vector4 s_black = new(0f, 0f, 0f, 1f);

    public static void DebugLog(string msg, string? category) => DebugLog(msg, category, s_black);

    public static void DebugLog(string msg, string? category, Vector4 color) =>
        EngineLog.Info(Line(category, SetMessageColor(color, msg)));

    public static void DebugLogWarning(string msg, string? category) => EngineLog.Warning(Line(category, msg));

    public static void DebugLogError(string msg, string? category) => EngineLog.Error(Line(category, msg));

    public static void DebugLog<T>(string msg, T? source)
        where T : class => DebugLog(msg, source?.ToString());

    public static void DebugLog<T>(string msg, T? source, Vector4 color)
        where T : class => DebugLog(msg, source?.ToString(), color);

    public static void DebugLogWarning<T>(string msg, T? source)
        where T : class => DebugLogWarning(msg, source?.ToString());

    public static void DebugLogError<T>(string msg, T? source)
        where T : class => DebugLogError(msg, source?.ToString());

    /// <summary>
    /// A null category joins as empty text, so a null source and the message "hi" give "[] : hi".
    /// </summary>
    private static string Line(string? category, string message) => "[" + category + "] : " + message;

    private static string SetMessageColor(Vector4 color, string msg)
    {
        sb.Clear();
        sb.Append("<color=#");
        StringExtensions.AppendHexColor(sb, color);
        sb.Append('>').Append(msg).Append("</color>");
        return sb.ToString();
    }
}
