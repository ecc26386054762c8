/*
 * Tests the transition controller on a small scene stepped by a headless host. The constructor
 * builds a stage camera, a root with a playable "Fade" child and a bare "Plain" child, and adds
 * the controller last, so that everything it works with is already there. One step then lets it
 * start. After that, tests play, loop or lend "Fade" and observe its active state, parent and
 * sorting order.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering;
using Sorvane.Core.Events;
using Sorvane.UI.Animation;
using Sorvane.VaskUrp.Animation;

namespace Sorvane.UI.Tests.Animation;

/// <summary>Transition objects under the controller: placed at the stage camera's centre, played, looped and lent.</summary>
public sealed class TransitionAnimControllerTest : IDisposable
{
    /// <summary>
    /// Twelve steps of this length make 1.2 seconds, enough to pass the end of the one-second "in"
    /// clip.
    /// </summary>
    private const double Frame = 0.1;
    private readonly HeadlessHost _host = new();
    private readonly TransitionAnimController _controller;
    private readonly GameObject _fade;
    private readonly SpriteRenderer _sprite;

    public TransitionAnimControllerTest()
    {
        // The odd width pins the rounding of the centre: 1081 / 2 in whole numbers is 540, the x
        // expected in the first test, not 540.5.
        _host.SetScreen(1081, 720);
        var camera = new GameObject(TransitionAnimController.StageCameraName).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(5, 2, -10);
        var root = new GameObject("Transitions");
        _fade = new GameObject("Fade");
        _fade.Transform.SetParent(root.Transform);
        var player = _fade.AddComponent<AnimancerPlayerBase>();
        player.clips = [new ClipTransition(AnimationClip.Parse("""{"curves": [{"property": "scale", "keys": [[0, [0,0,0]], [1, [1,1,1]]]}]}""", "in"), 0f)];
        _sprite = _fade.AddComponent<SpriteRenderer>();
        // A value other than the default, so its return after a loan can be recognised.
        _sprite.SortingOrder = 3;
        // A child without a player, needed for the case where an existing object cannot be played.
        new GameObject("Plain").Transform.SetParent(root.Transform);
        _controller = root.AddComponent<TransitionAnimController>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void At_start_it_sits_at_the_stage_cameras_centre_and_its_objects_are_hidden()
    {
        Assert.Same(_controller, TransitionAnimController.Instance);
        var camera = _controller.stageCamera!;
        var expected = camera.ScreenToWorldPoint(new Vector3(540, 360, 0));
        // Only x and y come from the camera; z is 0, not the camera's -10.
        Assert.Equal(new Vector3(expected.X, expected.Y, 0), _controller.Transform.Position);
        Assert.False(_fade.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_play_shows_the_object_and_its_end_calls_back_then_hides_it_when_asked(bool disableObject, bool activeAfter)
    {
        var calls = 0;
        _controller.TransitionPlay("Fade", "in", disableObject, () => calls++);
        Assert.True(_fade.ActiveSelf);
        _host.Step(12, Frame);

        Assert.Equal(1, calls);
        Assert.Equal(activeAfter, _fade.ActiveSelf);
    }

    [Fact]
    public void An_awaited_play_of_a_missing_clip_completes_at_the_next_update_with_the_object_hidden_again()
    {
        // With no clip to wait for, the object is already hidden when the call returns, but the
        // task completes only with the next step. An unknown object or one without a player throws
        // instead.
        var task = _controller.TransitionPlayAsync("Fade", "nothing", true);
        Assert.False(_fade.ActiveSelf);
        _host.Step();
        Assert.True(task.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => _controller.TransitionPlay("Nobody", "in"));
        Assert.Throws<InvalidOperationException>(() => _controller.TransitionPlay("Plain", "in"));
    }

    [Fact]
    public void A_looped_play_goes_on_pass_by_pass_until_a_stop_is_asked_for()
    {
        Assert.True(_controller.IsLoopEnd("Fade", "in"));
        // A stop asked for while nothing loops must not linger: the loop started below still
        // reports that it has not ended after its second pass.
        _controller.StopLoopTransition("Fade", "in");
        var passes = 0;
        while (passes < 5)
        {
            var pass = _controller.TransitionPlayLoop("Fade", "in");
            _host.StepUntil(() => pass.IsCompleted, 100, Frame);
            passes++;
            if (passes == 2)
            {
                Assert.False(_controller.IsLoopEnd("Fade", "in"));
                // The stop takes effect at the end of a pass, not at once: asked for after pass 2,
                // it lets pass 3 play through, and only then does IsLoopEnd hold, giving 3 passes.
                // The limit of 5 keeps a failed stop from looping forever.
                _controller.StopLoopTransition("Fade", "in");
            }

            if (_controller.IsLoopEnd("Fade", "in"))
            {
                break;
            }
        }

        Assert.Equal(3, passes);
        Assert.True(_fade.ActiveSelf);
    }

    [Fact]
    public void A_lent_object_is_announced_and_taken_back_with_its_first_sorting_orders()
    {
        GameObject? lent = null;
        void OnLend(LoadPanelRegTransition e) => lent = e.transitionObj;
        LoadPanelRegTransition.On(OnLend);
        try
        {
            _fade.SetActive(true);
            _controller.SetDisplayByLoadPanel("Fade");
            Assert.Same(_fade, lent);
            var host = new GameObject("Panel host");
            _fade.Transform.SetParent(host.Transform);
            _sprite.SortingOrder = 40;
            // Lending again while already lent must not overwrite the remembered order: it was 3
            // at the first loan and is 40 now, and 3 has to come back.
            _controller.SetDisplayByLoadPanel("Fade");
            _sprite.SortingOrder = 41;

            _controller.CancelDisplayByLaodPanel("Fade");

            Assert.Same(_controller.Transform, _fade.Transform.Parent);
            Assert.Equal(3, _sprite.SortingOrder);
        }
        finally
        {
            // The listener list is process-wide, so the handler is removed even when an assertion
            // fails.
            LoadPanelRegTransition.Off(OnLend);
        }
    }
}
