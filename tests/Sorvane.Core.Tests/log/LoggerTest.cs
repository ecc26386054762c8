/*
 * Checks the text and log type that Logger writes for each level, with the category given as a
 * string or as an object. A headless host captures the entries for reading.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Sorvane.Core.Log;

namespace Sorvane.Core.Tests.Log;

public sealed class LoggerTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plain lines are wrapped in a colour tag, black by default; warnings and errors are not.
    /// Channels are clamped to 0 to 1 and written as hex bytes, so (2, -1, 0.5) gives FF, 00 and
    /// 80. A null category leaves empty brackets.
    /// </summary>
    public static TheoryData<Action, LogType, string> Lines => new()
    {
        { () => Logger.DebugLog("x", "Net"), LogType.Log, "[Net] : <color=#000000>x</color>" },
        { () => Logger.DebugLog("x", "A", new Vector4(1, 0, 0, 1)), LogType.Log, "[A] : <color=#FF0000>x</color>" },
        { () => Logger.DebugLog("x", "A", new Vector4(2, -1, 0.5f, 1)), LogType.Log, "[A] : <color=#FF0080>x</color>" },
        { () => Logger.DebugLogWarning("x", null), LogType.Warning, "[] : x" },
        { () => Logger.DebugLogError("x", "Net"), LogType.Error, "[Net] : x" },
        { () => Logger.DebugLog("x", new Source()), LogType.Log, "[src] : <color=#000000>x</color>" },
        { () => Logger.DebugLogWarning<Source>("x", null), LogType.Warning, "[] : x" },
        { () => Logger.DebugLogError("x", new Source()), LogType.Error, "[src] : x" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_carry_the_category_prefix_and_plain_lines_the_colour(Action write, LogType type, string expected)
    {
        write();
        // Also proves that one call writes exactly one entry.
        var entry = Assert.Single(_host.LogCapture.Entries);
        Assert.Equal(type, entry.Type);
        Assert.Equal(expected, entry.Message);
    }

    public sealed class Source
    {
        public override string ToString() => "src";
    }
}
