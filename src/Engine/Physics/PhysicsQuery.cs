using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Ray casts against the live colliders of the loaded scenes, filtered by layer mask.</summary>
public static class PhysicsQuery
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private static readonly List<RaycastHit> s_scratch = [];

    /// <summary>Whether queries that do not say otherwise hit trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var found = false;
        // Indexed: a foreach over the read-only list would box its enumerator on every query (every touch).
        var live = Collider.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var collider = live[i];
            if (Accepts(collider, layerMask, triggers) && collider.Raycast(ray, maxDistance, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }

        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        s_scratch.Clear();
        Collect(ray, maxDistance, layerMask, triggers, s_scratch);
        var result = s_scratch.ToArray();
        s_scratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits (nearest first) and returns how many; allocates nothing.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        s_scratch.Clear();
        Collect(ray, maxDistance, layerMask, triggers, s_scratch);
        var n = Math.Min(results.Length, s_scratch.Count);
        s_scratch.CopyTo(0, results, 0, n);
        s_scratch.Clear();
        return n;
    }

    internal static void Reset()
    {
        QueriesHitTriggers = true;
        s_scratch.Clear();
    }

    private static void Collect(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, List<RaycastHit> into)
    {
        var live = Collider.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var collider = live[i];
            if (Accepts(collider, layerMask, triggers) && collider.Raycast(ray, maxDistance, out var h))
            {
                into.Add(h);
            }
        }

        into.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
    }

    private static bool Accepts(Collider collider, int layerMask, QueryTriggerInteraction triggers)
    {
        if ((layerMask & (1 << collider.GameObject.Layer)) == 0)
        {
            return false;
        }

        return !collider.IsTrigger || triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
    }
}
