namespace Sorvane.Data.Loader;

/// <summary>
/// Marks a table type with the name of its stored asset, which is also its registry key and its table name in
/// localisation records. <see cref="Priority"/> is kept for the table files' sake; loading does not order by it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public class GameDataTableAttribute : Attribute
{
    public GameDataTableAttribute(string prefabName, int priority = 0)
    {
        PrefabName = prefabName;
        Priority = priority;
    }

    public string PrefabName { get; }

    public int Priority { get; }
}
