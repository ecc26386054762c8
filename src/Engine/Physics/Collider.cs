using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A shape that ray casts hit. Live colliders (enabled, on an active object) are the ones queried.</summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> s_live = [];

    [SerializeField]
    private bool _isTrigger;

    internal static IReadOnlyList<Collider> Live => s_live;

    /// <summary>A trigger is hit only by queries that include triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Where a world ray first enters the shape within <paramref name="maxDistance"/>. A ray that starts inside the
    /// shape does not hit it.
    /// </summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    internal static void Reset() => s_live.Clear();

    private protected override void OnBecameLive() => s_live.Add(this);

    private protected override void OnBecameDormant() => s_live.Remove(this);

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
