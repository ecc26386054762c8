/*
 * Ties a panel's close and arrow buttons to four replaceable actions. The field binding fills the
 * buttons; OnInit then gives those it found a debounced click, and points the actions at the panel
 * itself where it implements IBottomClosePanel or IPageChangePanel. Setting an action later
 * changes what the click does without wiring the button again. The content may lack any of the
 * buttons, so the methods that touch them check for null first.
 */
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Extensions;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.UI.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>A panel that its close buttons close, without wiring them by hand.</summary>
public interface IBottomClosePanel
{
    /// <summary>
    /// Stored by OnInit as the action of both the normal and the dark close button.
    /// </summary>
    void OnClosePanel();
}

/// <summary>A panel whose left and right arrows turn its pages, without wiring them by hand.</summary>
public interface IPageChangePanel
{
    void ChangeLeftPage();

    void ChangeRightPage();
}

/// <summary>The close button of a panel (normal or dark page), with optional left and right arrows.</summary>
public class CloseComponent : FairyComponent
{
    [GetGObject("common_close")]
    protected GButton? btnClose;

    [GetGObject("common_close_black")]
    protected GButton? btnCloseBlack;

    [GetGObject("btn_L")]
    private GButton? btnLeft;

    [GetGObject("btn_R")]
    private GButton? btnRight;

    /// <summary>
    /// Null until OnInit has run, and afterwards if the content has no controller; SetBlackBtn then
    /// does nothing.
    /// </summary>
    private Controller? btnController;

    public Action? DoClickClose { get; set; }

    public Action? DoClickCloseBlack { get; set; }

    public Action? DoClickLeft { get; set; }

    public Action? DoClickRight { get; set; }

    public void SetCloseBtnAction(Action? action)
    {
        DoClickClose = action;
        DoClickCloseBlack = action;
    }

    public void SetLeftRightBtnAction(Action? leftAction, Action? rightAction)
    {
        DoClickLeft = leftAction;
        DoClickRight = rightAction;
    }

    public void BtnLeftEnable(bool enable)
    {
        if (btnLeft is not null)
        {
            btnLeft.enabled = enable;
        }
    }

    public void BtnRightEnable(bool enable)
    {
        if (btnRight is not null)
        {
            btnRight.enabled = enable;
        }
    }

    /// <summary>
    /// Two false values hide the pair. Otherwise both arrows are shown and the unusable one is
    /// merely disabled: (true, false) gives a working left arrow beside a disabled right one. If
    /// either button is missing, nothing changes.
    /// </summary>
    public void BtnArrowEnable(bool leftEnable, bool rightEnable)
    {
        if (btnLeft is null || btnRight is null)
        {
            return;
        }

        if (!leftEnable && !rightEnable)
        {
            btnLeft.visible = false;
            btnRight.visible = false;
            return;
        }

        btnLeft.visible = true;
        btnRight.visible = true;
        btnLeft.enabled = leftEnable;
        btnRight.enabled = rightEnable;
    }

    /// <summary>
    /// Changes visibility alone, so the enabled states set earlier still hold when the arrows are
    /// shown again.
    /// </summary>
    public void SetShowLeftRightBtn(bool visible)
    {
        if (btnLeft is not null && btnRight is not null)
        {
            btnLeft.visible = visible;
            btnRight.visible = visible;
        }
    }

    public void BtnCloseEnable(bool enable)
    {
        if (btnClose is not null)
        {
            btnClose.enabled = enable;
        }
    }

    public void BtnCloseVisible(bool visible)
    {
        if (btnClose is not null)
        {
            btnClose.visible = visible;
        }
    }

    /// <summary>Page 1 of the first controller is the dark close button, page 0 the normal one.</summary>
    public void SetBlackBtn(bool setBlack)
    {
        if (btnController is not null)
        {
            btnController.selectedIndex = setBlack ? 1 : 0;
        }
    }

    protected override void OnInit(FairyPanel panel)
    {
        const int delay = FairyHelper.DefaultDebounceMilliseconds;
        // The lambdas read the properties at the time of the click, so an action assigned after
        // this point takes effect, and a null action makes the click do nothing.
        btnClose?.SetDebounceClick(() => DoClickClose?.Invoke(), delay);
        btnCloseBlack?.SetDebounceClick(() => DoClickCloseBlack?.Invoke(), delay);
        btnLeft?.SetDebounceClick(() => DoClickLeft?.Invoke(), delay);
        btnRight?.SetDebounceClick(() => DoClickRight?.Invoke(), delay);
        // This overwrites actions set before initialization, so custom ones for such a panel must
        // be assigned after it.
        if (panel is IBottomClosePanel closable)
        {
            DoClickClose = closable.OnClosePanel;
            DoClickCloseBlack = closable.OnClosePanel;
        }

        if (panel is IPageChangePanel pages)
        {
            DoClickLeft = pages.ChangeLeftPage;
            DoClickRight = pages.ChangeRightPage;
        }

        btnController = GetControllerAt(0);
        if (Root is not null)
        {
            Root.alpha = 1;
        }
    }
}
