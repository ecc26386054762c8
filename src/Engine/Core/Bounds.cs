/*
 * Models an axis-aligned box for containment, overlap, growth, transformation and ray tests. Only
 * the centre and half sizes are stored; Min, Max and Size are computed from them on each read, so
 * code that changes one field changes all three. Boundaries are inclusive throughout, so touching
 * counts as inside or overlapping.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>An axis-aligned box by its centre and extents (half sizes).</summary>
[Serializable]
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        // The parameter is the full size: (2, 4, 6) is stored as extents (1, 2, 3).
        Extents = size / 2f;
    }

    public readonly Vector3 Size => Extents * 2f;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);

    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public readonly bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>
    /// A default Bounds is a point at the origin, not an empty box, so growing one keeps the origin
    /// inside. Start from a real point instead.
    /// </summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are taken before Center is assigned, since Min and Max read the fields
        // overwritten below.
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) / 2f;
        Extents = (max - min) / 2f;
    }

    public void Encapsulate(Bounds other)
    {
        // Two opposite corners are enough, because the box is axis-aligned.
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>The box that holds this box after <paramref name="matrix"/> (a local-to-world matrix) moved it.</summary>
    public readonly Bounds Transformed(in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        // Each world extent is the sum of the absolute contributions of the local extents.
        var e = Extents;
        // Row vectors are used, so each matrix row is where one local axis lands. A quarter turn
        // about Z takes extents (1, 2, 3) to (2, 1, 3).
        var x = new Vector3(MathF.Abs(matrix.M11), MathF.Abs(matrix.M12), MathF.Abs(matrix.M13)) * e.X;
        var y = new Vector3(MathF.Abs(matrix.M21), MathF.Abs(matrix.M22), MathF.Abs(matrix.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(matrix.M31), MathF.Abs(matrix.M32), MathF.Abs(matrix.M33)) * e.Z;
        // Set by initializer because the constructor would halve the extents again.
        return new Bounds { Center = center, Extents = x + y + z };
    }

    /// <summary>Distance along the ray to the box, or false when the ray misses (a ray starting inside hits at 0).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        // Starting at 0 rejects boxes behind the origin and yields 0 for a ray that starts inside.
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.Origin[i];
            var d = ray.Direction[i];
            var lo = Min[i];
            var hi = Max[i];
            // A ray parallel to this pair of faces stays between them or misses outright; dividing
            // by a zero d could give NaN.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            // Narrows the stretch lying between all face pairs so far. For faces at 2 and 4 with o
            // = 0, d = 1 gives 2 to 4, while d = -1 gives tMax = -2 and misses.
            tMin = MathF.Max(tMin, MathF.Min(t1, t2));
            tMax = MathF.Min(tMax, MathF.Max(t1, t2));
            if (tMin > tMax)
            {
                return false;
            }
        }

        // Measured in multiples of the direction's length, so it is a true distance only for a
        // unit direction.
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
