namespace Engine.Pipeline.Shading;

/// <summary>
/// Keyword names as small ids, and the keywords switched on for every draw (global keywords). A pass compiles one
/// program per combination of its own keywords that is on, the first time that combination is drawn.
/// </summary>
public static class ShaderKeywords
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [];
    private static bool[] s_global = new bool[64];

    /// <summary>Switched on by the pipeline for instanced draws only; every pass knows it.</summary>
    public const string Instancing = "INSTANCING_ON";

    public static int IdOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!s_ids.TryGetValue(name, out var id))
        {
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
        }

        return id;
    }

    public static string NameOf(int id) => s_names[id];

    public static void EnableGlobal(string name) => SetGlobal(IdOf(name), true);

    public static void DisableGlobal(string name) => SetGlobal(IdOf(name), false);

    public static bool IsGlobalEnabled(string name) => s_ids.TryGetValue(name, out var id) && IsGlobalEnabled(id);

    public static bool IsGlobalEnabled(int id) => (uint)id < (uint)s_global.Length && s_global[id];

    public static void SetGlobal(int id, bool enabled)
    {
        if (id >= s_global.Length)
        {
            Array.Resize(ref s_global, Math.Max(id + 1, s_global.Length * 2));
        }

        s_global[id] = enabled;
    }

    /// <summary>The names switched on globally, for diagnostics.</summary>
    public static IReadOnlyList<string> GlobalEnabled()
    {
        var list = new List<string>();
        for (var i = 0; i < s_names.Count; i++)
        {
            if (IsGlobalEnabled(i))
            {
                list.Add(s_names[i]);
            }
        }

        return list;
    }

    // Ids are kept (classes keep them in static fields); only which keywords are on is forgotten.
    internal static void ResetGlobalState() => Array.Clear(s_global);
}
