/*
 * Drives the confirm dialog that QuestWindow creates in its OnInit, from a request to its recorded
 * answer. The constructor opens that window in a run of its own, and callbacks made by Record
 * append their name to _calls, so one list shows which outcomes came, how often and in what order.
 * Nothing moves unless frames are stepped, so a test shows a request, lets it settle, then taps or
 * presses back and steps until the dialog reacts.
 */
using Sorvane.Core.Events;
using Sorvane.UI.Components;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Tests.Components;

/// <summary>The confirm dialog's outcomes: buttons, the back key, sub-panels, and requests that replace each other.</summary>
public sealed class ConfirmComponentTest : IDisposable
{
    private readonly UiRun _run = UiRun.Start();
    private readonly QuestWindow _window;
    private readonly List<string> _calls = [];

    public ConfirmComponentTest()
    {
        _window = _run.Open<QuestWindow>();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Filled by the window's OnInit, so it is set only once Open has returned in the constructor.
    /// </summary>
    private ConfirmComponent Dialog => _window.Confirm!;

    private GButton Button(string name) => (GButton)Dialog.GetChildByPath("popup_alerts." + name)!;

    private string Label(string button, string label) => Button(button).GetChild(label)!.text!;

    /// <summary>
    /// Returns a new delegate per call; nothing is recorded until the dialog invokes it.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    /// <summary>Taps a button of the dialog; a tap in a later frame than the last accepted one.</summary>
    private void Tap(string button)
    {
        // Clicks are accepted once per frame, so without this step a tap could be dropped for
        // sharing a frame with an earlier one, whatever the dialog's state.
        _run.Host.Step();
        Button(button).FireClick();
    }

    private void ShowAndSettle(Action show)
    {
        show();
        // Holds at once when the dialog is already up, as with a replacing request; then the
        // frames of Settle alone give the new request time to appear.
        _run.StepUntil(() => Dialog.IsVisible);
        _run.Settle();
    }

    public static TheoryData<string, string> Buttons => new()
    {
        { "btn_confirm", "confirm" },
        { "btn_cancel", "cancel" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_answers_once_however_quickly_it_is_tapped_again(string button, string expected)
    {
        ShowAndSettle(() => Dialog.ShowNormal("Claim?", "Yes", "No", Record("confirm"), Record("cancel")));
        Assert.Equal("Yes", Label("btn_confirm", "text_confrim"));
        Assert.Equal("No", Label("btn_cancel", "text_cancel"));

        Tap(button);
        // Comes one frame after the first tap, while the dialog may still be closing. The tap
        // after the 60 frames tries again on the hidden dialog, past any click delay; neither may
        // add a second entry.
        Tap(button);
        _run.StepUntil(() => !Dialog.IsVisible);
        _run.Settle(60);
        Tap(button);

        Assert.Equal([expected], _calls);
        // The answer closes the dialog only, not the window that owns it.
        Assert.True(_window.IsVisible);
    }

    /// <summary>
    /// The back key maps to the outcome the request offers: cancel where there is one, confirm for
    /// the request with a single confirm button, and the handle's Cancel when a ConfirmHandle
    /// stands in for the two callbacks.
    /// </summary>
    public static TheoryData<string, string> BackKeyOutcomes => new()
    {
        { "normal", "cancel" },
        { "only-confirm", "confirm" },
        { "notice", "handle cancel" },
        { "only-close", "cancel" },
    };

    [Theory]
    [MemberData(nameof(BackKeyOutcomes))]
    public void The_back_key_closes_the_dialog_with_its_rows_outcome_before_the_window_under_it(string row, string expected)
    {
        ShowAndSettle(() =>
        {
            switch (row)
            {
                case "normal":
                    Dialog.ShowNormal("Leave?", Record("confirm"), Record("cancel"));
                    break;
                case "only-confirm":
                    Dialog.ShowOnlyConfirm("Download failed (1-1003)", Record("confirm"), "Notice", "Retry", "");
                    break;
                case "notice":
                    Dialog.ShowNotifyConfirm("Notice", "Relogin?", "Yes", "No", new RecordingHandle(_calls));
                    break;
                case "only-close":
                    Dialog.ShowOnlyClose("Done", Record("cancel"));
                    break;
            }
        });

        // Window and dialog are both open here, so this one press shows which of them takes the
        // key first.
        _run.PressBack();
        _run.StepUntil(() => !Dialog.IsVisible);
        _run.Settle();

        Assert.Equal([expected], _calls);
        Assert.True(_window.IsVisible);
        // The dialog's entry has to be gone by now; one left behind would swallow the second press
        // and the wait for the window to hide would time out.
        Assert.Equal(0, _run.Manager.AndroidBackButtonProcessCount);

        // The next back key is the window's: the dialog is gone from the back-key stack.
        _run.PressBack();
        _run.StepUntil(() => !_window.IsVisible);
        Assert.Equal([expected], _calls);
    }

    [Fact]
    public void A_request_that_replaces_an_unanswered_one_brings_it_back_once_answered_so_both_outcomes_come()
    {
        ShowAndSettle(() => Dialog.ShowOnlyConfirm("The download failed", Record("restart"), null, "Retry", null));
        // The first request is still unanswered, so it is set aside and counted in ReplacedCount
        // while this one takes the screen.
        ShowAndSettle(() => Dialog.ShowNormal("Leave the game?", "Leave", "Stay", Record("leave"), Record("stay")));
        Assert.Equal(1, Dialog.ReplacedCount);
        // Two requests are pending but share one dialog, so the back-key stack holds one entry,
        // not two.
        Assert.Equal(1, _run.Manager.AndroidBackButtonProcessCount);

        Tap("btn_cancel");
        // Waits for the answer rather than for the dialog to hide, because the older request
        // reuses the same dialog and may bring it back.
        _run.StepUntil(() => _calls.Count == 1);
        Assert.Equal(["stay"], _calls);

        // The retry request comes back as it was asked for, and its one button restarts the update.
        _run.StepUntil(() => Dialog.IsVisible && Dialog.ReplacedCount == 0);
        _run.Settle(60);
        Assert.Equal("The download failed", ((GRichTextField)Dialog.GetChildByPath("popup_alerts.text_change")!).text);
        // Page 2 of the popup's first controller is the single-button layout, the page an
        // OnlyConfirm request also selects in the last test. It shows that the layout returned
        // along with the text.
        Assert.Equal(2, Dialog.GetChildByPath("popup_alerts")!.asCom!.GetControllerAt(0)!.selectedIndex);
        Tap("btn_confirm1");
        _run.StepUntil(() => !Dialog.IsVisible);
        _run.Settle();
        Assert.Equal(["stay", "restart"], _calls);
    }

    [Fact]
    public void A_request_repeated_while_it_is_on_screen_stands_for_itself_and_is_answered_once()
    {
        ShowAndSettle(() => Dialog.ShowOnlyConfirm("The download failed", Record("restart"), null, "Retry", null));
        // The texts are equal but Record built a new delegate, so the two requests cannot be
        // matched by comparing callbacks. They still have to count as one: nothing is set aside.
        ShowAndSettle(() => Dialog.ShowOnlyConfirm("The download failed", Record("restart"), null, "Retry", null));
        Assert.Equal(0, Dialog.ReplacedCount);

        Tap("btn_confirm1");
        _run.StepUntil(() => !Dialog.IsVisible);
        // Leaves time for a wrongly kept duplicate to reappear, which the final visibility check
        // would catch.
        _run.Settle(60);
        Assert.Equal(["restart"], _calls);
        Assert.False(Dialog.IsVisible);
    }

    [Fact]
    public void A_new_request_from_inside_an_answer_is_shown_with_its_own_callbacks()
    {
        ShowAndSettle(() => Dialog.ShowNormal("First?", Record("first yes"), Record("first no")));
        // Replaces the first request with no frame in between, so the third arrives while two
        // others are unanswered. Clearing the list afterwards keeps only what the third request
        // leads to.
        Dialog.ShowNormal("Second?", Record("second yes"), Record("second no"));
        _calls.Clear();
        Dialog.ShowOnlyClose("Third", () =>
        {
            _calls.Add("third closed");
            // Asked for while the dialog is still handling its own answer. Closing must not wipe
            // the callbacks set here, nor let the older requests take the screen before it.
            Dialog.ShowNormal("Again?", Record("again yes"), Record("again no"));
        });
        _run.Settle();

        Tap("common_close.common_close");
        _run.StepUntil(() => _calls.Count == 1);
        _run.StepUntil(() => Dialog.IsVisible);
        _run.Settle(60);
        // "First?" and "Second?" have a confirm button too, so the recorded name tells whose
        // callback this tap reached: only "again yes" is right.
        Tap("btn_confirm");
        _run.StepUntil(() => _calls.Count == 2);

        Assert.Equal(["third closed", "again yes"], _calls);
    }

    [Fact]
    public void An_only_confirm_request_without_a_cancel_text_keeps_the_earlier_label_and_leaves_the_cancel_callback()
    {
        ShowAndSettle(() => Dialog.ShowNormal("Claim?", "Yes", "Not now", Record("confirm"), Record("cancel")));
        Tap("btn_cancel");
        _run.StepUntil(() => !Dialog.IsVisible);
        _run.Settle(60);

        // Both the title and the cancel text are empty, with different effects: the title field is
        // hidden, while the cancel label keeps "Not now" from the request before.
        ShowAndSettle(() => Dialog.ShowOnlyConfirm("Claimed", Record("ok"), "", "Fine", ""));

        Assert.Equal("Not now", Label("btn_cancel", "text_cancel"));
        Assert.Equal("Fine", Label("btn_confirm1", "text_confrim"));
        // The callback is the one the earlier request set; an only-confirm request brings none and
        // does not clear it, even though that request was already answered.
        Assert.NotNull(Dialog.OnCancelCallback);
        Assert.False(((GRichTextField)Dialog.GetChildByPath("popup_alerts.text_title")!).visible);
    }

    [Fact]
    public void As_a_sub_panel_the_dialog_covers_the_window_background_and_the_back_key_closes_it_first()
    {
        Dialog.ShowSubPanelNormal("Swap?", Record("confirm"), Record("cancel"));
        // Visibility alone is not enough for a sub-panel: the window must also have finished
        // showing it before its counts and background are read.
        _run.StepUntil(() => Dialog.IsVisible && !_window.SubPanelShowing);
        _run.Settle();
        Assert.Equal(1, _window.SubPanelCount);
        Assert.False(_window.IsVisibleBackground);
        // A sub-panel adds no entry of its own to the back-key stack, unlike the plain dialog,
        // which counts as one. The press below must still close it before the window.
        Assert.Equal(0, _run.Manager.AndroidBackButtonProcessCount);

        _run.PressBack();
        _run.StepUntil(() => !Dialog.IsVisible);
        _run.Settle();

        Assert.Equal(["cancel"], _calls);
        Assert.Equal(0, _window.SubPanelCount);
        Assert.True(_window.IsVisibleBackground);
        Assert.True(_window.IsVisible);
    }

    [Fact]
    public void The_empty_notice_title_becomes_the_built_in_important_notice()
    {
        // No title is passed, so the dialog has to supply its default; the check looks for the key
        // within the text and allows for other text around it.
        ShowAndSettle(() => Dialog.ShowConfirm(Sorvane.Core.Events.ConfirmType.OnlyConfirm, "Saved", Record("ok"), null));

        Assert.Contains(ConfirmComponent.DefaultTitleKey, ((GRichTextField)Dialog.GetChildByPath("popup_alerts.text_notice")!).text, StringComparison.Ordinal);
        Assert.Equal(2, Dialog.GetChildByPath("popup_alerts")!.asCom!.GetControllerAt(0)!.selectedIndex);
    }

    /// <summary>
    /// Takes the place of the confirm and cancel delegates and writes to the same list, with a
    /// prefix that tells its calls from theirs.
    /// </summary>
    private sealed class RecordingHandle(List<string> calls) : ConfirmHandle
    {
        public override void Confirm() => calls.Add("handle confirm");

        public override void Cancel() => calls.Add("handle cancel");
    }
}
