/*
 * Checks layout that must keep following its parent, and timers and tweens that must keep to their
 * time. Host.Step(n, seconds) advances n frames of simulated time, so the timing results do not
 * depend on the real clock. The placement test resizes Stage.inst and GRoot.inst, which are shared
 * static objects.
 */
namespace Toolkit.Tests;

/// <summary>Centring and full-screen placement that follow resizes, and the toolkit's timed helpers.</summary>
public sealed class PlacementAndTimingTest : ToolkitTestBase
{
    [Fact]
    public void A_restrained_centre_and_a_full_screen_object_follow_their_parents_when_they_resize()
    {
        Fixtures.Load("RC_Login");
        var parent = new GComponent();
        parent.SetSize(600, 400);
        GRoot.inst.AddChild(parent);
        var dialog = (GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts")!;
        parent.AddChild(dialog);
        // Passing true ties the dialog to its parent: the resize below centres it again with no
        // second call. Positions are rounded down to whole units.
        dialog.Center(true);
        Assert.Equal((MathF.Floor((600 - dialog.width) / 2), MathF.Floor((400 - dialog.height) / 2)), (dialog.x, dialog.y));
        parent.SetSize(1000, 900);
        Assert.Equal((MathF.Floor((1000 - dialog.width) / 2), MathF.Floor((900 - dialog.height) / 2)), (dialog.x, dialog.y));

        var mask = (GComponent)UIPackage.CreateObject("RC_Login", "popup_alerts_loader")!;
        mask.MakeFullScreen();
        GRoot.inst.AddChild(mask);
        Assert.Equal(GRoot.inst.size, mask.size);
        Stage.inst.SetSize(1440, 2560);
        // Matching the width gives a factor of 1440 / 360 = 4, so the root is 360 by 2560 / 4 =
        // 640, and the mask must take that size too.
        GRoot.inst.SetContentScaleFactor(360, 640, ScreenMatchMode.MatchWidth);
        Assert.Equal(new System.Numerics.Vector2(360, 640), GRoot.inst.size);
        Assert.Equal(GRoot.inst.size, mask.size);
    }

    [Fact]
    public void A_delayed_call_runs_once_on_time_unless_its_target_kills_it_first()
    {
        var owner = new object();
        var calls = 0;
        GTween.DelayedCall(0.5f, () => calls++, owner);
        // Five steps reach 0.25 s, short of the 0.5 s delay; six more reach 0.55 s, safely past it
        // despite rounding.
        Host.Step(5, 0.05);
        Assert.Equal(0, calls);
        Assert.True(GTween.IsTweening(owner));
        Host.Step(6, 0.05);
        Assert.Equal(1, calls);
        Assert.False(GTween.IsTweening(owner));

        GTween.DelayedCall(0.5f, () => calls++, owner);
        // Kill returns how many tweens it stopped. The 20 steps after it cover 1 s, twice the
        // delay.
        Assert.Equal(1, GTween.Kill(owner));
        Host.Step(20, 0.05);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_bar_tweened_to_a_value_gets_there_over_its_time_and_a_kill_leaves_it_where_it_was()
    {
        Fixtures.Load("RC_Login");
        var bar = (GProgressBar)((GComponent)UIPackage.CreateObject("RC_Login", "bar_timer")!).GetChild("frame_bar_timer")!;
        bar.max = 2;
        bar.value = 0;
        var done = 0;
        bar.TweenValue(2, 2).OnComplete(() => done++);
        // Ten steps are 1 s of the 2 s run, so the bar is near 1; eleven more pass the end.
        Host.Step(10, 0.1);
        Assert.InRange(bar.displayedValue, 0.9, 1.1);
        Host.Step(11, 0.1);
        Assert.Equal(2, bar.displayedValue);
        Assert.Equal(1, done);

        bar.value = 0;
        var tween = bar.TweenValue(2, 2);
        tween.OnComplete(() => done++);
        Host.Step(5, 0.1);
        // Passing false stops the tween without jumping to the end value or calling OnComplete.
        // After 0.5 s the bar stays near 0.5.
        tween.Kill(false);
        var at = bar.displayedValue;
        Host.Step(30, 0.1);
        Assert.Equal(at, bar.displayedValue);
        Assert.InRange(at, 0.4, 0.6);
        Assert.Equal(1, done);
    }
}
