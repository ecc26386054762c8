/*
 * Checks the Spine animation helpers against a one-arm rig stepped by hand in a headless host.
 * Each test starts a play on track 0, advances the host by fixed frames and reads the returned
 * task's status, so completion is tied to animation time and not to the clock. A task can end as
 * succeeded at the animation's end, as cancelled when another play or a stop displaces it, or at
 * once when there is no skeleton.
 */
using System.Text;
using Engine.Core;
using Engine.Hosting;
using Engine.Skeletal;
using Engine.Tasks;
using Sorvane.VaskUrp.Spine;

namespace Sorvane.VaskUrp.Tests.Spine;

public sealed class SpineAnimationUtilsTest : IDisposable
{
    // One bone; "attack" turns it 90 degrees over 0.5 s, "idle" holds it still for 1 s.
    private const string Rig = """
        {"name": "Rig", "atlas": {"image": "rig.png", "width": 4, "height": 4, "regions": {"dot": [0, 0, 4, 4]}},
         "bones": [{"name": "root"}, {"name": "arm", "parent": "root"}],
         "animations": {
           "attack": {"bones": {"arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.5, "angle": 90}]}}},
           "idle": {"bones": {"arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 1, "angle": 0}]}}}}}
        """;

    /// <summary>
    /// An eighth of a second is exact in binary, so four frames add up to exactly the 0.5 s of
    /// "attack" with no rounding.
    /// </summary>
    private const double Frame = 0.125;

    private readonly HeadlessHost _host = new();
    private readonly SkeletonAnimation _inst;

    public SpineAnimationUtilsTest()
    {
        _inst = new GameObject("Rig").AddComponent<SkeletonAnimation>();
        _inst.Initialize(SkeletonJson.Read(Encoding.UTF8.GetBytes(Rig)), null);
    }

    public void Dispose() => _host.Dispose();

    private AnimationState State => _inst.AnimationState!;

    [Fact]
    public void An_awaited_play_completes_once_it_reached_its_end_and_not_before()
    {
        var task = SpineAnimationUtils.SetAnimationAsync(_inst, "attack", clearTracks: true);
        // Three frames reach 0.375 s, short of the end; two more reach 0.625 s and pass it.
        _host.Step(3, Frame);
        Assert.Equal(GameTaskStatus.Pending, task.Status);
        _host.Step(2, Frame);
        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
        Assert.False(State.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void An_awaited_play_replaced_before_its_end_ends_cancelled_instead_of_waiting_for_ever()
    {
        var task = SpineAnimationUtils.SetAnimationAsync(_inst, "attack");
        _host.Step(Frame);
        // Taking over the track must end the first wait, because "attack" can no longer reach its
        // end there.
        var replacement = SpineAnimationUtils.SetAnimation(_inst, "idle", loop: true, clearTracks: false)!;
        _host.Step(Frame);
        Assert.Equal(GameTaskStatus.Canceled, task.Status);
        Assert.True(replacement.Loop);

        // The same must hold when the track is emptied by a stop and no new animation follows.
        var stopped = SpineAnimationUtils.SetAnimationAsync(_inst, "attack", clearTracks: false);
        SpineAnimationUtils.StopAnimation(_inst);
        _host.Step(Frame);
        Assert.Equal(GameTaskStatus.Canceled, stopped.Status);
        Assert.Null(State.GetCurrent(0));
    }

    [Fact]
    public void The_mix_stays_at_a_tenth_of_a_second_for_the_pair_and_the_play_completes()
    {
        SpineAnimationUtils.SetAnimation(_inst, "idle", loop: true, clearTracks: true);
        var first = SpineAnimationUtils.SetAnimationMixAsync(_inst, "idle", "attack");
        _host.Step(5, Frame);
        // Asking for the same pair again must leave the mix at 0.1 s and not add to it, and a mix
        // must not keep either play from completing within 0.625 s.
        var second = SpineAnimationUtils.SetAnimationMixAsync(_inst, "idle", "attack");
        _host.Step(5, Frame);

        Assert.Equal((GameTaskStatus.Succeeded, GameTaskStatus.Succeeded), (first.Status, second.Status));
        var data = State.Data;
        Assert.Equal(0.1f, data.GetMix(data.SkeletonData.FindAnimation("idle")!, data.SkeletonData.FindAnimation("attack")!));
    }

    [Fact]
    public void A_play_with_a_default_loop_completes_at_its_end_and_the_loop_goes_on()
    {
        var task = SpineAnimationUtils.SetAnimationAndDefaultLoopAsync(_inst, "attack", "idle");
        // After 0.625 s "attack" is over, so the task has ended while "idle" already loops on the
        // track.
        _host.Step(5, Frame);
        Assert.Equal(GameTaskStatus.Succeeded, task.Status);
        var current = State.GetCurrent(0)!;
        Assert.Equal(("idle", true), (current.Animation.Name, current.Loop));
    }

    [Fact]
    public void Without_a_skeleton_nothing_plays_and_the_waits_end_at_once()
    {
        Assert.Null(SpineAnimationUtils.SetAnimation(null, "attack", loop: false, clearTracks: true));
        Assert.Equal(GameTaskStatus.Succeeded, SpineAnimationUtils.SetAnimationAsync(null, "attack").Status);
        Assert.Equal(GameTaskStatus.Succeeded, SpineAnimationUtils.SetAnimationMixAsync(null, "idle", "attack").Status);
        // Unlike the two calls above, this one reports a missing skeleton as a faulted task; it
        // does not throw to the caller.
        Assert.Equal(GameTaskStatus.Faulted, SpineAnimationUtils.SetAnimationAndDefaultLoopAsync(null!, "attack", "idle").Status);
        SpineAnimationUtils.StopAnimation(null);
    }
}
