/*
 * Steps an AnimationState through time on the arm rig and checks the arm's angle along with the
 * order in which events arrive. Watch logs an entry's events into one list, and ArmAfter advances
 * the state, poses the skeleton and returns the angle. xUnit creates a new instance for each test,
 * so the state and the log start empty.
 */
namespace Engine.Skeletal.Tests;

public sealed class AnimationStateTest
{
    private readonly Skeleton _skeleton = new(Rigs.ArmData());
    private readonly AnimationState _state;
    private readonly List<string> _events = [];

    /// <summary>
    /// Built here because a field initializer cannot read _skeleton, another instance field.
    /// </summary>
    public AnimationStateTest() => _state = new AnimationState(new AnimationStateData(_skeleton.Data));

    /// <summary>
    /// Handlers are attached after the entry is already set, yet the tests expect its "start", so
    /// they rely on events being raised later and not inside SetAnimation.
    /// </summary>
    private TrackEntry Watch(TrackEntry entry)
    {
        var name = entry.Animation.Name;
        entry.Start += _ => _events.Add("start " + name);
        entry.Interrupt += _ => _events.Add("interrupt " + name);
        entry.Complete += _ => _events.Add("complete " + name);
        entry.End += _ => _events.Add("end " + name);
        return entry;
    }

    /// <summary>
    /// Returns the bone's own rotation, which Apply sets, so no world transform update is needed.
    /// </summary>
    private float ArmAfter(float seconds)
    {
        _state.Update(seconds);
        _state.Apply(_skeleton);
        return _skeleton.FindBone("arm")!.Rotation;
    }

    [Fact]
    public void A_change_blends_over_the_pairs_mix_and_the_old_entry_ends_when_it_is_done()
    {
        _state.Data.SetMix("a", "b", 0.2f);
        var a = Watch(_state.SetAnimation(0, "a", loop: true));
        ArmAfter(0.5f);
        var b = Watch(_state.SetAnimation(0, "b", loop: true));

        // "a" holds 0 degrees and "b" holds 90; 0.1 s into a 0.2 s mix is half way, so 45.
        Assert.Equal(45f, ArmAfter(0.1f), 3);
        Assert.Same(a, b.MixingFrom);
        Assert.Equal(90f, ArmAfter(0.1f), 3);
        Assert.Null(b.MixingFrom);
        Assert.Equal(["start a", "interrupt a", "start b", "end a"], _events);
    }

    [Fact]
    public void A_queued_animation_starts_when_the_one_before_ends_and_a_loop_completes_every_pass()
    {
        var turn = Watch(_state.SetAnimation(0, "turn", loop: false));
        var loop = Watch(_state.AddAnimation(0, "b", loop: true, delay: 0));
        // A delay of 0 means "when the one before ends", and "turn" lasts 1 s.
        Assert.Equal(1f, loop.Delay);

        ArmAfter(0.75f);
        Assert.Equal(["start turn"], _events);
        ArmAfter(0.5f);
        Assert.Same(loop, _state.GetCurrent(0));
        // 0.75 + 0.5 = 1.25 s have passed, 0.25 s beyond the end of "turn".
        Assert.Equal(0.25f, loop.TrackTime, 4);
        Assert.Equal(["start turn", "complete turn", "interrupt turn", "end turn", "start b"], _events);

        _events.Clear();
        ArmAfter(1f);
        ArmAfter(1f);
        Assert.Equal(["complete b", "complete b"], _events);
        Assert.True(turn.IsComplete && turn.IsEnded && !loop.IsEnded);
    }

    [Fact]
    public void An_entry_replaced_before_its_end_is_interrupted_and_never_completes()
    {
        var turn = Watch(_state.SetAnimation(0, "turn", loop: false));
        ArmAfter(0.5f);
        Watch(_state.SetAnimation(0, "a", loop: false));
        ArmAfter(2f);
        Assert.False(turn.IsComplete);
        // No mix is set for this pair, so "turn" ends before "a" starts, unlike the blended change
        // above.
        Assert.Equal(["start turn", "interrupt turn", "end turn", "start a", "complete a"], _events);
    }

    [Fact]
    public void Clearing_the_tracks_ends_every_entry_and_leaves_the_setup_pose()
    {
        var turn = Watch(_state.SetAnimation(0, "turn", loop: false));
        var queued = Watch(_state.AddAnimation(0, "a", loop: false, delay: 0));
        Assert.Equal(45f, ArmAfter(0.5f), 3);

        _state.ClearTracks();
        Assert.Equal(0f, ArmAfter(0.1f), 3);
        Assert.Null(_state.GetCurrent(0));
        Assert.True(turn.IsEnded && queued.IsEnded && !turn.IsComplete);
        // The queued entry is ended although it never started, and before the current one.
        Assert.Equal(["start turn", "end a", "end turn"], _events);
    }

    [Fact]
    public void An_animation_added_to_an_empty_track_waits_its_delay()
    {
        var later = Watch(_state.AddAnimation(0, "turn", loop: false, delay: 0.5f));
        Assert.Equal(0f, ArmAfter(0.25f), 3);
        // 0.75 s less the 0.5 s delay leaves 0.25 s of "turn", a quarter of 90 degrees.
        Assert.Equal(22.5f, ArmAfter(0.5f), 3);
        Assert.Equal(0.25f, later.TrackTime, 4);
        Assert.Equal(["start turn"], _events);
    }

    [Fact]
    public void Unknown_names_fail_loudly()
    {
        Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "fly", loop: false));
        Assert.Throws<ArgumentException>(() => _state.Data.SetMix("a", "fly", 0.1f));
        Assert.Throws<ArgumentException>(() => _skeleton.SetAttachment("hand", "ring"));
    }
}
