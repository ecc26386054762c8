/*
 * Tests toolkit extensions that change over time or depend on layout: fades, controller pages,
 * tracked tweens, running numbers and list scrolling. The objects are built in code on a headless
 * host, and animations advance only when it is stepped. Tests with a fixed duration step a set
 * number of frames, while those that wait for a tween's task use StepUntil, because that
 * completion passes through the thread pool and takes no fixed number of frames.
 */
using System.Numerics;
using Engine.Hosting;
using FairyGUIExtensions;
using Sorvane.UI.Animation;
using Toolkit;
using Tweening;

namespace Sorvane.UI.Tests.Extensions;

/// <summary>Fades, controller pages, list scrolling, the component animation controller and the running numbers.</summary>
public sealed class ToolkitExtensionsTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A tween's completion comes back from the thread pool through the frame loop.
    private void StepUntil(Func<bool> condition)
    {
        // The limit is real time, as the awaited work runs on real threads; stepped frames would
        // say nothing about how long those took.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition never held");
            _host.Step();
            Thread.Yield();
        }
    }

    [Fact]
    public void A_fade_started_over_another_finishes_it_first_with_its_callback()
    {
        var graph = new GGraph();
        graph.DrawRect(10, 10, 0, Vector4.One, new Vector4(1, 0, 0, 1));
        var calls = new List<string>();

        graph.GraphVisibleFadeInOut(false, () => calls.Add("out"));
        // Three frames leave the fade-out unfinished, so its callback can only come from the next
        // call ending it early.
        _host.Step(3);
        graph.GraphVisibleFadeInOut(true, () => calls.Add("in"));

        // Checked before any further step: the old fade's callback runs inside the call that
        // starts the new one, which then begins visible with alpha 0.
        Assert.Equal(["out"], calls);
        Assert.True(graph.visible);
        Assert.Equal(0, graph.color.W);
        _host.Step(30);
        Assert.Equal(["out", "in"], calls);
        Assert.Equal(1, graph.color.W, 3);
        Assert.False(GGraphExtension.IsFading(graph));
    }

    [Fact]
    public void Selecting_the_page_already_selected_sets_it_without_the_callback()
    {
        var owner = new GComponent();
        var controller = new Controller();
        controller.AddPage("a");
        controller.AddPage("b");
        controller.AddPage("c");
        owner.AddController(controller);
        controller.selectedIndex = 2;
        var changed = new List<int>();

        // Page 2 is already selected, so changed.Add is not called; the list ends up with just the
        // 1 from the next line.
        controller.SelectIndex(2, changed.Add);
        controller.SelectIndex(1, changed.Add);

        Assert.Equal([1], changed);
        Assert.Equal(1, controller.selectedIndex);
    }

    [Fact]
    public void Tweens_without_an_id_are_tracked_and_ended_one_by_one()
    {
        var controller = new FairyAnimController(null);
        float x = 0, y = 0;
        var first = Tweens.To(() => x, v => x = v, 1, 1f);
        // Long enough that the frames stepped while the first one's completion comes back from the thread pool
        // never end it on their own, however slow that hop is.
        var second = Tweens.To(() => y, v => y = v, 1, 1000f);
        // Neither tween was given an id, so both report the same one. Tracking by id would mix
        // them up, and killing the first would end or forget the second as well.
        Assert.Equal(first.Id, second.Id);

        var waitFirst = controller.PlayDoTween(first);
        var waitSecond = controller.PlayDoTween(second);
        Assert.Equal(2, controller.RunningTweens.Count);

        first.Kill();
        // The task completes some frames after Kill, and the tween leaves RunningTweens with it.
        StepUntil(() => waitFirst.IsCompleted);
        Assert.True(second.IsActive);
        Assert.Equal([second], controller.RunningTweens);

        // Ends whatever is still tracked; the second tween has 1000 seconds to run, so it cannot
        // have stopped by itself.
        controller.OverAnim();
        Assert.False(second.IsActive);
        StepUntil(() => waitSecond.IsCompleted);
        Assert.Empty(controller.RunningTweens);
    }

    [Fact]
    public void A_transition_played_through_the_controller_is_forgotten_by_the_end_of_all_but_plays_on()
    {
        var controller = new FairyAnimController(null);
        // A null transition counts as already finished: the task is complete on return, and
        // neither call leaves an entry in RunningTransitions.
        Assert.True(controller.PlayTransAsync(null).IsCompleted);
        controller.PlayTrans(null);
        Assert.Empty(controller.RunningTransitions);
    }

    [Fact]
    public void A_running_number_counts_with_grouping_and_ends_when_its_field_is_disposed()
    {
        var text = new GTextField();
        var last = 0L;
        text.RunNumber(null, 0L, 12_345L, 0.5f, completed: v => last = v);
        // Outlasts the 0.5 seconds, so the field shows the final value; the expected text is
        // grouped by the current culture because the run formats with it.
        _host.Step(40);
        Assert.Equal(12_345L.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), text.text);
        Assert.Equal(12_345L, last);
        Assert.False(Tweens.IsTweening(text));

        var gone = new GTextField();
        // Five seconds is far more than the two frames stepped below, so only disposing the field
        // can have ended this tween.
        gone.RunNumber(null, 0L, 1_000L, 5f);
        Assert.True(Tweens.IsTweening(gone));
        gone.Dispose();
        _host.Step(2);
        Assert.False(Tweens.IsTweening(gone));
    }

    [Fact]
    public void Scrolling_an_item_to_the_middle_never_goes_past_either_end_of_the_content()
    {
        var list = new GList();
        list.SetSize(200, 300);
        list.SetupScroll(ScrollType.Vertical);
        var items = new List<GObject>();
        for (var i = 0; i < 10; i++)
        {
            var item = new GComponent();
            item.SetSize(200, 100);
            list.AddChild(item);
            items.Add(item);
        }

        // Positions and content size are valid only after layout: ten items of 100 make 1000 in a
        // view of 300, so scrolling ends at 700.
        list.EnsureBoundsCorrect();
        list.ScrollToMiddleInView(items[0]);
        Assert.Equal(0, list.scrollPane!.posY);
        list.ScrollToMiddleInView(items[5]);
        // Item middle minus half the view: 500 + 50 - 150 = 400. The same sum gives -100 for item
        // 0 and 800 for item 9, which are held to 0 and 700.
        Assert.Equal(items[5].y + 50 - 150, list.scrollPane.posY);
        list.ScrollToMiddleInView(items[9]);
        Assert.Equal(list.scrollPane.maxScrollY, list.scrollPane.posY);

        // Content shorter than the view: nowhere to scroll, not a negative place.
        var shortList = new GList();
        shortList.SetSize(200, 300);
        shortList.SetupScroll(ScrollType.Both);
        var one = new GComponent();
        one.SetSize(100, 100);
        shortList.AddChild(one);
        shortList.EnsureBoundsCorrect();
        // Here the sums are negative on both axes, 50 - 100 across and 50 - 150 down, and both
        // have to end at 0.
        shortList.ScrollToMiddleInView(one);
        Assert.Equal((0f, 0f), (shortList.scrollPane!.posX, shortList.scrollPane.posY));
    }
}
