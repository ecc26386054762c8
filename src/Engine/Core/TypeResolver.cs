using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Finds types by name across every loaded module: the app's own assemblies and the code modules loaded at run
/// time. Full names win over simple names; the first module registered wins among equal simple names.
/// </summary>
public static class TypeResolver
{
    private static readonly Lock s_lock = new();
    private static readonly List<Assembly> s_modules = [];
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    /// <summary>Adds a module to the search; the module loader calls this for each code module it loads.</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_modules.Contains(assembly))
            {
                s_modules.Add(assembly);
            }
        }

        // Names that failed before may now resolve.
        s_cache.Clear();
    }

    public static void Unregister(Assembly assembly)
    {
        lock (s_lock)
        {
            s_modules.Remove(assembly);
        }

        s_cache.Clear();
    }

    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (s_cache.TryGetValue(name, out var cached))
        {
            return cached;
        }

        // Misses are not remembered: a module loaded later (even one nobody registered) may bring the type.
        var found = Lookup(name);
        if (found is not null)
        {
            s_cache[name] = found;
        }

        return found;
    }

    private static Type? Lookup(string name)
    {
        var candidates = Candidates();
        foreach (var assembly in candidates)
        {
            if (assembly.GetType(name, throwOnError: false) is { } exact)
            {
                return exact;
            }
        }

        foreach (var assembly in candidates)
        {
            foreach (var type in SafeTypes(assembly))
            {
                if (type.Name == name)
                {
                    return type;
                }
            }
        }

        return null;
    }

    private static List<Assembly> Candidates()
    {
        var list = new List<Assembly>();
        lock (s_lock)
        {
            list.AddRange(s_modules);
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && !list.Contains(assembly) && !IsFramework(assembly))
            {
                list.Add(assembly);
            }
        }

        return list;
    }

    private static bool IsFramework(Assembly assembly)
    {
        var n = assembly.GetName().Name ?? string.Empty;
        return n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
            || n == "netstandard" || n == "mscorlib";
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, t => t is not null)!;
        }
    }
}
