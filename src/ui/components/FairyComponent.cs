/*
 * Drives a component from construction to disposal. ConstructFromXML fills the bound child fields;
 * Init then reads them to wire clicks, choose Root and find transitions, so it must run between
 * construction and the first Show. Show and Hide each work in two halves: the first sets state and
 * starts a transition, and the second (EndOfShow or HideSubPanel) runs from the transition's
 * callback, or at once when there is none. Mask, claim and claim-all clicks go through stored
 * delegates, so callers swap handlers without rewiring the controls.
 */
using System.Numerics;
using Engine.Tasks;
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Extensions;
using Sorvane.UI.Panels;
using Toolkit;
using Toolkit.Utils;

namespace Sorvane.UI.Components;

#pragma warning disable CS0649, IDE0044 // The fields marked GetGObject are filled by the field binding.

/// <summary>
/// The base of every component with behaviour: its children are bound to fields when the toolkit builds it, it is
/// initialised once with its panel, shown and hidden with its transitions and a dark mask behind it, and may carry
/// claim, claim-all, tips and timer-bar children.
/// </summary>
public class FairyComponent : GComponent, IFairyComponent
{
    public const string TipOpenTransition = "popup_tip_open";
    public const string TipCloseTransition = "popup_tip_close";
    public const string MaskSuffix = "_mask";
    /// <summary>
    /// Debounce value for the mask and both claim buttons; the tips button uses
    /// FairyHelper.DefaultDebounceMilliseconds instead.
    /// </summary>
    private const int MaskClickDelay = 50;

    [GetGObject("mask")]
    protected GGraph? blackMask;

    [GetGObject("btn_claim")]
    protected GLoader? btnClaim;

    [GetGObject("btn_claimall")]
    protected GLoader? btnClaimAll;

    [GetGObject("bar_timer")]
    protected TimerBarComponent? timerBer;

    [GetGObject("btn_tips")]
    protected GButton? btnTips;

    [GetGObject("popup_tip")]
    protected TipComponent? tipComp;

    /// <summary>Whether <see cref="Background"/> fades in and out with show and hide.</summary>
    public bool setBackMaskVisibleWhenShowHide = true;

    /// <summary>
    /// Taken from the bound mask in Init, so that SetClickMaskFunc can put the colour back when it
    /// is called without one.
    /// </summary>
    protected Vector4 orgBlackMaskColor;
    /// <summary>
    /// Null means that a click on the mask does nothing; OnClickMask reads this at click time.
    /// </summary>
    protected OnClickClaimBtnFunc? onClickMaskFunc;
    protected OnClickClaimBtnFunc? onClickClaimBtnFunc;
    protected OnClickClaimBtnFunc? onClickClaimAllBtnFunc;
    private bool _isInit;

    public delegate GameTask OnClickClaimBtnFunc();

    public FairyComponent()
    {
        // FairyPanel resolves to the type here, because ExtensionUICreator is static; the property
        // of the same name is still null at this point, and so are the bound fields.
        FairyPanel.ExtensionUICreator?.AddExtensionComponent(this);
    }

    public FairyPanel? FairyPanel { get; private set; }

    public Transition? ShowTransition { get; set; }

    public Transition? HideTransition { get; set; }

    /// <summary>What is shown and hidden: the hosting loader when the component sits in one, else the component.</summary>
    public GObject? Root { get; set; }

    public Action? OnHideCallback { get; set; }

    public virtual bool IsOpened { get; set; }

    /// <summary>Faded with the component and the sample for its mask.</summary>
    public GGraph? Background { get; set; }

    public TimerBarComponent? TimerBer => timerBer;

    public GGraph? BlackMask => blackMask;

    public bool IsInit => _isInit;

    /// <summary>The loader that hosts this component, if any.</summary>
    public GLoader? gLoader => displayObject.parent?.gOwner as GLoader;

    /// <summary>
    /// The bound fields stay nullable, and Init, Show and Hide test them, so a layout need not
    /// contain all of these children.
    /// </summary>
    public override void ConstructFromXML(ByteBuffer? description)
    {
        base.ConstructFromXML(description);
        GObjectGetHelper.AutoGetGObject(this);
    }

    /// <summary>Once per component (again after <see cref="Dispose"/>).</summary>
    public void Init(FairyPanel? panel)
    {
        // A second pass would hide the mask and buttons again and repeat the hooks, so it ends
        // here.
        if (_isInit)
        {
            return;
        }

        // Set before the hooks run, so a call to Init from inside OnInit returns at once.
        _isInit = true;
        IsOpened = false;
        FairyPanel = panel;
        // The loader is looked up at this moment only: a component placed in a loader after Init
        // keeps itself as Root.
        Root = (GObject?)gLoader ?? this;
        if (blackMask is not null)
        {
            blackMask.SetDebounceClick(OnClickMask, MaskClickDelay);
            orgBlackMaskColor = blackMask.color;
            blackMask.visible = false;
        }

        if (btnClaim is not null)
        {
            btnClaim.SetDebounceClick(OnClickClaimBtn, MaskClickDelay);
            // Stays hidden until SetShowClaimBtn supplies a handler.
            btnClaim.visible = false;
        }

        if (btnClaimAll is not null)
        {
            btnClaimAll.SetDebounceClick(OnClickClaimAllBtn, MaskClickDelay);
            btnClaimAll.visible = false;
        }

        if (timerBer is not null)
        {
            timerBer.visible = false;
            timerBer.KillTweener();
        }

        if (btnTips is not null && tipComp is not null)
        {
            var tip = tipComp;
            // A tip hosted in a loader is shown and hidden through that loader; otherwise the Root
            // it already has is kept.
            if (tip.gLoader is { } host)
            {
                tip.Root = host;
            }

            if (tip.Root is not null)
            {
                tip.Root.visible = false;
            }

            // The tip borrows from this component: the mask is this one's, and both transitions
            // are looked up here, not in the tip.
            tip.Background = blackMask;
            tip.ShowTransition = GetTransition(TipOpenTransition);
            tip.HideTransition = GetTransition(TipCloseTransition);
            btnTips.SetDebounceClick(() =>
            {
                // Takes the mask click over before the tip opens, so that a click outside the tip
                // closes it. Without a mask this call does nothing and the tip still opens.
                SetClickMaskFunc(true, () =>
                {
                    tip.Hide();
                    return GameTask.CompletedTask;
                });
                tip.Show();
            }, FairyHelper.DefaultDebounceMilliseconds);
        }

        panel?.InitExtensionUI(this);
        // The hook gets the panel it was made for; one made without a panel (by hand) passes none.
        OnInit(panel!);
        // Runs after OnInit and assigns both transitions, so values set in OnInit are overwritten;
        // override InitDefaultTransition to use others.
        InitDefaultTransition();
    }

    protected virtual void InitDefaultTransition()
    {
        ShowTransition = GetTransition(FairyPanel.ShowTransitionName);
        HideTransition = GetTransition(FairyPanel.HideTransitionName);
    }

    protected virtual void OnInit(FairyPanel panel)
    {
    }

    protected virtual void OnPrepareShow()
    {
    }

    protected virtual void OnPrepareHide()
    {
    }

    protected virtual void OnShow()
    {
    }

    protected virtual void OnHide()
    {
    }

    public virtual void Show()
    {
        OnPrepareShow();
        if (Root is not null)
        {
            Root.visible = true;
        }

        IsOpened = true;
        // Blocks input while the opening transition plays; EndOfShow turns it on again.
        touchable = false;
        if (setBackMaskVisibleWhenShowHide)
        {
            Background.GraphVisibleFadeInOut(true);
        }

        // With no sample given, Background serves as one; if that is null too, no mask is made or
        // shown.
        EnableBlackMask(null);
        if (ShowTransition is { } open)
        {
            open.Play(EndOfShow);
        }
        else
        {
            EndOfShow();
        }
    }

    private void EndOfShow()
    {
        // EnableBlackMask creates the mask untouchable and Hide makes it so again, so clicks on it
        // count only once the show has ended.
        if (blackMask is not null)
        {
            blackMask.touchable = true;
        }

        OnShow();
        FairyPanel?.StopShowSubPanel();
        touchable = true;
    }

    /// <summary>
    /// IsOpened stays true while the closing transition plays; HideSubPanel clears it.
    /// </summary>
    public virtual void Hide()
    {
        OnPrepareHide();
        if (timerBer is not null)
        {
            timerBer.HideBar();
        }

        if (blackMask is not null)
        {
            blackMask.touchable = false;
        }

        FairyPanel?.StartHideSubPanel();
        if (HideTransition is { } close)
        {
            close.Play(HideSubPanel);
        }
        else
        {
            HideSubPanel();
        }
    }

    /// <summary>Opens this component in its panel's stack of sub-panels.</summary>
    public void ShowSubPanel() => FairyPanel?.ShowSubPanel(this);

    /// <summary>The end of a hide.</summary>
    public void HideSubPanel()
    {
        // Calling this directly closes without a transition. The state is cleared and Root hidden
        // first, so OnHide and the callback see a closed component, and the panel is told last.
        // OnHideCallback is kept, so it fires on each hide until it is replaced or the component
        // is disposed.
        IsOpened = false;
        if (Root is not null)
        {
            Root.visible = false;
        }

        OnHide();
        OnHideCallback?.Invoke();
        if (setBackMaskVisibleWhenShowHide)
        {
            Background.GraphVisibleFadeInOut(false);
        }

        FairyPanel?.OnHideSubPanel(this);
    }

    /// <summary>
    /// Builds the mask on first use and reuses it afterwards; size, pivot and scale are taken from
    /// the sample only when it is built.
    /// </summary>
    public void EnableBlackMask(GGraph? maskSample)
    {
        var sample = maskSample ?? Background;
        if (sample is null)
        {
            return;
        }

        if (blackMask is null)
        {
            var mask = NewMask();
            mask.SetSize(sample.width, sample.height);
            mask.SetPivot(sample.pivot.X, sample.pivot.Y);
            mask.position = Vector3.Zero;
            var sampleScale = sample.displayObject.worldScale;
            var ownScale = displayObject.worldScale;
            // The mask inherits this component's scale, so dividing cancels that out and leaves
            // the sample's on-screen scale. For a sample at 1 in a component at 0.5, the mask gets
            // 2, and 2 × 0.5 = 1.
            mask.SetScale(sampleScale.X / ownScale.X, sampleScale.Y / ownScale.Y);
            mask.color = new Vector4(0, 0, 0, 0.1f);
            mask.DrawRect(mask.width, mask.height, 0, new Vector4(0, 0, 0, 1), new Vector4(0, 0, 1, 1));
            mask.visible = false;
            mask.touchable = false;
            mask.SetDebounceClick(OnClickMask, MaskClickDelay);
            blackMask = mask;
        }

        blackMask.visible = true;
        // Index 0 draws the mask behind the other children; a reused mask is moved back there too.
        AddChildAt(blackMask, 0);
    }

    /// <summary>
    /// Differs from EnableBlackMask in taking its size from Root and in calling onClicked directly,
    /// so handlers set through SetClickMaskFunc do not receive this mask's clicks.
    /// </summary>
    public void CreateBlackMask(OnClickClaimBtnFunc? onClicked)
    {
        var mask = NewMask();
        var root = (GObject?)Root ?? this;
        mask.SetSize(root.width, root.height);
        mask.SetPivot(root.pivot.X, root.pivot.Y);
        mask.position = Vector3.Zero;
        mask.color = new Vector4(0, 0, 0, 0.1f);
        blackMask = mask;
        AddChildAt(mask, 0);
        mask.DrawRect(mask.width, mask.height, 0, new Vector4(0, 0, 0, 1), new Vector4(0, 0, 1, 1));
        mask.SetDebounceClick(() =>
        {
            onClicked?.Invoke().Forget();
        }, MaskClickDelay);
    }

    private GGraph NewMask()
    {
        // The qualifier is needed because the local has the same name as the property. A component
        // named "shop" gives "shop_mask".
        var name = this.name + MaskSuffix;
        var mask = new GGraph { name = name, alpha = 0 };
        mask.displayObject.name = name;
        return mask;
    }

    public void SetBlackMaskTouch(bool enable)
    {
        if (blackMask is not null)
        {
            blackMask.touchable = enable;
        }
    }

    /// <summary>
    /// The colour is applied even when the handler does not change. Setting the handler already in
    /// place does nothing unless forced, and removal needs the same handler or forceSet. So if A is
    /// set, then B, a later removal of A leaves B working. Callers should keep the delegate they
    /// passed, since removal compares against it.
    /// </summary>
    public void SetClickMaskFunc(bool setOrRemove, OnClickClaimBtnFunc? onClickFunc, Vector4? color = null, bool forceSet = false)
    {
        if (blackMask is null)
        {
            return;
        }

        blackMask.color = color ?? orgBlackMaskColor;
        if (setOrRemove)
        {
            if (onClickMaskFunc is null)
            {
                onClickMaskFunc = onClickFunc;
            }
            else if (!Equals(onClickMaskFunc, onClickFunc) || forceSet)
            {
                onClickMaskFunc = onClickFunc;
                blackMask.touchable = true;
            }
        }
        else if (onClickMaskFunc is not null && (forceSet || Equals(onClickMaskFunc, onClickFunc)))
        {
            onClickMaskFunc = null;
        }
    }

    public void SetShowClaimBtn(bool show, OnClickClaimBtnFunc? onClickFunc, bool forceSet = false) =>
        SetShowButton(btnClaim, ref onClickClaimBtnFunc, show, onClickFunc, forceSet);

    public void SetShowClaimAllBtn(bool show, OnClickClaimBtnFunc? onClickFunc, bool forceSet = false) =>
        SetShowButton(btnClaimAll, ref onClickClaimAllBtnFunc, show, onClickFunc, forceSet);

    /// <summary>
    /// The ref parameter lets both claim buttons share these rules, each with its own stored
    /// handler. Showing with a null handler when none is stored leaves the button hidden. With A
    /// stored, showing B replaces it; hiding with A then has no effect, while hiding with B, or
    /// with forceSet, clears the handler and hides the button.
    /// </summary>
    private static void SetShowButton(GLoader? button, ref OnClickClaimBtnFunc? current, bool show, OnClickClaimBtnFunc? onClickFunc, bool forceSet)
    {
        if (button is null)
        {
            return;
        }

        if (show)
        {
            if ((current is null && onClickFunc is not null) || (current is not null && (forceSet || !Equals(current, onClickFunc))))
            {
                current = onClickFunc;
                button.visible = true;
            }
        }
        else if (current is not null && (forceSet || Equals(current, onClickFunc)))
        {
            current = null;
            button.visible = false;
        }
    }

    /// <summary>
    /// The task is not awaited here, unlike in the claim handlers below, which finish only when
    /// their action does.
    /// </summary>
    private void OnClickMask() => onClickMaskFunc?.Invoke().Forget();

    public async GameTask OnClickClaimBtn()
    {
        if (onClickClaimBtnFunc is { } action)
        {
            await action();
        }
    }

    public async GameTask OnClickClaimAllBtn()
    {
        if (onClickClaimAllBtnFunc is { } action)
        {
            await action();
        }
    }

    public override void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        // Handlers and bindings are dropped before base.Dispose, while the panel, Root and
        // transitions are cleared after it, so code run by the base call can still read those.
        _isInit = false;
        onClickMaskFunc = null;
        onClickClaimBtnFunc = null;
        onClickClaimAllBtnFunc = null;
        GObjectGetHelper.ReleaseGObjectReference(this);
        base.Dispose();
        FairyPanel = null;
        ShowTransition = null;
        HideTransition = null;
        Root = null;
        OnHideCallback = null;
        Background = null;
    }
}
