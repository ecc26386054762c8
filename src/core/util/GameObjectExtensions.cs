using Engine.Core;

namespace Sorvane.Core.Util;

public static class GameObjectExtensions
{
    /// <summary>The object's component of type T, or a new one when it has none (a destroyed one counts as none).</summary>
    public static T GetOrAddComponent<T>(this GameObject go)
        where T : Component
    {
        var existing = go.GetComponent<T>();
        return EngineObject.IsAlive(existing) ? existing : go.AddComponent<T>();
    }
}
