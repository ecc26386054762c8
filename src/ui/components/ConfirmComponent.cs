/*
 * Shows message requests in one reused dialog and runs an outcome when it closes. A Show method
 * calls Begin, which may stack the unanswered request on screen, then writes texts, callbacks and
 * page, sets rowHideCallback and presents the dialog. A button goes through Answer, which stores
 * its own outcome and calls Hide; the back entry calls Hide directly and keeps the request's
 * default. RunHideOutcome, the hide callback, runs the stored outcome, and BringBackReplaced then
 * replays the top of the stack. IsVisible, hiding and isClicked tell these steps whether a request
 * is still open.
 */
using Engine.Tasks;
using FairyGUIExtensions;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.UI.Binding;
using Sorvane.UI.Extensions;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.UI.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// The one modal message dialog: a text, an optional title and one or two buttons, with a callback for each outcome.
/// Each screen owns one and reuses it; a request that comes while another is on screen and unanswered takes its place
/// at once, and the replaced request comes back once the new one has been answered, so no request is lost.
/// </summary>
public class ConfirmComponent : FairyComponent
{
    public const string PackageName = "RC_Global";
    public const string FallbackPackageName = "RC_Login";
    public const string ComponentName = "popup_alerts_loader";
    public const string ConfirmLabelName = "text_confrim";
    public const string CancelLabelName = "text_cancel";
    public const string DefaultTitleKey = "Important notice";

    [GetGObject("popup_alerts/text_notice")]
    protected GRichTextField? richTextTitle;

    [GetGObject("popup_alerts/text_change")]
    protected GRichTextField? contentText;

    [GetGObject("popup_alerts/common_close/common_close")]
    protected GButton? closeButton;

    [GetGObject("popup_alerts/btn_confirm")]
    protected GButton? confirm1Button;

    [GetGObject("popup_alerts/btn_confirm1")]
    protected GButton? confirm2Button;

    [GetGObject("popup_alerts/btn_cancel")]
    protected GButton? cancelButton;

    [GetGObject("popup_alerts/img_items")]
    protected GComponent? itemImg;

    [GetGObject("popup_alerts")]
    protected GComponent? controllerOwner;

    [GetGObject("popup_alerts/text_title")]
    protected GRichTextField? textTitle;

    /// <summary>
    /// Bound to the same child as richTextTitle, so what ShowTitle writes here is the text that
    /// OnPrepareShow later tests for being empty.
    /// </summary>
    [GetGObject("popup_alerts/text_notice")]
    protected GRichTextField? textTitleV2;

    [GetGObject("popup_alerts/img_title")]
    protected GImage? imgTitle;

    /// <summary>
    /// Read when a button is tapped, so the buttons act for the request that wrote these fields
    /// last.
    /// </summary>
    private Action? onConfirm;
    private Action? onCancel;
    /// <summary>
    /// Set by the first answer and cleared by OnPrepareShow, so one showing takes one answer.
    /// </summary>
    private bool isClicked;
    /// <summary>
    /// True from Hide until OnHide or the next OnPrepareShow. Meanwhile another Hide is ignored,
    /// and Begin does not count the request on screen as open.
    /// </summary>
    private bool hiding;
    private Action<uint, uint, ulong, GComponent?>? initRewardComponentCallback;

    // The outcome the current hide runs (the row's hide callback, or the button's).
    private Action? rowHideCallback;
    /// <summary>
    /// Made once from Hide and then kept, so that the push and the pop hand the UI manager the same
    /// delegate.
    /// </summary>
    private Action? backEntry;
    /// <summary>
    /// The request last begun, kept so that Begin can stack it; null once its outcome starts to run
    /// or the dialog is disposed.
    /// </summary>
    private Request? current;
    private readonly Stack<Request> replaced = new();

    /// <summary>
    /// Replay calls the same Show method with the same arguments, so a request that comes back
    /// passes through Begin like a new one. Content and Page decide whether a new request repeats
    /// the one on screen.
    /// </summary>
    private sealed record Request(string Content, ConfirmType Page, Action Replay);

    /// <summary>The most replaced requests kept for later; a runaway of new requests cannot grow the list for ever.</summary>
    public const int ReplacedLimit = 16;

    public ConfirmComponent()
    {
        // The base's hide callback runs the request's outcome, then brings back a request this one replaced.
        OnHideCallback = RunHideOutcome;
    }

    /// <summary>
    /// Stays true while a hide is under way, because OnHide is what clears it; Begin and Hide
    /// therefore test the hiding flag as well.
    /// </summary>
    public bool IsVisible { get; private set; }

    /// <summary>Requests that were replaced before they were answered, waiting to come back (most recent first).</summary>
    public int ReplacedCount => replaced.Count;

    public Action? OnConfirmCallback => onConfirm;

    public Action? OnCancelCallback => onCancel;

    /// <summary>The outcome that a hide of the dialog runs now (the row's hide callback).</summary>
    public Action? HideOutcome => rowHideCallback;

    public bool VisibleMask
    {
        set
        {
            if (blackMask is not null)
            {
                blackMask.visible = value;
            }
        }
    }

    /// <summary>
    /// The dialog is added to the panel's root component, so the panel must have been built before
    /// this call.
    /// </summary>
    public static void Create(ref ConfirmComponent? dialog, FairyPanel panel, bool restraint)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Create(ref dialog, panel, panel.GComponent ?? throw new InvalidOperationException($"The panel '{panel.Name}' has no root component yet."), restraint);
    }

    public static void Create(ref ConfirmComponent? dialog, FairyPanel? panel, GComponent parent, bool restraint)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The fallback package is tried when the first one yields null. An object of another type
        // ends in the same exception as no object at all, and a throw here leaves the caller's
        // reference as it was.
        dialog = (UIPackage.CreateObject(PackageName, ComponentName, typeof(ConfirmComponent))
            ?? UIPackage.CreateObject(FallbackPackageName, ComponentName, typeof(ConfirmComponent))) as ConfirmComponent
            ?? throw new InvalidOperationException($"The confirm dialog cannot be made: neither '{PackageName}' nor '{FallbackPackageName}' is loaded with the component '{ComponentName}'.");
        dialog.Init(panel);
        parent.AddChild(dialog);
        dialog.Center(restraint);
    }

    /// <summary>
    /// Serves one ShowRewardImgConfirm call, which drops it after use; set it before each such
    /// call.
    /// </summary>
    public void SetRewardComponent(Action<uint, uint, ulong, GComponent?>? callback) => initRewardComponentCallback = callback;

    // ---- Show operations ----

    public void ShowNormal(string content, Action? onConfirm, Action? onCancel)
    {
        // Begin has to run before the dialog is presented: OnPrepareShow resets the flags by which
        // Begin tells an open request from an answered one.
        Begin(content, ConfirmType.Normal, () => ShowNormal(content, onConfirm, onCancel));
        Write(content, onConfirm, onCancel, true, true);
        SetPage(ConfirmType.Normal, notify: true);
        // The default outcome for a hide without a button, such as the back entry, is the cancel.
        // Answer overwrites it when a button is tapped.
        rowHideCallback = onCancel;
        PresentWithBackEntry();
    }

    public void ShowNormal(string content, string confirmText, string cancelText, Action? onConfirm, Action? onCancel)
    {
        Begin(content, ConfirmType.Normal, () => ShowNormal(content, confirmText, cancelText, onConfirm, onCancel));
        SetLabels(confirmText, confirmText, cancelText);
        Write(content, onConfirm, onCancel, true, true);
        SetPage(ConfirmType.Normal, notify: true);
        rowHideCallback = onCancel;
        PresentWithBackEntry();
    }

    public void ShowNormal(string content, string? confirmTitle, string confirmText, string cancelText, Action? onConfirm, Action? onCancel)
    {
        Begin(content, ConfirmType.Normal, () => ShowNormal(content, confirmTitle, confirmText, cancelText, onConfirm, onCancel));
        ShowTitle(confirmTitle);
        SetLabels(confirmText, confirmText, cancelText);
        Write(content, onConfirm, onCancel, true, true);
        SetPage(ConfirmType.Normal, notify: true);
        rowHideCallback = onCancel;
        PresentWithBackEntry();
    }

    public void ShowConfirm(ConfirmType type, string content, Action? onConfirm, Action? onCancel)
    {
        Begin(content, type, () => ShowConfirm(type, content, onConfirm, onCancel));
        Write(content, onConfirm, onCancel, true, true);
        SetPage(type, notify: false);
        rowHideCallback = onCancel;
        PresentWithBackEntry();
    }

    public void ShowConfirm(ConfirmType type, string? title, string content, string confirmText, string cancelText, Action? onConfirm, Action? onCancel)
    {
        Begin(content, type, () => ShowConfirm(type, title, content, confirmText, cancelText, onConfirm, onCancel));
        ShowTitle(title);
        SetLabels(confirmText, confirmText, cancelText);
        Write(content, onConfirm, onCancel, true, true);
        SetPage(type, notify: false);
        rowHideCallback = onCancel;
        PresentWithBackEntry();
    }

    public void ShowSubPanelNormal(string content, Action? onConfirm, Action? onCancel)
    {
        Begin(content, ConfirmType.Normal, () => ShowSubPanelNormal(content, onConfirm, onCancel));
        Write(content, onConfirm, onCancel, true, true);
        SetPage(ConfirmType.Normal, notify: true);
        rowHideCallback = onCancel;
        // Unlike ShowNormal, the sub-panel form pushes no entry for the back button.
        ShowSubPanel();
    }

    public void ShowSubPanelNormal(string content, string confirmText, string cancelText, Action? onConfirm, Action? onCancel)
    {
        Begin(content, ConfirmType.Normal, () => ShowSubPanelNormal(content, confirmText, cancelText, onConfirm, onCancel));
        // The null leaves the label of the second confirm button as it is.
        SetLabels(confirmText, null, cancelText);
        Write(content, onConfirm, onCancel, true, true);
        SetPage(ConfirmType.Normal, notify: true);
        rowHideCallback = onCancel;
        ShowSubPanel();
    }

    public void ShowOnlyConfirm(string content, Action? onConfirm, string? title = null, string? confirmText = null, string? cancelText = null)
    {
        Begin(content, ConfirmType.OnlyConfirm, () => ShowOnlyConfirm(content, onConfirm, title, confirmText, cancelText));
        ShowTitle(title);
        // Empty texts are turned into null, so that SetLabels leaves those labels alone instead of
        // blanking them. The first confirm button is not relabelled here.
        SetLabels(null, NullIfEmpty(confirmText), NullIfEmpty(cancelText));
        Write(content, onConfirm, null, true, false);
        SetPage(ConfirmType.OnlyConfirm, notify: true);
        // Confirming is the one outcome of this request, so closing it with the back entry runs
        // onConfirm too.
        rowHideCallback = onConfirm;
        PresentWithBackEntry();
    }

    public void ShowNotifyConfirm(string? title, string content, string confirmText, string cancelText, ConfirmHandle handle)
    {
        // Checked before Begin, so a call without a handle throws while the request on screen is
        // still untouched.
        ArgumentNullException.ThrowIfNull(handle);
        Begin(content, ConfirmType.Normal, () => ShowNotifyConfirm(title, content, confirmText, cancelText, handle));
        ShowTitle(title);
        SetLabels(confirmText, null, cancelText);
        Write(content, handle.Confirm, handle.Cancel, true, true);
        SetPage(ConfirmType.Normal, notify: true);
        rowHideCallback = handle.Cancel;
        PresentWithBackEntry();
    }

    public void ShowRewardImgConfirm(string content, uint rewardType, uint specId, ulong value, Action? onConfirm, Action? onCancel, string? title = null, string? confirmText = null, string? cancelText = null)
    {
        Begin(content, ConfirmType.IncludeImage, () => ShowRewardImgConfirm(content, rewardType, specId, value, onConfirm, onCancel, title, confirmText, cancelText));
        ShowTitleB(title);
        SetLabels(null, NullIfEmpty(confirmText), NullIfEmpty(cancelText));
        // Without a fill callback the error is logged and the dialog is still shown, with the
        // image component left as it is.
        if (initRewardComponentCallback is not { } fill)
        {
            Engine.Logging.Log.Error("Please all SetRewardComponent before call this function");
        }
        else
        {
            fill(rewardType, specId, value, itemImg);
        }

        initRewardComponentCallback = null;
        Write(content, onConfirm, onCancel, true, true);
        SetPage(ConfirmType.IncludeImage, notify: true);
        rowHideCallback = onCancel;
        PresentWithBackEntry();
    }

    public void ShowSubPanelOnlyConfirm(string content, Action? onConfirm, string? title = null)
    {
        Begin(content, ConfirmType.OnlyConfirm, () => ShowSubPanelOnlyConfirm(content, onConfirm, title));
        ShowTitleB(title);
        Write(content, onConfirm, null, true, false);
        SetPage(ConfirmType.OnlyConfirm, notify: true);
        rowHideCallback = onConfirm;
        ShowSubPanel();
    }

    public void ShowOnlyClose(string content, Action? onCancel)
    {
        Begin(content, ConfirmType.OnlyClose, () => ShowOnlyClose(content, onCancel));
        // There is nothing to confirm, so the cancel callback alone is written, and it is also
        // what a hide through the back entry runs.
        Write(content, null, onCancel, false, true);
        SetPage(ConfirmType.OnlyClose, notify: true);
        rowHideCallback = onCancel;
        PresentWithBackEntry();
    }

    public void ShowSubPanelOnlyClose(string content, Action? onCancel)
    {
        Begin(content, ConfirmType.OnlyClose, () => ShowSubPanelOnlyClose(content, onCancel));
        Write(content, null, onCancel, false, true);
        SetPage(ConfirmType.OnlyClose, notify: true);
        rowHideCallback = onCancel;
        ShowSubPanel();
    }

    // ---- The parts of a request ----

    // A request that replaces one on screen that nobody answered keeps that one for later, unless it repeats it.
    private void Begin(string content, ConfirmType page, Action replay)
    {
        // Example: A is open, B arrives and stacks A, then C stacks B; the answers are then given
        // in the order C, B, A. A request with the same content and page as the open one stacks
        // nothing and simply takes its place. One that is answered or already hiding is not
        // stacked either, since its outcome is on its way.
        if (IsVisible && !isClicked && !hiding && current is { } shown && !(shown.Content == content && shown.Page == page))
        {
            // At the limit it is the request on screen that is given up, and its callbacks will
            // not run; the 16 stacked before it stay.
            if (replaced.Count < ReplacedLimit)
            {
                replaced.Push(shown);
            }
            else
            {
                Engine.Logging.Log.Warning($"The confirm dialog already keeps {ReplacedLimit} replaced requests; \"{shown.Content}\" is dropped.");
            }
        }

        current = new Request(content, page, replay);

        // Every request hides with its own outcome (a wrapper set for an earlier request does not stay).
        OnHideCallback = RunHideOutcome;
    }

    /// <summary>
    /// A callback whose flag is false keeps its former value; a true flag writes the given one,
    /// null included.
    /// </summary>
    private void Write(string content, Action? confirm, Action? cancel, bool setConfirm, bool setCancel)
    {
        if (contentText is not null)
        {
            contentText.text = content;
        }

        if (setConfirm)
        {
            onConfirm = confirm;
        }

        if (setCancel)
        {
            onCancel = cancel;
        }
    }

    /// <summary>
    /// The numeric value of the type is used as the page index of the owner's first controller, so
    /// the members of ConfirmType and the pages must stay in the same order. Without an owner or a
    /// controller the page is left alone.
    /// </summary>
    private void SetPage(ConfirmType type, bool notify)
    {
        if (controllerOwner?.GetControllerAt(0) is not { } controller)
        {
            return;
        }

        if (notify)
        {
            controller.selectedIndex = (int)type;
        }
        else
        {
            controller.SetSelectedIndex((int)type);
        }
    }

    /// <summary>
    /// Null means that the button keeps its present label, whereas an empty string is written and
    /// blanks it.
    /// </summary>
    private void SetLabels(string? firstConfirm, string? secondConfirm, string? cancel)
    {
        if (firstConfirm is not null)
        {
            SetLabel(confirm1Button, ConfirmLabelName, firstConfirm);
        }

        if (secondConfirm is not null)
        {
            SetLabel(confirm2Button, ConfirmLabelName, secondConfirm);
        }

        if (cancel is not null)
        {
            SetLabel(cancelButton, CancelLabelName, cancel);
        }
    }

    private static void SetLabel(GButton? button, string labelName, string text)
    {
        // A button that is missing, or has no rich text child of this name, is skipped without a
        // message.
        if (button?.GetChild(labelName) is GRichTextField label)
        {
            label.text = text;
        }
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>Title rule of most rows: the title, its text objects and its image share one visibility.</summary>
    private void ShowTitle(string? title)
    {
        var visible = !string.IsNullOrEmpty(title);
        if (imgTitle is not null)
        {
            imgTitle.visible = visible;
        }

        if (textTitle is not null)
        {
            textTitle.visible = visible;
            // Written even when hidden, so the title of an earlier request does not linger in the
            // object.
            textTitle.text = title ?? string.Empty;
        }

        if (textTitleV2 is not null)
        {
            textTitleV2.visible = visible;
            textTitleV2.text = title ?? string.Empty;
        }
    }

    /// <summary>Title rule of the reward and sub-panel only-confirm rows: image and title text together, when both exist.</summary>
    private void ShowTitleB(string? title)
    {
        if (imgTitle is null || textTitle is null)
        {
            return;
        }

        var visible = !string.IsNullOrEmpty(title);
        imgTitle.visible = visible;
        textTitle.visible = visible;
        // A hidden title keeps its former text here, where ShowTitle would blank it.
        if (visible)
        {
            textTitle.text = title;
        }
    }

    private void PresentWithBackEntry()
    {
        // A request that replaces one on screen keeps its back entry: one entry per showing of the dialog.
        if (!IsVisible || backEntry is null)
        {
            // The null test also covers a dialog on screen that came up through ShowSubPanel and
            // has never had an entry: the first request that wants one still pushes it.
            backEntry ??= Hide;
            UIManager.Instance?.PushAndroidBackButtonProcess(backEntry);
        }

        Show();
    }

    // ---- Life cycle ----

    protected override void InitDefaultTransition()
    {
        // Taken by position: the first transition of the component shows the dialog and the second
        // hides it, so their order in the content matters.
        ShowTransition = GetTransitionAt(0);
        HideTransition = GetTransitionAt(1);
    }

    protected override void OnInit(FairyPanel panel)
    {
        const int delay = FairyHelper.DefaultDebounceMilliseconds;
        // Both confirm buttons share one handler, and the cancel and close buttons share the
        // other, so tapping the close button counts as a cancel.
        confirm1Button?.SetDebounceClick(OnConfirm, delay);
        confirm2Button?.SetDebounceClick(OnConfirm, delay);
        cancelButton?.SetDebounceClick(OnCencel, delay);
        closeButton?.SetDebounceClick(OnCencel, delay);
        OnHideCallback = RunHideOutcome;
        visible = false;
        IsVisible = false;
    }

    protected override void OnPrepareShow()
    {
        // Fills an empty title with the localized default; a title that the request has already
        // written is kept.
        if (richTextTitle is not null && string.IsNullOrEmpty(richTextTitle.text))
        {
            richTextTitle.text = Localization.GetBuildInLocalizeString(DefaultTitleKey);
        }

        isClicked = false;
        hiding = false;
        IsVisible = true;
    }

    protected override void OnHide()
    {
        IsVisible = false;
        hiding = false;
    }

    public override void Hide()
    {
        // A dialog that is hidden or already hiding has no outcome left to run: a stale back entry or a second
        // tap must not run the answered request's callback again.
        if (!IsVisible || hiding)
        {
            return;
        }

        // Popped before the hide begins, so a further back press is not sent to a closing dialog.
        // The pop is skipped when there is no UI manager or it has been destroyed.
        if (backEntry is not null && UIManager.SingletonInstantiated && !UIManager.IsDestroy)
        {
            UIManager.Instance?.PopAndroidBackButtonProcess(backEntry);
        }

        // Set before the base call, so that a Hide made from within it returns at once.
        hiding = true;
        base.Hide();
    }

    private void OnConfirm() => Answer(onConfirm);

    private void OnCencel() => Answer(onCancel);

    private void Answer(Action? outcome)
    {
        // The first tap wins: a second tap, on the same button or another, must not swap the
        // outcome while the dialog closes.
        if (isClicked)
        {
            return;
        }

        isClicked = true;
        // The outcome is stored here and not run; RunHideOutcome calls it from the hide callback.
        // It replaces the default that the Show method set.
        rowHideCallback = outcome;
        Hide();
    }

    private void RunHideOutcome()
    {
        // The outcome may show the dialog again, which sets current and rowHideCallback for the
        // new request. The callback is therefore read, and current cleared, before the call;
        // clearing it afterwards would wipe out the new request.
        var outcome = rowHideCallback;
        current = null;
        outcome?.Invoke();
        if (replaced.Count > 0)
        {
            BringBackReplaced().Forget();
        }
    }

    // Once this hide has ended (its panel no longer counts a sub-panel as hiding), unless the outcome showed the
    // dialog again, the request that this one replaced comes back.
    private async GameTaskVoid BringBackReplaced()
    {
        await GameTask.Yield();
        // Tested after the yield, because the dialog may have been shown or disposed in the
        // meantime. If it is on screen again, the stack waits for the next hide. One request is
        // popped at a time, and the next follows when that one closes.
        if (!isDisposed && !IsVisible && replaced.Count > 0)
        {
            replaced.Pop().Replay();
        }
    }

    public override void Dispose()
    {
        // Waiting requests are dropped without running their callbacks, and a BringBackReplaced
        // still at its yield then finds nothing to replay.
        replaced.Clear();
        current = null;
        base.Dispose();
    }
}
