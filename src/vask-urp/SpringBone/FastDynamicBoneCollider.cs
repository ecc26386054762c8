using System.Numerics;

namespace Sorvane.VaskUrp.SpringBone;

/// <summary>
/// A sphere, or a capsule when <see cref="m_Height"/> is more than twice <see cref="m_Radius"/>, along the collider
/// node's axis <see cref="FastDynamicBoneColliderBase.m_Direction"/>. The radius scales with the node's x scale; the
/// capsule's ends follow the node's whole transform.
/// </summary>
public sealed class FastDynamicBoneCollider : FastDynamicBoneColliderBase
{
    public float m_Radius = 0.5f;

    public float m_Height;

    public override bool Collide(ref Vector3 particlePosition, float particleRadius)
    {
        var transform = Transform;
        var radius = m_Radius * MathF.Abs(transform.LossyScale.X);
        var h = m_Height * 0.5f - m_Radius;
        if (h <= 0)
        {
            var centre = transform.TransformPoint(m_Center);
            return m_Bound == Bound.Outside
                ? OutsideSphere(ref particlePosition, particleRadius, centre, radius)
                : InsideSphere(ref particlePosition, particleRadius, centre, radius);
        }

        var axis = m_Direction switch
        {
            Direction.X => new Vector3(h, 0, 0),
            Direction.Y => new Vector3(0, h, 0),
            Direction.Z => new Vector3(0, 0, h),
            _ => Vector3.Zero,
        };
        var c0 = transform.TransformPoint(m_Center - axis);
        var c1 = transform.TransformPoint(m_Center + axis);
        return m_Bound == Bound.Outside
            ? OutsideCapsule(ref particlePosition, particleRadius, c0, c1, radius)
            : InsideCapsule(ref particlePosition, particleRadius, c0, c1, radius);
    }

    public static bool OutsideSphere(ref Vector3 particlePosition, float particleRadius, Vector3 sphereCenter, float sphereRadius)
    {
        var r = sphereRadius + particleRadius;
        var d = particlePosition - sphereCenter;
        var len2 = d.LengthSquared();

        // A particle exactly at the centre has no way out to push along.
        if (len2 > 0 && len2 < r * r)
        {
            particlePosition = sphereCenter + d * (r / MathF.Sqrt(len2));
            return true;
        }

        return false;
    }

    public static bool InsideSphere(ref Vector3 particlePosition, float particleRadius, Vector3 sphereCenter, float sphereRadius)
    {
        var r = sphereRadius - particleRadius;
        var d = particlePosition - sphereCenter;
        var len2 = d.LengthSquared();
        if (len2 > r * r)
        {
            particlePosition = sphereCenter + d * (r / MathF.Sqrt(len2));
            return true;
        }

        return false;
    }

    public static bool OutsideCapsule(ref Vector3 particlePosition, float particleRadius, Vector3 capsuleP0, Vector3 capsuleP1, float capsuleRadius) =>
        Capsule(ref particlePosition, capsuleP0, capsuleP1, capsuleRadius + particleRadius, inside: false);

    public static bool InsideCapsule(ref Vector3 particlePosition, float particleRadius, Vector3 capsuleP0, Vector3 capsuleP1, float capsuleRadius) =>
        Capsule(ref particlePosition, capsuleP0, capsuleP1, capsuleRadius - particleRadius, inside: true);

    /// <summary>
    /// Puts the particle at distance <paramref name="limit"/> from the capsule's nearest part (an end or its axis)
    /// when it is nearer (outside) or farther (inside). Outside, a particle exactly on an end or the axis stays, as it
    /// has no way out to push along.
    /// </summary>
    private static bool Capsule(ref Vector3 position, Vector3 p0, Vector3 p1, float limit, bool inside)
    {
        var dir = p1 - p0;
        var d = position - p0;
        var t = Vector3.Dot(d, dir);
        var dirLen2 = dir.LengthSquared();
        Vector3 anchor;
        Vector3 offset;
        if (t <= 0)
        {
            (anchor, offset) = (p0, d);
        }
        else if (t >= dirLen2)
        {
            (anchor, offset) = (p1, position - p1);
        }
        else if (dirLen2 > 0)
        {
            offset = d - dir * (t / dirLen2);
            anchor = position - offset;
        }
        else
        {
            return false;
        }

        var len2 = offset.LengthSquared();
        var breaks = inside ? len2 > limit * limit : len2 > 0 && len2 < limit * limit;
        if (!breaks)
        {
            return false;
        }

        position = anchor + offset * (limit / MathF.Sqrt(len2));
        return true;
    }
}
