using System.Globalization;
using System.Reflection;
using Engine.Events;

namespace Sorvane.Core.Util;

/// <summary>Code-module lookups, list and path helpers and the pick of this app version's content version.</summary>
public static class CoreUtils
{
    public const string TimeoutString = "The operation has timed out";

    private static Func<string>? s_buildAppVersion;
    private static Action<int>? s_setBundleVersion;

    /// <summary>
    /// The code module of the process whose simple name is <paramref name="name"/>, or none. Each in-process restart
    /// loads the game's modules again beside those of the earlier runs, so of several with one name the one loaded
    /// last (the process lists its modules in load order), the current run's, is found.
    /// </summary>
    public static Assembly? GetAssemblyByName(string name)
    {
        Assembly? found = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.Ordinal))
            {
                found = assembly;
            }
        }

        return found;
    }

    public static Type[] GetTypesInNamespace(Assembly assembly, string? name_space) =>
        [.. assembly.GetTypes().Where(t => string.Equals(t.Namespace, name_space, StringComparison.Ordinal))];

    public static Type[] GetTypesInAssembly(string assembly_name, string? name_space)
    {
        var assembly = GetAssemblyByName(assembly_name);
        if (assembly is null)
        {
            EngineLog.Info("Not exist assembly named: " + assembly_name);
            return [];
        }

        return GetTypesInNamespace(assembly, name_space);
    }

    /// <summary>Semicolon-separated integers; blanks and ideographic spaces are ignored, unreadable pieces logged and skipped.</summary>
    public static int[] SplitStringToInt(string text)
    {
        var cleaned = text.Replace(" ", string.Empty, StringComparison.Ordinal).Replace("\u3000", string.Empty, StringComparison.Ordinal);
        var values = new List<int>();
        foreach (var piece in cleaned.Split(';'))
        {
            if (piece.Length == 0)
            {
                continue;
            }

            if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value))
            {
                values.Add(value);
            }
            else
            {
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Value:{0} not Int !!", piece));
            }
        }

        return [.. values];
    }

    public static string[] SplitString(string text) => text.Split(';', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Joins path parts with "/" as the platform's path combination does, then writes every "\" as "/".</summary>
    public static string CombinePaths(params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Length == 0)
        {
            throw new InvalidOperationException("Sequence contains no elements");
        }

        var result = paths[0];
        for (var i = 1; i < paths.Length; i++)
        {
            result = Path.Combine(result, paths[i]);
        }

        return result.Replace('\\', '/');
    }

    /// <summary>
    /// Lists, under <paramref name="ui_type"/> in <paramref name="eventInfo"/>, the type's public properties and then its
    /// public fields whose type is an engine event, with the type arguments of that event type's direct base.
    /// </summary>
    public static bool HasOvaltEvent(Type ui_type, ref Dictionary<Type, List<EventInfo>> eventInfo)
    {
        ArgumentNullException.ThrowIfNull(ui_type);
        ArgumentNullException.ThrowIfNull(eventInfo);
        var list = new List<EventInfo>();
        eventInfo[ui_type] = list;
        const BindingFlags members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var property in ui_type.GetProperties(members))
        {
            AddIfEvent(list, property.Name, property.PropertyType);
        }

        foreach (var field in ui_type.GetFields(members))
        {
            AddIfEvent(list, field.Name, field.FieldType);
        }

        return list.Count > 0;
    }

    /// <summary>
    /// Shuffles the list in place, every order equally likely. (A swap with a random earlier-or-later position over
    /// all but the last slot favours some orders and always swaps a pair; this is the unbiased form.)
    /// </summary>
    public static void ListRandom<T>(IList<T> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var random = new Random();
        for (var i = sources.Count - 1; i > 0; i--)
        {
            var r = random.Next(i + 1);
            if (r != i)
            {
                (sources[i], sources[r]) = (sources[r], sources[i]);
            }
        }
    }

    /// <summary>True (after logging the error's text) when the error or an inner one says the operation timed out.</summary>
    public static bool CheckRpcTimeout(Exception? ex)
    {
        if (ex is null)
        {
            return false;
        }

        var text = ex.ToString();
        if (!text.Contains(TimeoutString, StringComparison.Ordinal))
        {
            return false;
        }

        EngineLog.Info(text);
        return true;
    }

    /// <summary>
    /// Where the build's app version is read and the content version is stored; the boot layer that owns both binds
    /// them at start-up.
    /// </summary>
    public static void BindAppVersion(Func<string> buildAppVersion, Action<int> setBundleVersion)
    {
        s_buildAppVersion = buildAppVersion ?? throw new ArgumentNullException(nameof(buildAppVersion));
        s_setBundleVersion = setBundleVersion ?? throw new ArgumentNullException(nameof(setBundleVersion));
    }

    /// <summary>Stores the content version of the first "appVersion.contentVersion" entry that names this build.</summary>
    public static void InitializeBundleVersion(string bundleVersionsSetting)
    {
        ArgumentNullException.ThrowIfNull(bundleVersionsSetting);
        if (s_buildAppVersion is null || s_setBundleVersion is null)
        {
            throw new InvalidOperationException(
                "The build's app version is not bound; the boot layer calls CoreUtils.BindAppVersion at start-up.");
        }

        if (TryFindBundleVersion(bundleVersionsSetting, s_buildAppVersion(), out var version))
        {
            s_setBundleVersion(version);
        }
    }

    internal static bool TryFindBundleVersion(string setting, string buildAppVersion, out int version)
    {
        foreach (var raw in setting.Split(','))
        {
            var entry = raw.Trim();
            var p = entry.LastIndexOf('.');
            if (p < 0 || p == entry.Length - 1)
            {
                continue;
            }

            if (!string.Equals(entry[..p], buildAppVersion, StringComparison.Ordinal))
            {
                continue;
            }

            if (int.TryParse(entry.AsSpan(p + 1), NumberStyles.Integer, CultureInfo.CurrentCulture, out version))
            {
                return true;
            }
        }

        version = 0;
        return false;
    }

    private static void AddIfEvent(List<EventInfo> list, string name, Type memberType)
    {
        if (memberType == typeof(EngineEventBase) || !typeof(EngineEventBase).IsAssignableFrom(memberType))
        {
            return;
        }

        var arguments = memberType.BaseType is { IsGenericType: true } baseType ? baseType.GetGenericArguments() : [];
        list.Add(new EventInfo(name, arguments));
    }

    /// <summary>An engine-event member of a type: its name and the type arguments of its event type's direct base.</summary>
    public readonly struct EventInfo(string name, Type[] arguments)
    {
        public readonly string name = name;
        public readonly Type[] arguments = arguments;
    }
}
