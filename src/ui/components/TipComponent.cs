/*
 * Runs a tip that a button toggles and that closes on a touch of the mask or of the tip itself.
 * OnInit builds the hidden mask, wires the clicks through Set and installs the default prepare
 * actions. On opening, OnPrepareShow reveals the mask and OnShow adds the click handler;
 * OnPrepareHide undoes both.
 */
using System.Numerics;
using Engine.Tasks;
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Extensions;
using Sorvane.UI.Panels;
using Toolkit;

namespace Sorvane.UI.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>A tip opened by its button over a full-screen mask; a touch on the mask or the tip closes it.</summary>
public class TipComponent : FairyComponent
{
    public const string FullScreenMaskName = "Full_Screen_Mask";

    [GetGObject("tip")]
    private GLoader? loaderTip;

    [GetGObject("btn_tips")]
    private GButton? btnTip;

    private Action? prepareShowAction;
    private Action? prepareHideAction;
    private GGraph? tipMask;
    private EventCallback0? _hideOnClick;

    public GGraph? TipMask => tipMask;

    public void Set(GButton? btn, Transition? showTransition, Transition? hideTransition, GGraph? mask)
    {
        Set(btn, mask);
        ShowTransition = showTransition;
        HideTransition = hideTransition;
    }

    /// <summary>
    /// Replaces the stored button and mask and routes their clicks through the de-bounce delay;
    /// either may be null and is then left unwired.
    /// </summary>
    public void Set(GButton? btn, GGraph? mask)
    {
        btnTip = btn;
        btn?.SetDebounceClick(OnClickTipButton, FairyHelper.DefaultDebounceMilliseconds);
        tipMask = mask;
        mask?.SetDebounceClick(Hide, FairyHelper.DefaultDebounceMilliseconds);
    }

    public void SetPrepareShowAction(Action? action) => prepareShowAction = action;

    public void SetPrepareHideAction(Action? action) => prepareHideAction = action;

    public void SetTipBtnVisible(bool visible)
    {
        if (btnTip is not null)
        {
            btnTip.visible = visible;
        }
    }

    /// <summary>
    /// When the component has a loader, the loader takes the touches; otherwise the component
    /// itself does.
    /// </summary>
    private GObject ClickTarget => (GObject?)gLoader ?? this;

    private void OnClickTipButton()
    {
        if (IsOpened)
        {
            Hide();
            return;
        }

        if (btnTip is not null)
        {
            btnTip.visible = true;
        }

        Show();
    }

    protected override void OnInit(FairyPanel panel)
    {
        IsOpened = false;
        if (Root is not null)
        {
            Root.visible = false;
        }

        ClickTarget.touchable = false;
        var root = panel?.GComponent;
        if (btnTip is not null && root is not null)
        {
            root.AddChild(btnTip);
        }

        var k = GRoot.contentScaleFactor;
        var mask = new GGraph { name = FullScreenMaskName };
        mask.displayObject.name = FullScreenMaskName;
        // Stage size is divided by the content scale to get toolkit units: a stage 1920 wide at
        // factor 1.5 needs a rectangle 1280 wide.
        mask.DrawRect(Stage.inst.stageWidth / k, Stage.inst.stageHeight / k, 0, new Vector4(0, 0, 0, 1), new Vector4(0, 0, 1, 1));
        mask.alpha = 0;
        mask.SetXY(0, 0);
        mask.visible = false;
        root?.AddChild(mask);
        tipMask = mask;
        blackMask = mask;
        Set(btnTips, ShowTransition, HideTransition, mask);
        // These defaults overwrite actions set earlier, so custom ones must be passed to
        // SetPrepareShowAction and SetPrepareHideAction after OnInit.
        prepareShowAction = () =>
        {
            if (loaderTip is not null)
            {
                loaderTip.alpha = 1;
            }

            mask.alpha = 1;
            mask.visible = true;
        };
        prepareHideAction = () => mask.visible = false;
    }

    protected override void InitDefaultTransition()
    {
        // The transitions come from the owning component or from Set.
    }

    protected override void OnPrepareShow() => prepareShowAction?.Invoke();

    protected override void OnShow()
    {
        // The delegate is created once and kept, so OnPrepareHide removes the same handler that
        // was added here.
        _hideOnClick ??= Hide;
        ClickTarget.onClick.Add(_hideOnClick);
        SetClickMaskFunc(true, HideAsTask);
    }

    protected override void OnPrepareHide()
    {
        // Null means OnShow has not run yet, so there is no handler to remove.
        if (_hideOnClick is not null)
        {
            ClickTarget.onClick.Remove(_hideOnClick);
        }

        prepareHideAction?.Invoke();
    }

    protected override void OnHide()
    {
    }

    /// <summary>
    /// Adapts Hide to the task-returning form that SetClickMaskFunc is given; the task is already
    /// complete and does not wait for a hide transition.
    /// </summary>
    private GameTask HideAsTask()
    {
        Hide();
        return GameTask.CompletedTask;
    }
}
