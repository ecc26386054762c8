using System.Globalization;
using QPL.Core;

namespace QPL.Bridge;

/// <summary>
/// The SDK's bridge between its modules: commands by address ("qplsdk://appConf/server_timestamp"), the modules
/// registered with it, and notifications posted to them (start-up).
/// </summary>
public static class QPLBridge
{
    public const string ServerTimestampCommand = "qplsdk://appConf/server_timestamp";
    public const string NotifyStartUp = "NOTIFY_START_UP";

    private static readonly HashSet<string> s_modules = [];
    private static readonly Dictionary<string, List<Action>> s_observers = [];

    public static IReadOnlyCollection<string> Modules => s_modules;

    /// <summary>Answers a bridge command; an unknown command answers "".</summary>
    public static string Call(string command) => command switch
    {
        ServerTimestampCommand => QPLClock.NowSeconds.ToString(CultureInfo.InvariantCulture),
        _ => string.Empty,
    };

    public static void RegisterModule(string name) => s_modules.Add(name);

    public static void Observe(string notification, Action observer)
    {
        if (!s_observers.TryGetValue(notification, out var list))
        {
            s_observers[notification] = list = [];
        }

        list.Add(observer);
    }

    public static void Post(string notification)
    {
        if (s_observers.TryGetValue(notification, out var list))
        {
            foreach (var observer in list.ToArray())
            {
                observer();
            }
        }
    }

    internal static void Reset()
    {
        s_modules.Clear();
        s_observers.Clear();
    }
}
