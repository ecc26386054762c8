/*
 * Checks the window stack of UIManager: covering and uncovering, the back key, automatic windows
 * held back by a switch, replacing the stack and the delayed destruction of closed windows. The
 * constructor subscribes to the show and hide events and records them in _events as text, and
 * Dispose unsubscribes. Tests open windows, step frames until the transitions are over and then
 * compare the stack, which is listed from the top down.
 */
using Engine.Core;
using Sorvane.Core.Events;
using Sorvane.Data;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Sorvane.UI.Tests.Framework;

namespace Sorvane.UI.Tests.Manager;

/// <summary>Windows over windows, groups, held-back automatic windows and the back key through the window stack.</summary>
public sealed class WindowStackTest : IDisposable
{
    private readonly UiRun _run = UiRun.Start();
    private readonly List<string> _events = [];

    public WindowStackTest()
    {
        ShowWindow.On(OnShowWindow);
        HideWindow.On(OnHideWindow);
    }

    public void Dispose()
    {
        // Handlers are registered through static members, not on this run, so without Off they
        // would go on receiving the events of later tests.
        ShowWindow.Off(OnShowWindow);
        HideWindow.Off(OnHideWindow);
        _run.Dispose();
    }

    /// <summary>
    /// Records the class name, for example "show WindowA", so that order and content can be
    /// compared as one list.
    /// </summary>
    private void OnShowWindow(ShowWindow e) => _events.Add("show " + e.panel!.GetType().Name);

    private void OnHideWindow(HideWindow e) => _events.Add("hide " + e.panel!.GetType().Name);

    private UIManager Manager => _run.Manager;

    [Fact]
    public void A_window_over_another_covers_it_and_closing_them_walks_the_stack_back()
    {
        var a = _run.Open<WindowA>();
        Assert.Equal("Window", Manager.SelectedGroup);
        var b = _run.Open<WindowB>();
        _run.Settle();

        // The top window comes first: B was opened last and lies over A.
        Assert.Equal([b, a], Manager.GetWindowStack());
        Assert.False(a.IsVisible);
        // Opening B over A raises neither a show for B nor a hide for A. In this test the events
        // mark the stack becoming occupied and becoming empty, not each change within it.
        Assert.Equal(["show WindowA"], _events);

        b.Hide();
        // A comes back by itself once B is gone, with a show transition of its own that has to end
        // before the stack is checked.
        _run.StepUntil(() => a.IsVisible && !a.Showing);
        Assert.Equal([a], Manager.GetWindowStack());
        Assert.Equal(["show WindowA"], _events);

        a.Hide();
        _run.StepUntil(() => Manager.ShowWindowCount == 0);
        Assert.Equal(["show WindowA", "hide WindowA"], _events);
        Assert.Equal("Main", Manager.SelectedGroup);
    }

    [Fact]
    public void The_back_key_closes_windows_in_stack_order_and_then_raises_the_unconsumed_event()
    {
        var a = _run.Open<WindowA>();
        var b = _run.Open<WindowB>();
        var c = _run.Open<WindowC>();
        var unconsumed = 0;
        Manager.OnClickBackButton += _ => unconsumed++;

        foreach (var expected in new FairyPanel[] { c, b, a })
        {
            Assert.Same(expected, Manager.GetTopWindow());
            _run.PressBack();
            // Waits for the manager as well as the window, so that the next press meets a stack
            // that is no longer closing anything.
            _run.StepUntil(() => !expected.IsVisible && !Manager.IsHiddingWindow);
            _run.Settle();
        }

        Assert.Equal(0, Manager.ShowWindowCount);
        Assert.Equal(0, unconsumed);
        _run.PressBack();
        // The three earlier presses were each used up by a window; the fourth finds the stack
        // empty and raises the event.
        Assert.Equal(1, unconsumed);
    }

    [Fact]
    public void A_back_key_handler_runs_before_any_window_closes_and_a_full_handler_stack_refuses_more()
    {
        var a = _run.Open<WindowA>();
        var ran = 0;
        Manager.PushAndroidBackButtonProcess(() => ran++);

        _run.PressBack();
        _run.Settle();
        Assert.Equal(1, ran);
        // The handler takes the press, so the window below must still be open.
        Assert.True(a.IsVisible);

        // Pushes one handler more than the limit. The count must stop at the limit, and the one
        // refused is reported as an error.
        for (var i = 0; i < UIManager.AndroidProcessLimitCount + 1; i++)
        {
            Manager.PushAndroidBackButtonProcess(() => ran++);
        }

        Assert.Equal(UIManager.AndroidProcessLimitCount, Manager.AndroidBackButtonProcessCount);
        Assert.True(_run.Log.Contains(Engine.Logging.LogType.Error, "increase AndroidProcessLimitCount"));
    }

    [Fact]
    public void A_back_key_in_the_cool_down_is_ignored_entirely()
    {
        _run.Open<WindowA>();
        var fired = 0;
        // A named local function, so that Off in the finally block removes the same handler that
        // On added.
        void Count(OnAndroidBack e) => fired++;
        OnAndroidBack.On(Count);
        try
        {
            Manager.ActiveClickBackCD(1f);
            _run.PressBack();
            // During the cool-down the event is not raised and, as the next check shows, the
            // window is not closed either.
            Assert.Equal(0, fired);
            Assert.Equal(1, Manager.ShowWindowCount);
            // At 60 frames a second, 70 frames are about 1.17 seconds, just past the cool-down of
            // 1 second.
            _run.Host.Step(70);
            _run.PressBack();
            Assert.Equal(1, fired);
        }
        finally
        {
            OnAndroidBack.Off(Count);
        }
    }

    [Fact]
    public void A_window_destroyed_while_it_hides_leaves_the_stack_and_the_back_key_goes_on_with_the_one_below()
    {
        var a = _run.Open<WindowA>();
        var b = _run.Open<WindowB>();
        _run.PressBack();
        // No frame is stepped after the press, so B is caught in the middle of its hide.
        Assert.True(b.Hidding);
        Assert.True(Manager.IsHiddingWindow);

        // The close transition is cut short: the window goes before its end of hide.
        EngineObject.DestroyImmediate(b.GameObject);
        // B never reaches its end of hide, so A can return only if destroying B also takes it off
        // the stack and ends the manager's hiding state.
        _run.StepUntil(() => a.IsVisible && !a.Showing);

        Assert.False(Manager.IsHiddingWindow);
        Assert.Equal([a], Manager.GetWindowStack());
        _run.PressBack();
        _run.StepUntil(() => Manager.ShowWindowCount == 0);
        Assert.Equal(["show WindowA", "hide WindowA"], _events);
    }

    [Fact]
    public void Showing_a_window_that_is_still_starting_opens_it_once_its_start_is_over()
    {
        var request = Manager.GetPanelAsync<WindowA>();
        // Stops once the panel exists but has not finished its start, the state in which it is
        // shown below.
        _run.StepUntil(() => Manager.GetPanel<WindowA>() is not null);
        var a = Manager.GetPanel<WindowA>()!;
        Assert.False(a.Awoke);

        Manager.ShowWindow(a);
        _run.StepUntil(() => a.IsVisible);
        _run.StepUntil(() => request.IsCompleted);

        Assert.Equal([a], Manager.GetWindowStack());
        // The load request and the early show must share one initialisation.
        Assert.Equal(1, a.Inits);
    }

    [Fact]
    public void Automatic_windows_held_back_are_shown_one_after_another_in_their_order()
    {
        var block = new TestSwitch();
        Manager.SetBlockShowWindowCondition(block);
        block.On = true;
        // Loaded and then requested as 3, 1, 2, so a sorted result can come only from the
        // automatic order and not from the order of the calls.
        var w3 = _run.Load<AutoWindow3>();
        var w1 = _run.Load<AutoWindow1>();
        var w2 = _run.Load<AutoWindow2>();
        var twin = _run.Load<AutoWindowTwin>();
        foreach (var w in new FairyPanel[] { w3, w1, w2, twin })
        {
            Manager.ShowWindow(w);
        }

        Assert.Equal(0, Manager.ShowWindowCount);
        // The twin has order 1 like AutoWindow1, which was requested before it, so it is not held
        // and is never shown later.
        Assert.Equal([w1, w2, w3], Manager.HeldBackWindows);

        var done = false;
        // The switch has to be off before DelayShowWindow, since it is what holds the windows
        // back.
        block.On = false;
        Manager.DelayShowWindow(() => done = true);
        var order = new List<FairyPanel>();
        foreach (var expected in new FairyPanel[] { w1, w2, w3 })
        {
            _run.StepUntil(() => expected.IsVisible && !expected.Showing);
            order.Add(Manager.GetTopWindow()!);
            // The next window appears only after this one is closed, so each turn of the loop has
            // to hide its own.
            expected.Hide();
            _run.StepUntil(() => !expected.IsVisible);
        }

        _run.StepUntil(() => done);
        Assert.Equal([w1, w2, w3], order);
        Assert.False(twin.IsVisible);
        Assert.True(Manager.NotExistDelayShowWindow());
    }

    [Fact]
    public void Replacing_the_stack_closes_the_top_without_events_and_opens_the_new_window_alone()
    {
        Manager.ShowWindowAndClearStack<WindowC>();
        // The call returns before the window is open, so the stack is still empty here.
        Assert.Equal(0, Manager.ShowWindowCount);

        _run.Open<WindowA>();
        var b = _run.Open<WindowB>();
        // Drops the events of the set-up, so the list compared below holds only those of the
        // replacement.
        _events.Clear();
        Manager.ShowWindowAndClearStack<WindowC>();
        var c = Manager.GetPanel<WindowC>();
        _run.StepUntil(() => Manager.GetPanel<WindowC>() is { IsVisible: true, Showing: false });

        // Fetched again because the panel need not have existed, or been the same one, right after
        // the call.
        c = Manager.GetPanel<WindowC>()!;
        Assert.Equal([c], Manager.GetWindowStack());
        Assert.False(b.IsVisible);
        // Neither the closing of B nor the removal of A from the stack raises a hide event.
        Assert.Equal(["show WindowC"], _events);
        // Events are silenced only while the old stack is closed and must be on again afterwards.
        Assert.True(Manager.SendEvent);
    }

    [Fact]
    public void Closing_down_to_a_target_window_hides_the_ones_above_it_in_turn()
    {
        var a = _run.Open<WindowA>();
        _run.Open<WindowB>();
        _run.Open<WindowC>();

        // The stack is C, B, A, so C and then B have to close before the task completes.
        var task = Manager.HideToTargetWindow<WindowA>();
        _run.StepUntil(() => task.IsCompleted);
        _run.StepUntil(() => a.IsVisible && !a.Showing);

        Assert.Equal([a], Manager.GetWindowStack());
        Assert.False(Manager.IsHiddingWindow);
        var again = Manager.HideToTargetWindow<WindowA>();
        // A is already on top, so there is nothing to close and the task is complete without a
        // frame being stepped.
        Assert.True(again.IsCompleted);
    }

    [Fact]
    public void A_window_closed_from_the_top_is_destroyed_ten_real_seconds_later_and_a_covered_one_never()
    {
        var a = _run.Open<WindowA>();
        var b = _run.Open<WindowB>();
        _run.Settle();
        // A is covered and invisible, yet not queued for destruction: being covered is not being
        // closed.
        Assert.Empty(Manager.PanelsToRelease);

        b.Hide();
        _run.StepUntil(() => Manager.PanelsToRelease.Count == 1);
        // 540 frames are 9 seconds, so B must still exist. The next 90 bring the total to 630, or
        // 10.5 seconds, past the limit of ten.
        _run.Host.Step(9 * 60);
        // An engine object converts to false once it has been destroyed, so these checks test
        // existence and not just a null reference.
        Assert.True(b);
        _run.Host.Step(90);
        Assert.False(b);
        Assert.True(a);
        Assert.Null(Manager.GetPanel<WindowB>());
    }

    [Fact]
    public void Panels_closed_together_are_destroyed_one_a_frame_in_the_order_they_closed()
    {
        var a = _run.Load<WindowA>();
        var b = _run.Load<WindowB>();
        var kept = _run.Load<KeptWindow>();
        foreach (var p in new FairyPanel[] { b, a, kept })
        {
            p.Show().Forget();
        }

        _run.Settle();
        // Closed as B, A, the reverse of the order in which they were loaded, so the release list
        // must follow the closing.
        foreach (var p in new FairyPanel[] { b, a, kept })
        {
            p.Hide();
        }

        _run.Settle();
        // KeptWindow is closed too but not listed, because its template sets "canRelase" to false.
        Assert.Equal([b, a], Manager.PanelsToRelease);
        // Runs 560 of the 600 frames and stops short, as some time has already passed while
        // settling. StepUntil then finds the exact frame in which B goes.
        _run.Host.Step(10 * 60 - 40);
        _run.StepUntil(() => !b);
        // Both are due by now, but only one panel is destroyed in a frame, so A lasts exactly one
        // step longer.
        Assert.True(a);
        _run.Host.Step();
        Assert.False(a);
        _run.Host.Step(10 * 60);
        Assert.True(kept);
    }

    /// <summary>A switch set of one switch, driven by the test.</summary>
    private sealed class TestSwitch : ISwitch
    {
        public bool On { get; set; }

        /// <summary>
        /// Any non-zero value turns the switch on; onlyOpen and number are ignored.
        /// </summary>
        public void SetSwitch(int bitsValue, bool onlyOpen = false, int number = 0) => On = bitsValue != 0;

        public void SetSwitch(object enumValue, bool on, int number = 0) => On = on;

        public bool IsAllOn() => On;

        public bool IsAllOff() => !On;

        public bool IsAnyOn() => On;

        /// <summary>
        /// The value asked about is ignored, so every question gets the state of the one switch.
        /// </summary>
        public bool IsOn(object value) => On;

        public bool IsOff(object value) => !On;

        public bool IsOnlyOn(object value) => On;

        /// <summary>
        /// Gives 1 or 0, which SetSwitch(int) turns back into the same state.
        /// </summary>
        public int ToBits() => On ? 1 : 0;
    }
}
