/*
 * Derives the world sphere from the local centre and radius on each access, so bounds and ray
 * casts follow the current transform, and leaves the intersection itself to Geometry.RaySphere.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; its world radius follows the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private Vector3 _center;

    [SerializeField]
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Abs(value);
    }

    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    /// <summary>
    /// A radius of 0.5 under scale (1, -3, 2) gives 1.5, as signs are dropped.
    /// </summary>
    public float WorldRadius => _radius * MaxAbs(Transform.LossyScale);

    /// <summary>
    /// Bounds takes a full size, hence the doubled radius.
    /// </summary>
    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var center = WorldCenter;
        // A hit at exactly maxDistance still counts.
        if (!Geometry.RaySphere(ray.Origin, ray.Direction, center, WorldRadius, out var t) || t > maxDistance)
        {
            return false;
        }

        var point = ray.GetPoint(t);
        hit = new RaycastHit(this, point, Vector3.Normalize(point - center), t);
        return true;
    }
}
