/*
 * Tests MathUtil.SmoothDamp against the exact motion of a critically damped spring, then at its
 * limits: overshoot, a step of zero length and a speed cap. SmoothDamp keeps its state in the
 * velocity passed by reference, so the loops hand the same variable to each step.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class MathUtilTest
{
    // The critically damped spring the smoothing follows: x(t) = target + (c + (v0 + w c) t) e^(-w t), w = 2 / smooth time.
    private static (float Position, float Velocity) Spring(float current, float target, float v0, float smoothTime, float t)
    {
        var w = 2f / smoothTime;
        var c = current - target;
        var e = MathF.Exp(-w * t);
        // The velocity is the derivative of the position: (v0 + w c) - w (c + (v0 + w c) t), where
        // w c cancels out. At t = 0 the pair is current and v0.
        return (target + ((c + ((v0 + (w * c)) * t)) * e), (v0 - (w * (v0 + (w * c)) * t)) * e);
    }

    [Theory]
    [InlineData(10f, -10f, 0f, 0.66f, 30, "a slow turn, from rest")]
    [InlineData(0f, 90f, 40f, 0.1f, 12, "a quick turn, already moving")]
    [InlineData(5f, 5.2f, -3f, 0.3f, 60, "a small move against the motion")]
    public void Steps_follow_the_critically_damped_spring(float current, float target, float velocity, float smoothTime, int frames, string why)
    {
        const float dt = 1f / 60;
        var x = current;
        var v = velocity;
        for (var i = 0; i < frames; i++)
        {
            x = MathUtil.SmoothDamp(x, target, ref v, smoothTime, float.PositiveInfinity, dt);
        }

        var (expected, expectedVelocity) = Spring(current, target, velocity, smoothTime, frames * dt);
        // The allowed error grows with the distance: for the first row, 20 units long, it is 0.01
        // + 0.02 = 0.03.
        Assert.True(MathF.Abs(expected - x) < 0.01f + (0.001f * MathF.Abs(target - current)), $"{why}: {x} against {expected}");
        Assert.True(MathF.Abs(expectedVelocity - v) < 0.05f + (0.01f * MathF.Abs(expectedVelocity)), $"{why}: velocity {v} against {expectedVelocity}");
    }

    [Fact]
    public void It_never_passes_the_target_and_a_paused_step_changes_nothing()
    {
        var v = 500f;
        // Unchecked, the spring would be at 1 + 95 e^-4, about 2.74, after this step. It has to
        // stop on the target and drop its velocity.
        var x = MathUtil.SmoothDamp(0f, 1f, ref v, 0.1f, float.PositiveInfinity, 0.2f);
        Assert.Equal(1f, x);
        Assert.Equal(0f, v);

        v = 3f;
        Assert.Equal(4f, MathUtil.SmoothDamp(4f, 4f, ref v, 0.2f, float.PositiveInfinity, 0f));
        Assert.Equal(3f, v);
    }

    [Fact]
    public void A_speed_limit_caps_the_step()
    {
        var v = 0f;
        var x = 0f;
        for (var i = 0; i < 60; i++)
        {
            x = MathUtil.SmoothDamp(x, 100f, ref v, 0.1f, 10f, 1f / 60);
        }

        // One second at 10 units a second allows 10 units; the lower bound leaves room for
        // speeding up. Without the cap x would be almost at 100.
        Assert.InRange(x, 9f, 10.01f);
        Assert.InRange(v, 9f, 10.01f);
    }
}
