/*
 * Checks where TargetFollower places itself and how quickly it closes in on a target that has
 * moved. Follower and Target build the two objects, and a HeadlessHost steps frames of a chosen
 * length. The expected places follow from geometry: the follower keeps its height and slides until
 * its view direction passes through the target.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Sorvane.VaskUrp.Follow;

namespace Sorvane.VaskUrp.Tests.Follow;

public sealed class TargetFollowerTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static TargetFollower Follower(Vector3 position, Quaternion rotation, Transform? target)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        // Enabling snaps to the target at once, so the target has to be assigned while the object
        // is inactive.
        go.SetActive(false);
        var follower = go.AddComponent<TargetFollower>();
        follower.m_targetTransform = target;
        go.SetActive(true);
        return follower;
    }

    private static Transform Target(Vector3 at)
    {
        var t = new GameObject("Target").Transform;
        t.Position = at;
        return t;
    }

    // Looking 45 degrees down, along +Z.
    private static readonly Quaternion Down45 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);

    [Fact]
    public void Enabling_snaps_to_the_point_whose_view_passes_through_the_target_at_the_same_height()
    {
        var follower = Follower(new Vector3(0, 10, 0), Down45, Target(new Vector3(3, 0, 20)));
        // Looking 45 degrees down from 10 above the target, the view moves 10 forward while it
        // drops 10, so z is 20 - 10 = 10 and x equals the target's 3.
        Assert.True(Vector3.Distance(new Vector3(3, 10, 10), follower.Transform.Position) < 1e-4f, follower.Transform.Position.ToString());
    }

    [Fact]
    public void A_target_at_the_followers_height_is_aimed_at_directly_whatever_the_view()
    {
        var follower = Follower(new Vector3(0, 5, 0), Down45, null);
        Assert.Equal(new Vector3(7, 5, -2), follower.GetAimAtPosition(new Vector3(7, 5, -2)));
    }

    /// <summary>
    /// The speed is 8 per second: a frame of 1/30 s covers 8/30 of the gap and 1/8 s exactly all of
    /// it. At 0.25 s the product is 2, which is capped at 1 so that the follower does not
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(1d / 30d, 8f / 30f)]
    [InlineData(1d / 8d, 1f)]
    [InlineData(0.25d, 1f)]
    public void Each_frame_covers_the_speed_times_the_frame_time_of_what_is_left(double frame, float share)
    {
        var target = Target(new Vector3(0, 0, 10));
        var follower = Follower(new Vector3(0, 10, 0), Down45, target);
        // These frames let the follower settle at the same frame length before the target jumps.
        _host.Step(3, frame);
        target.Position = new Vector3(10, 0, 10);
        _host.Step(frame);
        Assert.Equal(10 * share, follower.Transform.Position.X, 3);
        // The field holds what is left to travel: after 2.667 of 10 it reads 7.333.
        Assert.Equal(10 * (1 - share), follower.m_resetMoveDelta.X, 3);
    }

    [Fact]
    public void A_level_view_has_no_aim_point_and_the_follower_stays_put_instead_of_going_to_infinity()
    {
        var target = Target(new Vector3(5, 0, 5));
        // The identity rotation looks level along +Z, so from height 2 the view never comes down
        // to the target at height 0.
        var follower = Follower(new Vector3(1, 2, 3), Quaternion.Identity, target);
        _host.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), follower.Transform.Position);

        follower.m_targetTransform = null;
        _host.Step(2);
        Assert.Equal(new Vector3(1, 2, 3), follower.Transform.Position);
    }
}
