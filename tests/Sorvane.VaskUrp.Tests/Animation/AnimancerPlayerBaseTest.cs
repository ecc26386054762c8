/*
 * Checks how AnimancerPlayerBase plays clips by name and when it runs the end callback given with
 * each play. The constructor sets up a player with two one-shot clips and one loop; tests start
 * plays, step the host and compare the names that callbacks add to _calls. The central rule is
 * that a callback runs once: at the clip's end, at once when the clip is missing or still playing,
 * or early when a later play flushes it.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.VaskUrp.Tests.Animation;

public sealed class AnimancerPlayerBaseTest : IDisposable
{
    /// <summary>
    /// The clips last one second, so ten steps bring one to its end.
    /// </summary>
    private const double Frame = 0.1;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The name matters: the error for a missing clip ends with it.
    /// </summary>
    private readonly GameObject _object = new("Transition");
    private readonly AnimancerPlayerBase _player;
    private readonly List<string> _calls = [];

    public AnimancerPlayerBaseTest()
    {
        _player = _object.AddComponent<AnimancerPlayerBase>();
        // The order is relied on by tests that use an index: 0 is open, 1 is close and 2 is idle.
        _player.clips =
        [
            new ClipTransition(Clip("open", loop: false), fadeDuration: 0.2f),
            new ClipTransition(Clip("close", loop: false), fadeDuration: 0.2f),
            new ClipTransition(Clip("idle", loop: true), fadeDuration: 0.2f),
        ];
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scale keys at 0 and 1 make the clip one second long, so at normal speed its time in
    /// seconds equals its normalised time.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop) =>
        AnimationClip.Parse($$"""{"loop": {{(loop ? "true" : "false")}}, "curves": [{"property": "scale", "keys": [[0, [0,0,0]], [1, [1,1,1]]]}]}""", name);

    private Action Callback(string name) => () => _calls.Add(name);

    private ClipState Current => _player.TheAnimancer.CurrentState!;

    [Fact]
    public void The_callback_runs_once_at_the_clip_end()
    {
        _player.PlayAnimation("open", Callback("open"));
        // Nine steps reach 0.9, short of the end; the tenth reaches it, and twenty more show that
        // the callback doesn't repeat.
        _host.Step(9, Frame);
        Assert.Empty(_calls);
        _host.Step(1, Frame);
        Assert.Equal(["open"], _calls);
        _host.Step(20, Frame);
        Assert.Equal(["open"], _calls);
    }

    [Fact]
    public void A_missing_clip_logs_its_error_and_calls_back_at_once()
    {
        _player.PlayAnimation("spin", Callback("spin"));
        Assert.Equal(["spin"], _calls);
        Assert.Contains(_host.LogCapture.Entries, e => e.Type == LogType.Error && e.Message == "clip <spin> dont exist: Transition");
        Assert.Null(_player.TheAnimancer.CurrentState);

        // The longer overload reports a missing clip by returning false, and with logError off the
        // log still holds just the one earlier error.
        Assert.False(_player.PlayAnimation("spin", null, true, true, 1f, logError: false));
        Assert.Single(_host.LogCapture.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void Asking_for_the_clip_that_is_still_playing_calls_back_at_once_and_leaves_the_play_alone()
    {
        _player.PlayAnimation("open", Callback("first"));
        _host.Step(4, Frame);
        _player.PlayAnimation("open", Callback("second"));
        Assert.Equal(["second"], _calls);
        Assert.Equal(0.4f, Current.Time, 4);

        // Four steps plus six make the full second, so the first callback comes at its original
        // time and the repeated request has not restarted the clip.
        _host.Step(6, Frame);
        Assert.Equal(["second", "first"], _calls);
    }

    [Fact]
    public void A_later_play_flushes_the_pending_end_early_and_that_end_never_runs_again()
    {
        _player.PlayAnimation("open", Callback("open"));
        _host.Step(3, Frame);
        _player.PlayAnimation("close", Callback("close"));
        Assert.Equal(["open"], _calls);

        _host.Step(30, Frame);
        Assert.Equal(["open", "close"], _calls);
    }

    [Fact]
    public void A_flushed_callback_that_plays_again_keeps_the_end_it_set()
    {
        _player.PlayAnimation("open", () => _player.PlayAnimation("idle", Callback("idle")));
        // Flushing open runs its callback, which starts idle and sets a new pending end. The
        // player must notice that end and flush it too; clearing the pending end only after the
        // callback had run would lose it.
        _player.PlayAnimation("close", Callback("close"));
        Assert.Equal(["idle"], _calls); // open's end played idle, whose end close replaces in turn
        _host.Step(30, Frame);
        Assert.Equal("close", Current.Clip.Name);
        Assert.Equal(["idle", "close"], _calls);
    }

    [Fact]
    public void Replaying_an_ended_clip_rewinds_it_in_place_without_a_new_fade()
    {
        _player.PlayAnimation("open", Callback("once"));
        _host.Step(12, Frame);
        var state = Current;
        _player.PlayAnimation("open", Callback("twice"));
        Assert.Same(state, Current);
        // A replay after the end reuses the state at full weight, where a new fade would have
        // started below 1.
        Assert.Equal(0f, state.NormalizedTime);
        Assert.Equal(1f, state.Weight);
        _host.Step(10, Frame);
        Assert.Equal(["once", "twice"], _calls);
    }

    [Fact]
    public void A_looping_clip_never_counts_as_ended_so_asking_for_it_again_calls_back_at_once()
    {
        _player.PlayAnimation("idle", Callback("loop"));
        _host.Step(25, Frame);
        Assert.Equal(["loop"], _calls); // its end at normalised time 1 came once
        _player.PlayAnimation("idle", Callback("again"));
        Assert.Equal(["loop", "again"], _calls);
        // Twenty-five steps reach 2.5 loops, and the repeated request didn't rewind the clip.
        Assert.True(Current.NormalizedTime > 2f);
    }

    [Fact]
    public void Without_flushing_the_earlier_end_still_runs_at_its_own_time()
    {
        _player.PlayAnimation("open", Callback("open"));
        _host.Step(3, Frame);
        // With flushEnd off, open's callback is not run early. Open stands at 0.3 s and the fade
        // takes 0.2 s, so it stops well before its end at 1 s.
        Assert.True(_player.PlayAnimation("close", Callback("close"), true, flushEnd: false, 1f, true));
        Assert.Empty(_calls);
        _host.Step(1, Frame); // open fades out and stops before its end: its callback waits with its state
        _host.Step(12, Frame);
        Assert.Equal(["close"], _calls);
    }

    [Fact]
    public void Every_call_gets_exactly_one_callback_over_a_mixed_run()
    {
        var counts = new Dictionary<int, int>();
        var names = new[] { "open", "close", "idle", "missing", "open", "open", "close", "idle" };
        for (var i = 0; i < names.Length; i++)
        {
            // The callback needs its own copy, because all closures over i would share the loop's
            // single variable.
            var call = i;
            counts[call] = 0;
            _player.PlayAnimation(names[i], () => counts[call]++);
            // The waits repeat as 0, 4 and 8 frames, all shorter than a clip, so plays are
            // interrupted at different points.
            _host.Step(i % 3 * 4, Frame);
        }

        _player.PlayAnimation("open", null); // flushes the last looping play's end
        _host.Step(30, Frame);
        Assert.All(counts, c => Assert.Equal(1, c.Value));
    }

    /// <summary>
    /// An index outside the three clips, 5 or -3, becomes -1 and nothing plays. A valid index is
    /// kept, and its clip plays only when playDefault is set.
    /// </summary>
    [Theory]
    [InlineData(5, true, -1, null)]
    [InlineData(-3, true, -1, null)]
    [InlineData(2, true, 2, "idle")]
    [InlineData(1, false, 1, null)]
    public void Enabling_checks_the_default_index_and_plays_the_default_when_asked(int index, bool playDefault, int kept, string? playing)
    {
        var host = new GameObject("Audience");
        // The object is inactive while the component is added and its fields are set, so the check
        // on enabling first sees them at SetActive(true).
        host.SetActive(false);
        var player = host.AddComponent<AnimancerPlayerBase>();
        player.clips = _player.clips;
        player.defaultClipIdx = index;
        player.playDefault = playDefault;
        host.SetActive(true);

        Assert.Equal(kept, player.defaultClipIdx);
        Assert.Equal(playing, player.TheAnimancer.CurrentState?.Clip.Name);
    }

    [Fact]
    public void Lookups_speed_stop_and_destroy_go_to_the_clip_player()
    {
        Assert.True(_player.HasAnimation("close"));
        // Names are matched by case, and an unknown name gives false instead of an error.
        Assert.False(_player.HasAnimation("Close"));
        Assert.True(_player.IsAnimationLooped("idle"));
        Assert.False(_player.IsAnimationLooped("nothing"));
        Assert.Same(_player.clips[1], _player.GetClipTransition("close"));

        _player.PlayAnimation("open", null);
        _player.AdjustCurrentSpeed(2f);
        _host.Step(2, Frame);
        // Two steps of 0.1 s at double speed give 0.4 s of clip time.
        Assert.Equal(0.4f, Current.Time, 4);
        _player.StopTransition(_player.clips[0]);
        Assert.Null(_player.TheAnimancer.CurrentState);
        // Stopping null must do nothing, not throw.
        _player.StopTransition(null);
        _player.DestroyGraph();
        Assert.Empty(_player.TheAnimancer.States);
    }
}
