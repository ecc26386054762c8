/*
 * Pins down how a ClipCurve turns timed keys into values and which keys, dimensions and names its
 * constructor refuses. The evaluation tests build a curve in memory and compare Evaluate at chosen
 * times. The refusal tests expect an ArgumentException from the constructor itself, so a curve
 * that exists has already passed these checks.
 */
using System.Numerics;

namespace Engine.Animation.Tests.Clips;

public sealed class ClipCurveTest
{
    [Theory]
    [InlineData(ClipInterpolation.Linear, -1f, 0f, "before the first key: its value")]
    [InlineData(ClipInterpolation.Linear, 0.5f, 5f, "halfway along a straight line")]
    [InlineData(ClipInterpolation.Linear, 1.5f, 7.5f, "between the second and third keys")]
    [InlineData(ClipInterpolation.Linear, 9f, 5f, "after the last key: its value")]
    [InlineData(ClipInterpolation.Constant, 0.99f, 0f, "constant holds the earlier key")]
    [InlineData(ClipInterpolation.Constant, 1f, 10f, "constant switches on the key")]
    [InlineData(ClipInterpolation.Smooth, 1f, 10f, "smooth passes through its keys")]
    public void Evaluate_follows_the_interpolation(ClipInterpolation interpolation, float time, float expected, string why)
    {
        // The keys rise from 0 to 10 and fall to 5, so each segment has its own slope: linear at
        // 1.5 gives 10 + (5 - 10) * 0.5 = 7.5.
        var curve = new ClipCurve("", ClipProperty.Member, 1, [new(0, 0f), new(1, 10f), new(2, 5f)], interpolation, "X", "v");
        Assert.True(MathF.Abs(expected - curve.Evaluate(time).X) < 1e-4f, why);
    }

    [Fact]
    public void Smooth_keys_with_flat_tangents_ease_in_and_out_and_given_tangents_are_kept()
    {
        var eased = new ClipCurve("", ClipProperty.Member, 1, [new(0, 0f), new(1, 1f)], ClipInterpolation.Smooth, "X", "v");
        Assert.Equal(0.5f, eased.Evaluate(0.5f).X, 4);
        // At 0.2 this is 0.12 - 0.016 = 0.104, well under the 0.2 of a straight line.
        Assert.Equal(0.104f, eased.Evaluate(0.2f).X, 3); // slow start: 3t² - 2t³

        var steep = new ClipCurve("", ClipProperty.Member, 1,
            [new(0, Vector4.Zero, OutTangent: new Vector4(3, 0, 0, 0)), new(1, new Vector4(1, 0, 0, 0), InTangent: Vector4.Zero)],
            ClipInterpolation.Smooth, "X", "v");
        // A kept out tangent of 3 adds 3 * 0.128 to the eased 0.104, about 0.49; a dropped one
        // would leave 0.104 and fail here.
        Assert.True(steep.Evaluate(0.2f).X > 0.3f);
    }

    [Theory]
    [InlineData(new[] { 0f, 0f }, "two keys at one time")]
    [InlineData(new[] { 1f, 0.5f }, "keys out of order")]
    [InlineData(new[] { -1f }, "a negative time")]
    public void Keys_that_do_not_move_forward_in_time_are_refused(float[] times, string why)
    {
        var keys = times.Select(t => new ClipKey(t, 1f)).ToArray();
        Assert.Throws<ArgumentException>(() => new ClipCurve("", ClipProperty.Member, 1, keys, component: "X", member: "v"));
        _ = why;
    }

    [Fact]
    public void A_transform_curve_must_have_three_numbers_and_a_member_curve_its_names()
    {
        Assert.Throws<ArgumentException>(() => new ClipCurve("", ClipProperty.Position, 2, [new(0, Vector4.Zero)]));
        Assert.Throws<ArgumentException>(() => new ClipCurve("", ClipProperty.Member, 1, [new(0, 1f)]));
        // Rotation differs from position here: four numbers per key are accepted.
        Assert.Equal(4, new ClipCurve("", ClipProperty.Rotation, 4, [new(0, Vector4.UnitW)]).Dimension);
    }
}
