/*
 * Collects stateless vector mathematics: comparison within a tolerance, polyline length, Bezier
 * evaluation and conversion of a direction to an angle. The vector comparisons apply the scalar
 * one to each component, so the tolerance bounds each axis separately and not the distance between
 * the points.
 */
using System.Numerics;

namespace Sorvane.Core.Util;

/// <summary>Tolerant comparisons, path lengths, Bezier points and the heading of a 2D direction.</summary>
public static class VectorUtils
{
    private const float _Default_Epsilon = 0.00002f;

    /// <summary>
    /// Both bounds are inclusive, and a NaN on either side compares as unequal. The tolerance is
    /// absolute: near 1000 adjacent floats lie about 0.00006 apart, so there the default accepts
    /// only identical values.
    /// </summary>
    public static bool NumericEquals(float a, float b, float eps = _Default_Epsilon) => a >= b - eps && a <= b + eps;

    public static bool NumericEquals(double a, double b, double eps = _Default_Epsilon) => a >= b - eps && a <= b + eps;

    public static bool NumericEquals(Vector2 a, Vector2 b, float eps = _Default_Epsilon) =>
        NumericEquals(a.X, b.X, eps) && NumericEquals(a.Y, b.Y, eps);

    public static bool NumericEquals(Vector3 a, Vector3 b, float eps = _Default_Epsilon) =>
        NumericEquals(a.X, b.X, eps) && NumericEquals(a.Y, b.Y, eps) && NumericEquals(a.Z, b.Z, eps);

    public static bool NumericEquals(Vector4 a, Vector4 b, float eps = _Default_Epsilon) =>
        NumericEquals(a.X, b.X, eps) && NumericEquals(a.Y, b.Y, eps) && NumericEquals(a.Z, b.Z, eps) && NumericEquals(a.W, b.W, eps);

    /// <summary>
    /// Sums the straight segments between neighbours; an empty list or a single point gives 0.
    /// </summary>
    public static float CalculateTotalLength(IReadOnlyList<Vector2> points)
    {
        var total = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            total += Vector2.Distance(points[i - 1], points[i]);
        }

        return total;
    }

    /// <summary>
    /// With onlyxy the Z difference is ignored: from (0, 0, 0) to (3, 4, 12) the length is 5
    /// instead of 13.
    /// </summary>
    public static float CalculateTotalLength(IReadOnlyList<Vector3> points, bool onlyxy = false)
    {
        var total = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            total += onlyxy ? Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) : Vector3.Distance(a, b);
        }

        return total;
    }

    /// <summary>
    /// The weights add up to 1, and at t = 0.5 they are 0.25, 0.5 and 0.25. The curve starts at p0
    /// and ends at p2; t is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    public static Vector2 Bezier2ndEvaluate(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        var u = 1f - t;
        return (u * u * p0) + (2f * u * t * p1) + (t * t * p2);
    }

    public static Vector3 Bezier2ndEvaluate(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        return (u * u * p0) + (2f * u * t * p1) + (t * t * p2);
    }

    public static Vector4 Bezier2ndEvaluate(Vector4 p0, Vector4 p1, Vector4 p2, float t)
    {
        var u = 1f - t;
        return (u * u * p0) + (2f * u * t * p1) + (t * t * p2);
    }

    /// <summary>
    /// Cubic form with two control points: at t = 0.5 the weights are 0.125, 0.375, 0.375 and
    /// 0.125. Here too t is not clamped.
    /// </summary>
    public static Vector2 Bezier3rdEvaluate(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
    }

    public static Vector3 Bezier3rdEvaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
    }

    public static Vector4 Bezier3rdEvaluate(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        var u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
    }

    /// <summary>Heading of a 2D direction clockwise from +y, in degrees from 0 up to 360; the zero vector gives 0.</summary>
    public static float Dir2DToRotYEuler(Vector2 dir)
    {
        var length = dir.Length();
        // Directions no longer than 1e-5 count as zero, which avoids dividing by a vanishing
        // length and leads to the 0 angle below.
        var n = length > 1e-5f ? dir / length : Vector2.Zero;
        var up = new Vector2(0f, 1f);
        var denominator = MathF.Sqrt(up.LengthSquared() * n.LengthSquared());
        // Rounding can push the cosine slightly past 1, where Acos would return NaN, hence the
        // clamp. The factor turns radians into degrees.
        var angle = denominator < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(up, n) / denominator, -1f, 1f)) * 57.29578f;
        // Acos gives only 0 to 180, so the sign of the cross product tells left from right; it is
        // negative for directions towards +x.
        var cross = (up.X * n.Y) - (up.Y * n.X);
        var signed = cross >= 0f ? angle : -angle;
        // Turns the signed angle into a clockwise heading: (1, 0) has signed -90 and gives 90,
        // while (-1, 0) has signed 90 and gives 270.
        return signed > 0f ? 360f - signed : -signed;
    }
}
