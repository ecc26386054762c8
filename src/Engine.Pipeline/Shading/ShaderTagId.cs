/*
 * Turns pass tag names into small integers through a static table, so that comparing two tags
 * compares only their ids. Null, the empty name and default all give id 0.
 */
namespace Engine.Pipeline.Shading;

/// <summary>A pass tag ("LightMode" of a pass: "Forward", "MRTNormal", ...) as a small id.</summary>
public readonly record struct ShaderTagId
{
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [""];

    /// <summary>No tag.</summary>
    public static readonly ShaderTagId None = default;

    public ShaderTagId(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Id = 0;
            return;
        }

        if (!s_ids.TryGetValue(name, out var id))
        {
            // The count before adding is the index the name will have, so the first real name gets
            // 1.
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
        }

        Id = id;
    }

    public int Id { get; }

    public string Name => s_names[Id];

    public override string ToString() => Name;
}
