/*
 * Checks the float and vector helpers: comparison with a tolerance, path length, Bezier points and
 * the angle of a 2D direction. The inputs are small enough to work out the expected values by
 * hand. The angle table compares through NumericEquals, so it relies on the helper that the first
 * two tests check.
 */
using System.Numerics;
using Sorvane.Core.Util;

namespace Sorvane.Core.Tests.Util;

public sealed class VectorUtilsTest
{
    /// <summary>
    /// Differences of up to about 0.000019 pass and one of about 0.0001 does not, so the default
    /// tolerance has to fall between them at these magnitudes.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.00001f, true)]
    [InlineData(1.0f, 1.0001f, false)]
    [InlineData(-2f, -2.000019f, true)]
    public void NumericEquals_with_the_default_tolerance(float a, float b, bool equal) => Assert.Equal(equal, VectorUtils.NumericEquals(a, b));

    [Fact]
    public void NumericEquals_bounds_are_included_and_one_component_is_enough_to_differ()
    {
        // Both numbers are exact in binary and differ by exactly the tolerance, which shows that
        // the bound itself counts as equal.
        Assert.True(VectorUtils.NumericEquals(10f, 10.5f, 0.5f));
        Assert.False(VectorUtils.NumericEquals(new Vector3(1, 2, 3), new Vector3(1, 2, 3.001f)));
        Assert.True(VectorUtils.NumericEquals(new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4.00001f)));
    }

    [Fact]
    public void Path_lengths()
    {
        // The first segment is the 3-4-5 triangle's long side and the second is 4 long, so 5 + 4 =
        // 9.
        Assert.Equal(9f, VectorUtils.CalculateTotalLength([new Vector2(0, 0), new Vector2(3, 4), new Vector2(3, 0)]));
        Assert.Equal(0f, VectorUtils.CalculateTotalLength([new Vector2(1, 1)]));
        // The only movement is along z, which onlyxy leaves out.
        Assert.Equal(0f, VectorUtils.CalculateTotalLength([Vector3.Zero, new Vector3(0, 0, 5)], onlyxy: true));
        Assert.Equal(5f, VectorUtils.CalculateTotalLength([Vector3.Zero, new Vector3(0, 0, 5)]));
    }

    [Fact]
    public void Bezier_points_at_the_ends_and_the_middle()
    {
        Vector2 p0 = new(0, 0), p1 = new(4, 8), p2 = new(8, 0), p3 = new(12, 4);
        Assert.Equal(p0, VectorUtils.Bezier2ndEvaluate(p0, p1, p2, 0));
        Assert.Equal(p2, VectorUtils.Bezier2ndEvaluate(p0, p1, p2, 1));
        // At t = 0.5 the quadratic weights are 1/4, 1/2 and 1/4; the cubic ones below are 1/8,
        // 3/8, 3/8 and 1/8.
        Assert.Equal((p0 / 4) + (p1 / 2) + (p2 / 4), VectorUtils.Bezier2ndEvaluate(p0, p1, p2, 0.5f));
        Assert.Equal((p0 + (3 * p1) + (3 * p2) + p3) / 8, VectorUtils.Bezier3rdEvaluate(p0, p1, p2, p3, 0.5f));
    }

    /// <summary>
    /// Angles run clockwise from +y and stay positive, so (-1, 0) gives 270 and not -90. A
    /// direction of almost no length gives 0, although (0.000001, 0) points towards 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(0.000001f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void Dir2DToRotYEuler_table(float x, float y, float degrees) =>
        Assert.True(VectorUtils.NumericEquals(degrees, VectorUtils.Dir2DToRotYEuler(new Vector2(x, y)), 0.001f));
}
