/*
 * Exercises small toolkit components on a running player: the timer bar, the multi-level progress
 * bar and the close component. Bars are created by name from the RC_Global package and driven by
 * stepping frames, with callbacks appending to a list so that their order can be compared. The
 * close component is taken from an opened QuestWindow instead, because its click delegates come
 * from the panel around it.
 */
using Engine.Tasks;
using Sorvane.UI.Components;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Tests.Components;

/// <summary>The timer bar, the multi-level progress bar, the close component's arrows and the group component.</summary>
public sealed class SmallComponentsTest : IDisposable
{
    private readonly UiRun _run = UiRun.Start();

    /// <summary>
    /// Loads a panel of the sample package before a test creates objects from RC_Global by name.
    /// </summary>
    public SmallComponentsTest() => _run.Load<WindowA>();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Only_the_last_timer_bar_callback_runs_and_hiding_the_bar_drops_it()
    {
        var bar = (TimerBarComponent)UIPackage.CreateObject("RC_Global", "bar_timer", typeof(TimerBarComponent))!;
        bar.Init(null);
        var calls = new List<string>();

        bar.ShowBar(1f, () => calls.Add("first"));
        // Starts over while the first run is pending and takes over its callback; the 70 frames
        // outlast the 1 second, so a surviving "first" would show up.
        bar.ShowBar(1f, () => calls.Add("second"));
        Assert.True(bar.visible);
        _run.Host.Step(70);
        Assert.Equal(["second"], calls);

        bar.ShowBar(1f, () => calls.Add("third"));
        // Stops short of the 1 second, so "third" is still pending when the bar is hidden; the
        // next 70 frames would have run it.
        _run.Host.Step(20);
        bar.HideBar();
        _run.Host.Step(70);
        Assert.Equal(["second"], calls);
        Assert.False(bar.visible);
    }

    public static TheoryData<uint, uint, int, uint, string[]> Runs => new()
    {
        // Levels 100, 200, 300: from 90 add 30 runs to 100, levels up (0 of 200), then runs the 20 left.
        { 90, 30, 0, 20, ["start", "before", "upgrade 1", "start", "end"] },
        // Reaching the maximum exactly also levels up, with nothing left to run.
        { 90, 10, 0, 0, ["start", "before", "upgrade 1", "end"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_multi_level_bar_levels_up_when_it_fills_and_runs_what_is_left(uint point, uint add, int startLevel, uint endValue, string[] expected)
    {
        var bar = (FairyProgressBarMultiLevel)UIPackage.CreateObject("RC_Global", "progress_login", typeof(FairyProgressBarMultiLevel))!;
        bar.InitData([100, 200, 300], startLevel, point, false);
        var calls = new List<string>();

        // The end of the level is reported in two steps: the awaited "before" callback first, then
        // the upgrade with the new level index. "start" is called again only if points are left to
        // run.
        bar.RunAddValue(add, 0.2f, () => calls.Add("start"), () => calls.Add("end"), level => calls.Add("upgrade " + level), () =>
        {
            calls.Add("before");
            return GameTask.CompletedTask;
        }, () => calls.Add("full")).Forget();
        _run.Host.Step(60);

        Assert.Equal(expected, calls);
        Assert.Equal(1, bar.currentLevelIndex);
        Assert.Equal(200, bar.max);
        // The cast drops the fraction, so a bar stopping at 19.9 would read 19 and fail the row
        // that expects 20.
        Assert.Equal(endValue, (uint)bar.value);
    }

    [Fact]
    public void Crossing_into_the_last_level_calls_full_then_the_upgrade_and_leaves_the_bar_full()
    {
        var bar = (FairyProgressBarMultiLevel)UIPackage.CreateObject("RC_Global", "progress_login", typeof(FairyProgressBarMultiLevel))!;
        bar.InitData([100, 200, 300], 1, 150, false);
        var calls = new List<string>();

        // From 150 of 200, 50 points fill level 1 and 450 remain, more than the 300 of the last
        // level. The rest is dropped, the bar stays at its maximum and "upgrade 2" comes once. The
        // null start callback is allowed.
        bar.RunAddValue(500, 0.2f, null, () => calls.Add("end"), level => calls.Add("upgrade " + level), () => GameTask.CompletedTask, () => calls.Add("full")).Forget();
        _run.Host.Step(80);

        Assert.Equal(["full", "upgrade 2", "end"], calls);
        Assert.Equal(2, bar.currentLevelIndex);
        Assert.Equal(bar.max, bar.value);
    }

    [Fact]
    public void The_close_component_wires_a_panel_that_closes_itself_and_shows_its_arrows_by_the_rule()
    {
        var quest = _run.Open<QuestWindow>();
        var close = quest.close!;
        Assert.NotNull(close.DoClickClose);
        Assert.NotNull(close.DoClickCloseBlack);

        close.SetBlackBtn(true);
        Assert.Equal(1, close.GetControllerAt(0)!.selectedIndex);
        // Calls the delegate directly, without a tap; the window closes over several frames, hence
        // the wait.
        close.DoClickClose!();
        _run.StepUntil(() => !quest.IsVisible);
    }
}
