/*
 * Checks how a ClipPlayer drives a small object tree while a headless host steps frames of fixed
 * length. Clips are built from JSON by the helpers, started with Play, and then observed through
 * transforms, component members and the returned state. The tests cover time and speed, blending
 * by weight, return to rest values, end events, and what disabling or stopping does to a play.
 * Play applies a pose at once, so some checks need no step, while the others count frames to reach
 * a known time.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Animation.Tests.Playback;

/// <summary>
/// Offers a field and a property, so member curves are tried against both kinds. The non-zero
/// starting values make an untouched channel distinguishable from one written as 0.
/// </summary>
public sealed class Glow : MonoBehaviour
{
    public Vector4 Color = Vector4.One;

    public float Intensity { get; set; } = 3f;
}

public sealed class ClipPlayerTest : IDisposable
{
    /// <summary>
    /// Seconds per step; in a clip of length 1 each step moves normalized time by a tenth at normal
    /// speed.
    /// </summary>
    private const double Frame = 0.1;
    /// <summary>
    /// Field initializers run in the order written, so the host exists before the root object is
    /// created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameObject _root = new("Root");
    private readonly ClipPlayer _player;

    public ClipPlayerTest()
    {
        _player = _root.AddComponent<ClipPlayer>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With a null length the field is left out and the clip ends at its last key. A pose with a
    /// single key at 0 therefore needs an explicit length if it is to last.
    /// </summary>
    private static AnimationClip Clip(string name, string curves, float? length = null, bool loop = false) =>
        AnimationClip.Parse(
            $$"""{"name": "{{name}}", {{(length is { } l ? $"\"length\": {l}," : "")}} "loop": {{(loop ? "true" : "false")}}, "curves": [{{curves}}]}""",
            name);

    /// <summary>
    /// Scale equals clip time from 0 to 1, so reading LocalScale.X tells how far the play has come.
    /// </summary>
    private static AnimationClip Grow(string name = "grow", bool loop = false) =>
        Clip(name, """{"property": "scale", "keys": [[0, [0, 0, 0]], [1, [1, 1, 1]]]}""", loop: loop);

    [Fact]
    public void A_play_shows_the_first_pose_at_once_and_the_frames_move_it_by_game_time()
    {
        _host.Step(); // a settled frame first
        _player.Play(Grow());
        Assert.Equal(Vector3.Zero, _root.Transform.LocalScale);

        _host.Step(3, Frame);
        Assert.Equal(0.3f, _root.Transform.LocalScale.X, 4);

        // Two steps at half scale add 2 * 0.1 * 0.5 = 0.1 to the 0.3 reached. The time scale is
        // static, so tests that set it must not run side by side.
        Engine.Loop.Time.TimeScale = 0.5f;
        _host.Step(2, Frame);
        Assert.Equal(0.4f, _root.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Curves_reach_children_by_path_and_component_values_by_member_name()
    {
        var icon = new GameObject("Icon");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(_root.Transform);
        icon.Transform.SetParent(panel.Transform);
        var glow = icon.AddComponent<Glow>();
        // The component is named once by full name and once by short name, and "intensity" must
        // reach the property Intensity despite its case.
        var clip = Clip("show", $$"""
            {"path": "Panel/Icon", "property": "position", "keys": [[0, [0, 0, 0]], [1, [10, 20, 0]]]},
            {"path": "Panel/Icon", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 0, 90]]]},
            {"path": "Panel/Icon", "component": "{{typeof(Glow).FullName}}", "property": "Color.a", "keys": [[0, 0], [1, 1]]},
            {"path": "Panel/Icon", "component": "Glow", "property": "intensity", "keys": [[0, 0], [1, 5]]}
            """);

        _player.Play(clip);
        _host.Step(5, Frame);

        Assert.Equal(new Vector3(5, 10, 0), icon.Transform.LocalPosition);
        Assert.Equal(45f, icon.Transform.LocalEulerAngles.Z, 2);
        // Only alpha is animated; the other three channels must keep their starting 1.
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), glow.Color);
        Assert.Equal(2.5f, glow.Intensity, 4);
    }

    [Fact]
    public void A_curve_whose_target_is_missing_is_skipped_with_a_warning_and_the_rest_still_play()
    {
        var clip = Clip("partial", """
            {"path": "Nowhere", "property": "position", "keys": [[0, [1, 1, 1]]]},
            {"component": "Glow", "property": "Color", "keys": [[0, [0, 0, 0, 0]]]},
            {"property": "scale", "keys": [[0, [2, 2, 2]]]}
            """);
        // The pose and the warnings are both checked without a step, as Play binds the curves and
        // applies the first pose itself.
        _player.Play(clip);
        Assert.Equal(new Vector3(2), _root.Transform.LocalScale);
        Assert.Contains(_host.LogCapture.Entries, e => e.Message.Contains("no object at path 'Nowhere'"));
        Assert.Contains(_host.LogCapture.Entries, e => e.Message.Contains("'Root' has no Glow"));
    }

    [Fact]
    public void A_looping_clip_wraps_and_never_ends_by_itself_and_its_end_event_runs_once()
    {
        var state = _player.Play(Grow(loop: true));
        var ends = 0;
        state.OnEnd = () => ends++;

        _host.Step(13, Frame);
        // The pose wraps to 0.3, while NormalizedTime below goes on counting to 1.3.
        Assert.Equal(0.3f, _root.Transform.LocalScale.X, 3);
        Assert.Equal(1.3f, state.NormalizedTime, 3);
        Assert.True(state.IsPlaying);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_non_looping_clip_holds_its_last_pose_and_keeps_playing_past_its_end()
    {
        var state = _player.Play(Grow());
        _host.Step(15, Frame);
        Assert.Equal(Vector3.One, _root.Transform.LocalScale);
        Assert.True(state.IsPlaying);
        // Time runs on past the end even though the pose stays at the last key.
        Assert.Equal(1.5f, state.NormalizedTime, 3);
    }

    /// <summary>
    /// Expected scale is frames * 0.1 * state speed * player speed; the first case gives 3 * 0.1 *
    /// 2 * 1 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 3, 0.6f)]
    [InlineData(1f, 0.5f, 3, 0.15f)]
    [InlineData(0.5f, 2f, 3, 0.3f)]
    [InlineData(0f, 1f, 3, 0f)]
    public void State_and_player_speeds_multiply(float stateSpeed, float playerSpeed, int frames, float expected)
    {
        var state = _player.Play(Grow());
        state.Speed = stateSpeed;
        _player.Speed = playerSpeed;
        _host.Step(frames, Frame);
        Assert.Equal(expected, _root.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_backwards_play_starts_at_the_end_and_ends_at_the_start()
    {
        // With speed -1 time runs down from 1: four frames leave 0.6 with no end yet, and six more
        // reach 0, where the end event runs.
        var state = _player.Play(new ClipTransition(Grow(), 0f, -1f));
        var ends = 0;
        state.OnEnd = () => ends++;
        Assert.Equal(Vector3.One, _root.Transform.LocalScale);
        _host.Step(4, Frame);
        Assert.Equal(0.6f, _root.Transform.LocalScale.X, 4);
        Assert.Equal(0, ends);
        _host.Step(6, Frame);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_fade_blends_the_clips_by_weight_and_stops_the_old_one_when_it_reaches_nothing()
    {
        // Both clips hold a fixed pose, at X 0 and X 10, so the blended X is ten times the weight
        // of the second.
        var small = Clip("small", """{"property": "position", "keys": [[0, [0, 0, 0]]]}""", length: 1);
        var far = Clip("far", """{"property": "position", "keys": [[0, [10, 0, 0]]]}""", length: 1);
        var a = _player.Play(small);
        _host.Step(2, Frame);

        var b = _player.Play(far, fadeDuration: 0.4f);
        Assert.Same(b, _player.CurrentState);
        Assert.Equal(0f, _root.Transform.LocalPosition.X); // b starts at weight 0
        _host.Step(1, Frame);
        // One frame of 0.1 out of a 0.4 fade gives 0.25; the old state gets the remaining 0.75.
        Assert.Equal(0.25f, b.Weight, 4);
        Assert.Equal(0.75f, a.Weight, 4);
        Assert.Equal(2.5f, _root.Transform.LocalPosition.X, 3);

        _host.Step(3, Frame);
        Assert.Equal(10f, _root.Transform.LocalPosition.X, 3);
        // Four frames complete the fade; the old state is then stopped and its time set back to 0.
        Assert.False(a.IsPlaying);
        Assert.Equal(0f, a.Time);
    }

    [Fact]
    public void A_first_play_has_nothing_to_fade_from_and_starts_at_full_weight()
    {
        var state = _player.Play(Grow(), fadeDuration: 0.5f);
        Assert.Equal(1f, state.Weight);
    }

    [Fact]
    public void A_property_that_no_playing_state_animates_goes_back_to_its_rest_value()
    {
        // Set before the play so that 3, not the default scale, is the rest value to return to.
        _root.Transform.LocalScale = new Vector3(3);
        _player.Play(Grow());
        _host.Step(5, Frame);
        Assert.Equal(0.5f, _root.Transform.LocalScale.X, 4);

        _player.Play(Clip("move", """{"property": "position", "keys": [[0, [1, 2, 3]]]}""", length: 1));
        // The scale returns during the Play call itself, because the new clip replaces the old one
        // without a fade and has no scale curve.
        Assert.Equal(new Vector3(3), _root.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), _root.Transform.LocalPosition);

        _player.Stop();
        Assert.Equal(Vector3.Zero, _root.Transform.LocalPosition);
        Assert.Null(_player.CurrentState);
    }

    [Fact]
    public void Activity_switches_on_its_keys_and_returns_to_rest_when_stopped()
    {
        var child = new GameObject("Badge");
        child.Transform.SetParent(_root.Transform);
        _player.Play(Clip("blink", """{"path": "Badge", "property": "active", "keys": [[0, false], [0.5, true], [0.8, false]]}""", length: 1));
        Assert.False(child.ActiveSelf);
        // Six frames reach 0.6, past the key at 0.5; two more reach the key at 0.8, which switches
        // it off again.
        _host.Step(6, Frame);
        Assert.True(child.ActiveSelf);
        _host.Step(2, Frame);
        Assert.False(child.ActiveSelf);
        _player.Stop();
        // The badge was active before the play, so stopping restores true rather than the last
        // key's false.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void The_end_event_runs_once_after_the_pose_of_its_frame_and_a_late_one_runs_on_the_next_frame()
    {
        var state = _player.Play(Grow());
        var seen = new List<float>();
        state.EndNormalizedTime = 0.5f;
        state.OnEnd = () => seen.Add(_root.Transform.LocalScale.X);
        _host.Step(4, Frame);
        Assert.Empty(seen);
        _host.Step(1, Frame);
        // Seeing 0.5 and not 0.4 shows that the callback ran after the pose of the fifth frame was
        // applied.
        Assert.Equal([0.5f], seen.Select(v => MathF.Round(v, 3)));
        _host.Step(3, Frame);
        Assert.Single(seen);

        // Armed again when set while already past its time.
        state.OnEnd = () => seen.Add(-1);
        _host.Step(1, Frame);
        // Time was already 0.8, past the end at 0.5, so the new callback ran on the very next
        // step.
        Assert.Equal(2, seen.Count);

        // Rewinding arms it for the next pass.
        state.NormalizedTime = 0;
        // Five frames from 0 reach the end time of 0.5 again, which adds the third entry.
        _host.Step(5, Frame);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void An_end_callback_may_play_another_clip_which_starts_on_the_next_frame()
    {
        var first = _player.Play(Grow());
        var next = Clip("next", """{"property": "position", "keys": [[0, [0, 0, 0]], [1, [10, 0, 0]]]}""");
        first.OnEnd = () => _player.Play(next);
        _host.Step(10, Frame);
        Assert.Same(next, _player.CurrentState!.Clip);
        // The callback ran during the tenth step, and the new clip did not advance in that step,
        // so it still shows its first key.
        Assert.Equal(0f, _root.Transform.LocalPosition.X);
        _host.Step(2, Frame);
        Assert.Equal(2f, _root.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void An_inactive_or_disabled_player_holds_its_time()
    {
        var state = _player.Play(Grow());
        _host.Step(2, Frame);
        _player.Enabled = false;
        _host.Step(3, Frame);
        // Three frames passed while disabled, yet time stays at the 0.2 reached before; the
        // inactive object below behaves the same way.
        Assert.Equal(0.2f, state.Time, 4);
        _player.Enabled = true;
        _root.SetActive(false);
        _host.Step(3, Frame);
        Assert.Equal(0.2f, state.Time, 4);
        _root.SetActive(true);
        _host.Step(1, Frame);
        Assert.Equal(0.3f, state.Time, 4);
    }

    [Fact]
    public void A_player_set_to_stop_on_disable_forgets_its_plays_so_the_next_starts_over()
    {
        _player.ActionOnDisable = DisableAction.Stop;
        var state = _player.Play(Grow());
        var ended = 0;
        state.OnEnd = () => ended++;
        _host.Step(4, Frame);
        // The stop takes effect inside SetActive, with no step needed. Unlike a call to Stop, it
        // does not put the rest values back.
        _root.SetActive(false);
        Assert.False(state.IsPlaying);
        Assert.Null(_player.CurrentState);
        Assert.Equal(0f, state.Time);
        Assert.Equal(0.4f, _root.Transform.LocalScale.X, 4); // the pose stays as it was

        _root.SetActive(true);
        // Twenty frames are twice the clip's length, enough for an end event to show if the play
        // had survived.
        _host.Step(20, Frame);
        Assert.Equal(0, ended); // a stop is not an end

        _player.Play(Grow());
        Assert.Equal(0f, _root.Transform.LocalScale.X);
    }

    [Fact]
    public void Unscaled_players_move_on_while_the_game_is_paused()
    {
        _player.UnscaledTime = true;
        _player.Play(Grow());
        // Game time stands still at scale 0, so the 0.5 reached below comes from unscaled frame
        // time.
        Engine.Loop.Time.TimeScale = 0;
        _host.Step(5, Frame);
        Assert.Equal(0.5f, _root.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Playing_the_playing_clip_again_goes_on_and_a_stopped_one_starts_over()
    {
        // Kept in a local because Grow builds a new clip at each call, and the player must be
        // given the same one to find its state again.
        var clip = Grow();
        var state = _player.Play(clip);
        _host.Step(3, Frame);
        Assert.Same(state, _player.Play(clip));
        Assert.Equal(0.3f, state.Time, 4);

        _player.Stop(clip);
        Assert.False(state.IsPlaying);
        _player.Play(clip);
        // Without the stop, this second Play would have gone on from 0.3 as above.
        Assert.Equal(0f, state.Time);
    }

    [Fact]
    public void Destroying_the_states_forgets_them_without_their_end_events()
    {
        var state = _player.Play(Grow());
        var ends = 0;
        state.OnEnd = () => ends++;
        _player.DestroyStates();
        // Runs well past the clip's end, so a state that was still being updated would have raised
        // its event.
        _host.Step(20, Frame);
        Assert.Equal(0, ends);
        Assert.Empty(_player.States);
        Assert.Null(_player.CurrentState);
    }
}
