/*
 * Solves ray-sphere and ray-capsule intersections without keeping state. The capsule test refuses
 * an origin inside, then tries the cylindrical side, and last both end spheres through the sphere
 * test. Directions must have unit length, because the quadratics leave that factor out. After a
 * false result, t can be negative and must be ignored.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Ray tests against spheres and capsules. A ray starting inside the shape does not hit it.</summary>
internal static class Geometry
{
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0;
        var oc = origin - center;
        var c = oc.LengthSquared() - (radius * radius);
        if (c < 0f)
        {
            return false;
        }

        var b = Vector3.Dot(oc, direction);
        var h = (b * b) - c;
        if (h < 0f)
        {
            return false;
        }

        // The smaller root is the entry point. From (0, 0, -5) along +Z to a unit sphere at zero,
        // c is 24, b is -5, h is 1 and t is 4.
        t = -b - MathF.Sqrt(h);
        return t >= 0f;
    }

    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        // Without this check, an origin inside the side but outside both end spheres could hit a
        // cap from within.
        if (DistanceToSegmentSquared(origin, a, b) < radius * radius)
        {
            return false;
        }

        var ba = b - a;
        var oa = origin - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba < 1e-12f)
        {
            if (!RaySphere(origin, direction, a, radius, out t))
            {
                return false;
            }

            normal = Vector3.Normalize(origin + (direction * t) - a);
            return true;
        }

        // The side: a cylinder around the segment, cut at its ends.
        var bard = Vector3.Dot(ba, direction);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(direction, oa);
        var oaoa = Vector3.Dot(oa, oa);
        // Nears zero when the ray runs along the axis, where only the caps can be entered.
        var qa = baba - (bard * bard);
        var qb = (baba * rdoa) - (baoa * bard);
        var qc = (baba * oaoa) - (baoa * baoa) - (radius * radius * baba);
        var h = (qb * qb) - (qa * qc);
        if (qa > 1e-12f && h >= 0f)
        {
            var side = (-qb - MathF.Sqrt(h)) / qa;
            // Position along the axis, scaled by baba: 0 at a, baba at b. Outside that range the
            // caps decide.
            var y = baoa + (side * bard);
            if (side >= 0f && y > 0f && y < baba)
            {
                t = side;
                normal = Vector3.Normalize(oa + (direction * side) - (ba * (y / baba)));
                return true;
            }
        }

        // The caps: the nearer of the two end spheres.
        var hitA = RaySphere(origin, direction, a, radius, out var ta);
        var hitB = RaySphere(origin, direction, b, radius, out var tb);
        if (!hitA && !hitB)
        {
            return false;
        }

        var useA = hitA && (!hitB || ta <= tb);
        t = useA ? ta : tb;
        normal = Vector3.Normalize(origin + (direction * t) - (useA ? a : b));
        return true;
    }

    private static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a near-zero length falls back to a.
        var s = len < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return Vector3.DistanceSquared(p, a + (ab * s));
    }
}
