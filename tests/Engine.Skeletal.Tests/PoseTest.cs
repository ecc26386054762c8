/*
 * Poses the arm rig at chosen times and compares bone and attachment positions with values worked
 * out by hand. Each test follows the same order: set the animations, Update to the time, Apply to
 * the skeleton, then UpdateWorldTransform, which must come last because world positions are
 * computed from the applied pose.
 */
using System.Numerics;

namespace Engine.Skeletal.Tests;

public sealed class PoseTest
{
    /// <summary>
    /// The sine of 45 degrees is the same number, so it serves for both axes.
    /// </summary>
    private static readonly float Cos45 = MathF.Sqrt(0.5f);

    // The hand's world position at a time of "turn", with or without "stretch" on track 1, worked out by hand:
    // arm at (10, 0) turned by 90 t degrees; the hand at (20, 10 t) in the arm's space.
    public static TheoryData<string, float, bool, Vector2> Rows => new()
    {
        { "setup pose", 0f, false, new Vector2(30, 0) },
        { "half way: 45 degrees, 5 up", 0.5f, false, new Vector2(10 + 15 * Cos45, 25 * Cos45) },
        { "the end holds past it", 3f, false, new Vector2(10 - 10, 20) },
        { "a stretched parent scales where children sit", 0.5f, true, new Vector2(20 + 2 * 15 * Cos45, 25 * Cos45) },
    };

    /// <summary>
    /// Half way, the hand's (20, 5) turned by 45 degrees is (15, 25) times Cos45, plus the arm's 10
    /// along x. Stretching the root doubles that whole x and leaves y alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Bones_land_where_the_keys_put_them(string row, float time, bool stretched, Vector2 expected)
    {
        var skeleton = new Skeleton(Rigs.ArmData());
        var state = new AnimationState(new AnimationStateData(skeleton.Data));
        state.SetAnimation(0, "turn", loop: false);
        if (stretched)
        {
            state.SetAnimation(1, "stretch", loop: false);
        }

        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        var hand = skeleton.FindBone("hand")!;
        Assert.True(Vector2.Distance(expected, new Vector2(hand.WorldX, hand.WorldY)) < 1e-3f, $"{row}: hand at ({hand.WorldX}, {hand.WorldY}), expected {expected}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.99f, 0f)]
    [InlineData(1f, 90f)]
    public void A_stepped_key_holds_its_value_until_the_next_key(float time, float angle)
    {
        // The stepped key does not interpolate: at 0.99 s a linear one would already give 89.1
        // degrees.
        var skeleton = new Skeleton(Rigs.ArmData());
        var state = new AnimationState(new AnimationStateData(skeleton.Data));
        state.SetAnimation(0, "hold", loop: false);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.Equal(angle, skeleton.FindBone("arm")!.Rotation, 3);
    }

    [Fact]
    public void An_attachment_sits_in_its_bones_space_and_turns_with_it()
    {
        var skeleton = new Skeleton(Rigs.ArmData());
        var state = new AnimationState(new AnimationStateData(skeleton.Data));
        state.SetAnimation(0, "turn", loop: false);
        state.Update(1);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        // The hand is at (0, 20) turned 90 degrees: its x axis points up. The dot is 4 x 2 centred 1 along x.
        var slot = skeleton.FindSlot("hand")!;
        var corners = slot.Attachment!.Corners.Select(c => slot.Bone.LocalToWorld(c)).ToArray();
        // The corners run round from the local (-1, -1). Turned 90 degrees that becomes (1, -1),
        // and adding the hand's (0, 20) gives (1, 19).
        Vector2[] expected = [new(1, 19), new(1, 23), new(-1, 23), new(-1, 19)];
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(expected[i], corners[i]) < 1e-3f, $"corner {i} at {corners[i]}, expected {expected[i]}");
        }
    }
}
