/*
 * Checks the tilt, heading, turning and bias of Dimetric3DRig on a root object with one child
 * body. The root carries the component and its tilt, while the heading is applied to the body.
 * TurnFacingToward advances the heading by one frame's share and keeps its speed in
 * angularVelocity between calls, so the tests step the host before each call and repeat the pair
 * until that speed is zero.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.VaskUrp.Tests.Animation;

public sealed class Dimetric3DRigTest : IDisposable
{
    private const double Frame = 1d / 60;
    private readonly HeadlessHost _host = new();
    private readonly Dimetric3DRig _rig;
    private readonly Transform _body;

    public Dimetric3DRigTest()
    {
        var root = new GameObject("Villager");
        _body = new GameObject("Body").Transform;
        _body.SetParent(root.Transform, worldPositionStays: false);
        // The component is added first and given its body afterwards; the step below then runs its
        // first frame with the body in place.
        _rig = root.AddComponent<Dimetric3DRig>();
        _rig.rig = _body;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product. The limit of 0.99999 allows about half a degree of difference.
    /// </summary>
    private static void AssertRotation(Vector3 eulerDegrees, Quaternion actual)
    {
        var expected = MathUtil.FromEulerDegrees(eulerDegrees);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{actual} is not {expected}");
    }

    /// <summary>Turns once per frame until the rig stops (or a frame limit), and gives the first turn's step.</summary>
    private float TurnUntilSettled(float target, bool quick, int maxFrames = 600)
    {
        var before = _rig.RigFacingAngle;
        _host.Step(1, Frame);
        _rig.TurnFacingToward(target, quick);
        // The start is reduced to one turn before subtracting, as the turn itself works from the
        // reduced angle. From 765 the start counts as 45, so a small step back reads as slightly
        // negative instead of about -720.
        var firstStep = _rig.RigFacingAngle - Dimetric3DRig.CalcualtePositiveEulerAngle(before);
        for (var i = 0; i < maxFrames && _rig.angularVelocity != 0f; i++)
        {
            _host.Step(1, Frame);
            _rig.TurnFacingToward(target, quick);
        }

        return firstStep;
    }

    [Fact]
    public void Starting_tilts_the_object_into_the_map_view_and_faces_the_rig_its_first_way()
    {
        AssertRotation(new Vector3(-30, 0, 0), _rig.Transform.LocalRotation);
        Assert.Equal(180f, _rig.RigFacingAngle);
        AssertRotation(new Vector3(0, 180, 0), _body.LocalRotation);

        // The setter turns the body at once, with no frame in between.
        _rig.RigFacingAngle = 45f;
        AssertRotation(new Vector3(0, 45, 0), _body.LocalRotation);
    }

    [Theory]
    [InlineData(10f, 350f, -1, "the short way back across 0")]
    [InlineData(350f, 10f, 1, "the short way forward across 360")]
    [InlineData(0f, 180f, 1, "half a turn goes the positive way")]
    [InlineData(765f, -330f, -1, "angles beyond a turn are reduced first: 45 toward 30")]
    public void A_turn_takes_the_short_way_and_settles_on_the_target(float from, float target, int direction, string why)
    {
        _rig.RigFacingAngle = from;
        var step = TurnUntilSettled(target, quick: false);

        Assert.True(MathF.Sign(step) == direction, $"{why}: the first step was {step}");
        // A turn across 0 or 360 can leave the heading outside one turn, so both angles are
        // reduced. The smaller of the gap and 360 minus the gap is then the true distance: 359.8
        // against 0.1 is 0.3 degrees, not 359.7.
        var settled = Dimetric3DRig.CalcualtePositiveEulerAngle(_rig.RigFacingAngle);
        var off = MathF.Abs(settled - Dimetric3DRig.CalcualtePositiveEulerAngle(target));
        Assert.True(MathF.Min(off, 360f - off) <= 0.5f, $"{why}: it settled at {settled}");
        Assert.Equal(0f, _rig.angularVelocity);
    }

    [Fact]
    public void Within_half_a_degree_nothing_turns_and_the_motion_stops()
    {
        // The gap is exactly half a degree, so this covers the limit itself: the heading stays at
        // 100 instead of snapping to 100.5, and the leftover speed of 30 is cleared.
        _rig.RigFacingAngle = 100f;
        _rig.angularVelocity = 30f;
        _host.Step(1, Frame);
        _rig.TurnFacingToward(100.5f, quick: true);
        Assert.Equal(100f, _rig.RigFacingAngle);
        Assert.Equal(0f, _rig.angularVelocity);
    }

    [Fact]
    public void A_quick_turn_gets_further_in_the_same_time_and_neither_overshoots()
    {
        var angles = new Dictionary<bool, List<float>>();
        foreach (var quick in new[] { true, false })
        {
            // Heading and speed are both reset, so the second run does not inherit motion from the
            // first.
            _rig.RigFacingAngle = 0f;
            _rig.angularVelocity = 0f;
            angles[quick] = [];
            for (var i = 0; i < 120; i++)
            {
                _host.Step(1, Frame);
                _rig.TurnFacingToward(90f, quick);
                angles[quick].Add(_rig.RigFacingAngle);
            }
        }

        // Index 5 is the sixth frame, 0.1 s into the turn.
        Assert.True(angles[true][5] > 2 * angles[false][5]);
        Assert.All(angles[true].Concat(angles[false]), a => Assert.InRange(a, 0f, 90f));
        // After two seconds only the quick turn is required to be within half a degree of its
        // target.
        Assert.True(angles[true][^1] > 89.5f);
    }

    [Fact]
    public void A_paused_frame_leaves_the_heading_where_it_is()
    {
        _rig.RigFacingAngle = 20f;
        _rig.angularVelocity = 15f;
        // With time scaled to zero the frame has no length, so even a target half a turn away may
        // change neither the heading nor the stored speed.
        Engine.Loop.Time.TimeScale = 0f;
        _host.Step(1, Frame);
        _rig.TurnFacingToward(200f, quick: false);
        Assert.Equal(20f, _rig.RigFacingAngle);
        Assert.Equal(15f, _rig.angularVelocity);
    }

    /// <summary>
    /// Whole turns are added or removed until the angle lies from 0 up to 360: -725 + 1080 = 355,
    /// and 720 gives 0, not 360.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(720f, 0f)]
    [InlineData(370f, 10f)]
    [InlineData(-725f, 355f)]
    public void Angles_are_brought_into_one_positive_turn(float angle, float expected) =>
        Assert.Equal(expected, Dimetric3DRig.CalcualtePositiveEulerAngle(angle), 3);

    [Fact]
    public void A_bias_places_the_rig_beside_the_object_in_x_and_y()
    {
        // The root is tilted about x, so a bias applied along its own axes would also shift z. The
        // expected z of 7 shows that the bias follows the world's x and y.
        _rig.Transform.Position = new Vector3(3, 1, 7);
        _rig.ApplyDimetricBias(new Vector2(0.5f, -0.25f));
        Assert.True(Vector3.Distance(new Vector3(3.5f, 0.75f, 7), _body.Position) < 1e-5f, $"{_body.Position}");
    }
}
