/*
 * Checks how AnimateAccessory moves a villager's flag and hat between joints as the followed
 * player changes clips. Each test gets a Villager with clips loaded from the built content, adds
 * the props component and hands it a player through SetTargetBindable; from then on the player's
 * OnClipTransitionPlayed event drives the props. Two tests collect clip starts and clip ends in
 * one list, so its order shows how they interleave. For that, RecordPlays has to come after
 * SetTargetBindable, or its lines would show the props before they moved.
 */
using System.Numerics;
using Engine.Core;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.VaskUrp.Tests.Animation;

public sealed class CharacterPropsTest : IDisposable
{
    private const double Frame = 0.1;
    private readonly BuiltMapContent _content = BuiltMapContent.Start();
    private readonly Villager _villager;
    /// <summary>
    /// RecordPlays and End both append here, so starts and ends share one sequence.
    /// </summary>
    private readonly List<string> _record = [];

    public CharacterPropsTest()
    {
        _villager = new Villager(_content);
    }

    public void Dispose() => _content.Dispose();

    private AnimanceBindablePlayer Player => _villager.Player;

    // Listens after the props, so each line shows where the props are once the clip has started.
    private void RecordPlays() =>
        Player.OnClipTransitionPlayed.AddListener(clip => _record.Add($"{clip}: {Villager.Where(_villager.Flag)}, {Villager.Where(_villager.Hat)}"));

    /// <summary>
    /// Builds an end callback that notes the end before it runs the follow-up, so a clip started by
    /// the follow-up is listed below the end that caused it.
    /// </summary>
    private Action End(string clip, Action? then = null) => () =>
    {
        _record.Add("end " + clip);
        then?.Invoke();
    };

    [Fact]
    public void Props_follow_the_clips_and_clip_ends_come_in_order()
    {
        // Idle starts before anything listens, so the record does not contain this first play.
        Player.PlayDefault();
        var accessories = _villager.AddAccessories();
        // Waking the component is enough to hide the props; no player has been set yet.
        Assert.Equal(["Flag hidden", "Hat hidden"], [Villager.Where(_villager.Flag), Villager.Where(_villager.Hat)]);
        accessories.SetTargetBindable(Player);
        RecordPlays();

        // Each next clip is started from inside the previous clip's end callback: wave, then
        // cheer, then the default idle.
        Player.PlayAnimation(Villager.Wave, End(Villager.Wave, () => Player.PlayAnimation(Villager.Cheer, End(Villager.Cheer, Player.PlayDefault))));
        // 1.1 s, just short of the wave's 1.2 s, so its end must not have been reported yet.
        _content.Host.Step(11, Frame);
        Assert.Equal(["villager_wave: Flag on HandR, Hat hidden"], _record);

        _content.Host.Step(14, Frame); // the wave's 1.2 s are over, and then the cheer's 1 s
        Assert.Equal(
        [
            "villager_wave: Flag on HandR, Hat hidden",
            "end villager_wave",
            "villager_cheer: Flag on HandR, Hat on Head",
            "end villager_cheer",
            "villager_idle: Flag hidden, Hat hidden",
        ], _record);
        // No rig was assigned, so a released prop goes under the component's own transform.
        Assert.Same(accessories.Transform, _villager.Flag.Parent);
    }

    [Fact]
    public void A_later_play_flushes_the_pending_end_before_its_props_change()
    {
        var accessories = _villager.AddAccessories();
        accessories.SetTargetBindable(Player);
        RecordPlays();

        Player.PlayAnimation(Villager.Cheer, End(Villager.Cheer));
        // Only 0.3 s into the cheer's one second, so its end is still pending when the next plays
        // are asked for.
        _content.Host.Step(3, Frame);
        Player.PlayAnimation(Villager.Cheer, End("cheer again")); // still playing: declined, and its end comes at once
        Player.PlayAnimation(Villager.Wave, End(Villager.Wave));
        // 1.4 s, enough for the wave's 1.2 s to run out and report its end.
        _content.Host.Step(14, Frame);

        Assert.Equal(
        [
            "villager_cheer: Flag on HandR, Hat on Head",
            "end cheer again",
            "end villager_cheer",
            "villager_wave: Flag on HandR, Hat hidden",
            "end villager_wave",
        ], _record);
    }

    [Fact]
    public void A_prop_joins_its_joint_at_its_own_local_placement_and_goes_back_to_the_rig()
    {
        var rig = new GameObject("PropRack").Transform;
        // The rack and the hand stand at different places, so the checks can tell a kept local
        // offset from a kept world position: the flag's own (0, 0.3, 0) becomes (5, 0.3, 0) under
        // the rack.
        rig.Position = new Vector3(5, 0, 0);
        _villager.Hand.Position = new Vector3(1, 2, 3);
        var accessories = _villager.AddAccessories();
        accessories.rig = rig;
        accessories.SetTargetBindable(Player);

        Player.PlayAnimation(Villager.Wave, null);
        Assert.Same(_villager.Hand, _villager.Flag.Parent);
        Assert.Equal(new Vector3(0, 0.3f, 0), _villager.Flag.LocalPosition);

        // Idle has no entry in the animate list, so the flag is released to the rack and hidden.
        Player.PlayAnimation(Villager.Idle, null);
        Assert.Same(rig, _villager.Flag.Parent);
        Assert.Equal(new Vector3(5, 0.3f, 0), _villager.Flag.Position);
        Assert.False(_villager.Flag.GameObject.ActiveSelf);

        Player.BindTo("Tail", _villager.Hat); // no such joint
        Assert.NotSame(_villager.Head, _villager.Hat.Parent);
    }

    [Fact]
    public void Props_kept_visible_stay_shown_and_only_the_followed_player_moves_them()
    {
        var accessories = _villager.AddAccessories(defaultDisable: false);
        Assert.Equal(["Flag on Villager", "Hat on Villager"], [Villager.Where(_villager.Flag), Villager.Where(_villager.Hat)]);

        // The twin's joints carry the same names as the first villager's, so the text from Where
        // cannot tell them apart; the Assert.Same checks show whose joint holds a prop.
        var other = new Villager(_content, "Twin");
        other.Player.PlayAnimation(Villager.Cheer, null);
        accessories.SetTargetBindable(other.Player); // catches up with the clip already playing there
        Assert.Equal(["Flag on HandR", "Hat on Head"], [Villager.Where(_villager.Flag), Villager.Where(_villager.Hat)]);
        Assert.Same(other.Head, _villager.Hat.Parent);

        accessories.SetTargetBindable(Player); // nothing plays here yet, so nothing moves
        other.Player.PlayAnimation(Villager.Wave, null);
        Assert.Same(other.Head, _villager.Hat.Parent);

        // The wave lists only the flag, so the same play that puts the flag in this villager's
        // hand sends the hat back from the twin's head.
        Player.PlayAnimation(Villager.Wave, null);
        Assert.Same(_villager.Hand, _villager.Flag.Parent);
        Assert.Equal("Hat on Villager", Villager.Where(_villager.Hat));

        accessories.SetTargetBindable(null);
        Player.PlayAnimation(Villager.Cheer, null);
        Assert.Same(_villager.Hand, _villager.Flag.Parent);
        accessories.BindForAnimation(Villager.Cheer); // with no player: every prop goes back
        Assert.Equal(["Flag on Villager", "Hat on Villager"], [Villager.Where(_villager.Flag), Villager.Where(_villager.Hat)]);
    }

    [Fact]
    public void Destroying_either_side_leaves_no_listener_behind()
    {
        var accessories = _villager.AddAccessories();
        accessories.SetTargetBindable(Player);
        Assert.Equal(1, Player.OnClipTransitionPlayed.ListenerCount);

        // Destroyed at once rather than at a frame's end, so the listener count can be read on the
        // next line.
        EngineObject.DestroyImmediate(accessories);
        Assert.Equal(0, Player.OnClipTransitionPlayed.ListenerCount);
        Player.PlayAnimation(Villager.Wave, null);
        Assert.DoesNotContain(_content.Host.LogCapture.Entries, e => e.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception);

        // Gives the player a listener again, so that the zero after its destruction shows it
        // dropped one it still had.
        RecordPlays();
        EngineObject.DestroyImmediate(Player);
        Assert.Equal(0, Player.OnClipTransitionPlayed.ListenerCount);
    }
}
