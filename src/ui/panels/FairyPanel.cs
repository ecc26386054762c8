/*
 * Runs the life of a toolkit-based panel, from building its UI to destroying it. Start builds and
 * binds everything once and then sets Awoke, which Show waits for through ActiveTask. Show and
 * Hide only begin a change: BaseOnShow and BaseOnHide complete it, either as the callback of the
 * "open" or "close" transition or directly when none is played. The flags Showing and Hidding are
 * set in between and make further Show and Hide calls return without effect. Sub-panels follow the
 * same pattern with their own pair of flags and a stack whose top is the one on display.
 * BaseOnHide hands a releasable panel to the manager for later destruction, and OnEnable calls
 * that off.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Tasks;
using FairyGUIExtensions;
using Sorvane.Core.Events;
using Sorvane.Core.Scheduling;
using Sorvane.UI.Binding;
using Sorvane.UI.Components;
using Sorvane.UI.Manager;
using Sorvane.UI.Resources;
using Toolkit;

namespace Sorvane.UI.Panels;

/// <summary>
/// A panel whose content is a toolkit component. At start it loads its packages, binds its component classes and
/// fields and becomes hidden; afterwards it is shown and hidden with its "open" and "close" transitions, keeps a
/// stack of sub-panels (components shown as dialogs inside it), prepares its atlases before it shows and is
/// destroyed some seconds after it was closed.
/// </summary>
public partial class FairyPanel : Panel
{
    /// <summary>
    /// Part of every key in wwiseEventDic, so a child's data text must carry it too: an event named
    /// "Click" is found under "w:Click".
    /// </summary>
    public const string WwiseDataTag = "w:";
    public const string LeftSafeAreaName = "safe_area_L";
    public const string RightSafeAreaName = "safe_area_R";
    public const string TopSafeAreaName = "safe_area_top";
    public const string BottomSafeAreaName = "safe_area_bottom";
    public const string ShowTransitionName = "open";
    public const string HideTransitionName = "close";
    public const string TopUIPreferenceKey = "TopUI";

    /// <summary>How long a show waits for the panel's start, in seconds of game time.</summary>
    public const float ActiveTimeout = 5f;

    /// <summary>
    /// Null until Start finds it, which makes GComponent null as well; the show and hide code tests
    /// for that.
    /// </summary>
    protected UIPanel? uiPanel;

    [SerializeField]
    protected string packageName = string.Empty;

    [SerializeField]
    protected int sortingOrder;

    [SerializeField]
    protected FGUIPackage[] packageDataList = [];

    [SerializeField]
    protected List<GObjectData> gObjectDataList = [];

    [SerializeField]
    protected List<GObjectInfo> wwiseObjectList = [];

    [SerializeField]
    protected uint autoShowOrder;

    public bool analytics = true;

    /// <summary>
    /// When false, BaseOnHide doesn't register the panel for release, SetCloseTimer stores -1 and
    /// IsReleasTimeup stays false.
    /// </summary>
    public bool canRelase = true;

    [SerializeField]
    protected bool isFullScreen;

    protected Dictionary<string, GObject>? gObjDic;
    protected List<IFairyComponent>? extensionComponentList;
    /// <summary>
    /// Created by the first ShowSubPanel. The top entry is the sub-panel on display; those below it
    /// were hidden when the next one was pushed and are shown again as the stack unwinds.
    /// </summary>
    protected Stack<FairyComponent>? subPanelStack;

    /// <summary>The panel whose start runs now; component objects made meanwhile add themselves to it.</summary>
    public static FairyPanel? ExtensionUICreator { get; private set; }

    /// <summary>Set by the game's modules: fills player-data fields of each panel and its components once.</summary>
    public static Action<object>? InitialPlayerDataFieldsCallBack { get; set; }

    /// <summary>The toolkit packages a panel or a loader needs, and whether its owner's destruction unloads it.</summary>
    [Serializable]
    public struct FGUIPackage
    {
        public PackageData? package;
        public bool destroy;
    }

    public Transition? ShowTransition { get; protected set; }

    public Transition? HideTransition { get; protected set; }

    public bool Showing { get; protected set; }

    public bool Hidding { get; protected set; }

    public bool DisableDelayShow { get; set; }

    /// <summary>
    /// ShowSubPanel leaves this set, and it takes a call of StopShowSubPanel to clear it; until
    /// then CheckCanShowSubPanel and HideTopSubPanel return false.
    /// </summary>
    public bool SubPanelShowing { get; protected set; }

    public bool SubPanelHiding { get; protected set; }

    public bool IsVisibleBackground { get; protected set; } = true;

    public Action? OnShowCallback { get; set; }

    public Action? OnHideCallback { get; set; }

    public Action? InitCallback { get; set; }

    public bool IsInitedPlayerData { get; protected set; }

    public float SafeBottomHeight { get; protected set; }

    public bool Awoke { get; protected set; }

    /// <summary>Seconds of real time after which the hidden panel may be destroyed; -1 when not scheduled.</summary>
    public float CloseTimer { get; protected set; } = -1f;

    public GComponent? GComponent => uiPanel?.ui;

    public UIPanel? UIPanel => uiPanel;

    public string PackageName => packageName;

    public string ComponentName => uiPanel?.componentName ?? string.Empty;

    public List<GObjectData> GObjectDataList => gObjectDataList;

    /// <summary>
    /// Zero doubles as "not shown automatically", so a panel of the auto-show type needs an order
    /// of 1 or more.
    /// </summary>
    public bool IsAutoShowType => autoShowOrder != 0;

    public uint AutoShowOrder => autoShowOrder;

    public bool IsFullScreen => isFullScreen;

    public int SubPanelCount => subPanelStack?.Count ?? 0;

    public IReadOnlyList<IFairyComponent> ExtensionComponents => (IReadOnlyList<IFairyComponent>?)extensionComponentList ?? [];

    public bool CheckCanShow() => !IsVisible && !Showing && !Hidding;

    public bool CheckCanHide() => IsVisible && !Showing && !Hidding;

    /// <summary>Completes once the panel has finished its start; fails with a cancellation after 5 s without it.</summary>
    public async GameTask ActiveTask()
    {
        if (Awoke)
        {
            return;
        }

        var token = TaskExtenstion.CancelToken;
        var waited = 0f;
        while (!Awoke)
        {
            // Tested before each yield: with frames of 0.5 s the exception comes after the tenth,
            // when waited reaches 5. The test of this turns true once the engine object is
            // destroyed, so a waiter doesn't hang on a panel that can no longer start.
            if (waited >= ActiveTimeout || token.IsCancellationRequested || !this)
            {
                throw new OperationCanceledException($"The panel '{(this ? Name : GetType().Name)}' did not finish its start within {ActiveTimeout} s.");
            }

            await GameTask.Yield();
            waited += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Called by Start and again by each Show, so a panel that started before the callback was set
    /// gets its data at a later show.
    /// </summary>
    public void InitialPlayerDataFields()
    {
        if (IsInitedPlayerData || InitialPlayerDataFieldsCallBack is not { } callback)
        {
            return;
        }

        // Set before the callback runs, so a nested call made from within it returns at once.
        IsInitedPlayerData = true;
        callback(this);
        if (extensionComponentList is not null)
        {
            // Loops over a copy because the callback may add components, which would break an
            // enumeration of the list itself.
            foreach (var component in extensionComponentList.ToArray())
            {
                callback(component);
            }
        }
    }

    public void AddExtensionComponent(IFairyComponent component) => (extensionComponentList ??= []).Add(component);

    // ---- Start ----

    protected override void Start()
    {
        // Must be set before the UI is created, since component objects look here for the panel to
        // join while they are being made.
        ExtensionUICreator = this;
        List<ExtensionUIAttribute>? attrs = null;
        try
        {
            foreach (var entry in packageDataList)
            {
                entry.package?.Load();
            }

            // The class bindings have to exist before CreateUI, because the toolkit chooses an
            // object's class when it creates the object.
            attrs = InitFromAttribute();
            OnRegisterExtensionWhileInit();
            uiPanel = GameObject.GetComponentInChildren<UIPanel>(includeInactive: true)
                ?? throw new InvalidOperationException($"The panel '{Name}' has no toolkit panel component among its children.");
            // No container means the toolkit panel hasn't woken yet. Activating its object
            // normally wakes it; under an inactive parent that has no effect, so the UI is created
            // by hand and OnDestroy has to dispose of it.
            if (uiPanel.container is null)
            {
                uiPanel.GameObject.SetActive(true);
                if (uiPanel.container is null)
                {
                    uiPanel.CreateUI();
                }
            }

            uiPanel.SetSortingOrder(sortingOrder, true);
            var root = GComponent ?? throw new InvalidOperationException($"The panel '{Name}' has no root component.");
            InitWwiseEvents();
            InitGObjects();
            AutoGetGObject();
            if (extensionComponentList is not null)
            {
                // Runs after the panel's own objects are bound, over a copy, so that an Init may
                // add further components. Those added during the loop don't get their Init from
                // it.
                foreach (var component in extensionComponentList.ToArray())
                {
                    component.Init(this);
                }
            }

            InitailizeSafeArea(root);
            ShowTransition = root.GetTransition(ShowTransitionName);
            HideTransition = root.GetTransition(HideTransitionName);
            // Comes before base.Start, which runs OnInit, so that OnInit can use player data when
            // the callback is set. The components' Init above has already run by then.
            InitialPlayerDataFields();
            base.Start();
            root.visible = false;
            IsVisible = root.visible;
        }
        finally
        {
            // Runs on failure too, so the temporary class bindings and the static creator don't
            // outlive this start. The list is still null if loading a package threw.
            if (attrs is not null)
            {
                ClearPackageItemsExtension(attrs, this);
            }

            ExtensionUICreator = null;
        }

        // Reached only when the start succeeded; after an exception it stays false and ActiveTask
        // ends in its timeout. It is set before the init callback so that the callback can call
        // Show without waiting.
        Awoke = true;
        // Taken and cleared before the call, so it runs once and a new callback assigned from
        // inside it is kept.
        var init = InitCallback;
        InitCallback = null;
        init?.Invoke();
    }

    // ---- Show and hide ----

    public override async GameTask Show()
    {
        // The state is checked only after this wait, as it may have changed meanwhile. If several
        // Show calls wait together, the first to continue sets Showing and the others return. A
        // timeout reaches the caller as an exception.
        await ActiveTask();
        InitialPlayerDataFields();
        if (!CheckCanShow() || GComponent is not { } root)
        {
            return;
        }

        uiPanel!.AddToStage();
        // OnEnable does this too, but it doesn't run when the object is already active, as it can
        // be at the first show.
        PrepareResources();
        Showing = true;
        // Blocks clicks during the opening; BaseOnShow turns them on again.
        root.touchable = false;
        OnPrepareShow();
        IsVisible = true;
        root.visible = true;
        if (ShowTransition is { } open)
        {
            // BaseOnHide leaves the object inactive. Activating it runs OnEnable, which cancels
            // the pending release.
            if (!GameObject.ActiveSelf)
            {
                GameObject.SetActive(true);
            }

            open.Play(BaseOnShow);
        }
        else
        {
            root.touchable = true;
            BaseOnShow();
        }

        if (isFullScreen)
        {
            UIManagerReference?.AddFullScreenedPanel(this);
        }

        // Without an "open" transition BaseOnShow has already run here, so this event then follows
        // OnShow instead of preceding it.
        StartShowPanel.Fire();
    }

    private void BaseOnShow()
    {
        if (GComponent is { } root)
        {
            root.fairyBatching = true;
        }

        // Cleared before OnShow, so that the hook and OnShowCallback already find the panel fully
        // shown and CheckCanHide true.
        Showing = false;
        OnShow();
        if (GComponent is { } r)
        {
            r.touchable = true;
        }

        OnShowCallback?.Invoke();
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
        }

        if (analytics)
        {
            // Stores the class name without the alias, so several panels of one class leave the
            // same value, unlike Name.
            Preferences.SetString(TopUIPreferenceKey, GetType().Name);
        }
    }

    /// <summary>
    /// A call during the opening or closing is dropped, not queued; the caller has to repeat it.
    /// </summary>
    public override void Hide()
    {
        if (!IsVisible || Showing || Hidding)
        {
            return;
        }

        StartHidePanel.Fire();
        Hidding = true;
        OnPrepareHide();
        if (isFullScreen)
        {
            UIManagerReference?.RemoveFullScreenedPanel(this);
        }

        if (GComponent is { } root)
        {
            root.touchable = false;
        }

        if (HideTransition is { } close)
        {
            // BaseOnHide then runs when the transition ends, and Hidding stays set until that
            // point.
            if (IsVisibleBackground)
            {
                close.Play(BaseOnHide);
                return;
            }

            // A sub-panel's opening has already played the close transition.
            IsVisibleBackground = true;
        }

        BaseOnHide();
    }

    private void BaseOnHide()
    {
        if (GComponent is { } root)
        {
            // Done while Hidding is still set, so a Hide made from one of the transition callbacks
            // has no effect.
            StopTransitions(root);
            IsVisible = false;
            root.visible = false;
        }
        else
        {
            IsVisible = false;
        }

        UIManagerReference?.OnHide(this);
        // Cleared after the manager has been told and before OnHide, so the hook and the callback
        // see a panel that has finished hiding.
        Hidding = false;
        OnHide();
        OnHideCallback?.Invoke();
        // The hook, the callback or the manager may have destroyed the panel; its object must not
        // be touched then.
        if (this)
        {
            GameObject.SetActive(false);
            uiPanel?.RemoveFromStage();
            // Needs the concrete manager, because IUIManager has no release methods.
            if (canRelase && UIManagerReference is UIManager manager)
            {
                manager.RegistRelease(this);
            }
        }
    }

    // Every transition of the component and its component descendants jumps to its end with its callbacks.
    private static void StopTransitions(GComponent component)
    {
        foreach (var t in component.Transitions)
        {
            t.Stop(true, true);
        }

        foreach (var child in component.children)
        {
            if (child is GComponent c)
            {
                StopTransitions(c);
            }
        }
    }

    public virtual void ShowWindow() => UIManagerReference?.ShowWindow(this);

    /// <summary>From the top window: loads and starts <typeparamref name="T"/>, then replaces the whole stack by it.</summary>
    public void ShowWindowAndClearStack<T>()
        where T : Panel
    {
        if (UIManagerReference is { } manager && manager.IsTopWindow(this))
        {
            ShowWindowAndClearStackAsync<T>(manager).Forget();
        }
    }

    private static async GameTaskVoid ShowWindowAndClearStackAsync<T>(IUIManager manager)
        where T : Panel
    {
        // The window stack is left alone until this load completes, so the current windows stay up
        // meanwhile.
        await manager.GetPanelAsync<T>(true);
        manager.ShowWindowAndClearStack<T>();
    }

    /// <summary>
    /// Plays the transitions without a callback, so IsVisible doesn't change: a panel faded out
    /// behind a sub-panel still counts as visible and can be hidden.
    /// </summary>
    public virtual void SetVisibleBackground(bool visible)
    {
        IsVisibleBackground = visible;
        var transition = visible ? ShowTransition : HideTransition;
        if (transition is not null)
        {
            transition.Play();
        }
        else
        {
            Log.Info(visible ? "Please implement fairy panel background visible logic." : "Please implement fairy panel background invisible logic.");
        }
    }

    // ---- Sub-panels ----

    public bool CheckCanShowSubPanel(FairyComponent subPanel)
    {
        if (Hidding || SubPanelShowing || SubPanelHiding)
        {
            return false;
        }

        return !subPanel.IsOpened;
    }

    public void ShowSubPanel(FairyComponent subPanel)
    {
        if (!CheckCanShowSubPanel(subPanel))
        {
            return;
        }

        SubPanelShowing = true;
        subPanelStack ??= new Stack<FairyComponent>();
        // Only the first sub-panel fades the panel's own content; those pushed later find it
        // already faded.
        if (subPanelStack.Count == 0)
        {
            SetVisibleBackground(false);
        }

        subPanelStack.TryPeek(out var previous);
        // Pushed before the previous one is hidden. With A on the stack and B opening, an
        // OnHideSubPanel call for A finds B on top and leaves A in place to return to.
        subPanelStack.Push(subPanel);
        previous?.Hide();
        subPanel.Show();
    }

    public void StopShowSubPanel() => SubPanelShowing = false;

    public void StartHideSubPanel() => SubPanelHiding = true;

    /// <summary>
    /// Pops only the top entry and ignores other sub-panels. From A, B with B on top, hiding B
    /// shows A again; hiding A then empties the stack and brings the panel's content back.
    /// </summary>
    public void OnHideSubPanel(FairyComponent subPanel)
    {
        SubPanelHiding = false;
        if (subPanelStack is not { Count: > 0 } stack || !ReferenceEquals(stack.Peek(), subPanel))
        {
            return;
        }

        stack.Pop();
        if (stack.Count == 0)
        {
            SetVisibleBackground(true);
        }
        else
        {
            stack.Peek().Show();
        }
    }

    public void HideSubPanel()
    {
        if (subPanelStack is not { Count: > 0 } stack)
        {
            return;
        }

        var top = stack.Peek();
        // Emptied before the hide, so OnHideSubPanel finds nothing to pop and doesn't show the
        // sub-panel below. That is why the background is restored here.
        stack.Clear();
        top.Hide();
        SetVisibleBackground(true);
    }

    public void HideSubPanelAndParentPanel()
    {
        if (subPanelStack is not { Count: > 0 } stack)
        {
            return;
        }

        var top = stack.Peek();
        stack.Clear();
        var previous = top.OnHideCallback;
        // The panel hides only after the sub-panel has, and after any callback set earlier. The
        // background isn't restored, so Hide finds IsVisibleBackground false and skips the "close"
        // transition.
        top.OnHideCallback = () =>
        {
            previous?.Invoke();
            Hide();
        };
        top.Hide();
    }

    /// <summary>
    /// Returns true only if a hide was requested. The entry stays on the stack until OnHideSubPanel
    /// removes it.
    /// </summary>
    public bool HideTopSubPanel()
    {
        if (subPanelStack is not { Count: > 0 } stack || SubPanelShowing || SubPanelHiding)
        {
            return false;
        }

        stack.Peek().Hide();
        return true;
    }

    // ---- Resources ----

    public virtual void PrepareResources()
    {
        if (FairyAddressablesAtlasManager.Instance is not { } atlases)
        {
            return;
        }

        foreach (var entry in packageDataList)
        {
            if (entry.package is { } package)
            {
                atlases.LoadAtlasItemsByPackage(package.packageName, forceall: true);
            }
        }
    }

    public virtual void UnloadResources()
    {
        if (FairyAddressablesAtlasManager.Instance is not { } atlases)
        {
            return;
        }

        foreach (var entry in packageDataList)
        {
            if (entry.package is { } package)
            {
                atlases.ReleaseAtlasItemsByPackage(package.packageName, forceall: false);
            }
        }
    }

    // ---- Delayed destruction ----

    public void SetCloseTimer(float time) => CloseTimer = canRelase ? time : -1f;

    /// <summary>
    /// CloseTimer is a moment on the same clock as time, and the comparison is strict: with 30
    /// stored, 30 gives false and 30.1 true. The unscheduled -1 fails the first test.
    /// </summary>
    public bool IsReleasTimeup(float time) => canRelase && CloseTimer >= 0 && CloseTimer < time;

    public void CancelDelayDestroy()
    {
        if (UIManagerReference is UIManager manager)
        {
            manager.UnregistRelease(this);
        }
    }

    protected override void OnEnable()
    {
        // Being active again means the panel is in use, so a release registered by its last hide
        // must not go ahead.
        CancelDelayDestroy();
        PrepareResources();
    }

    protected override void OnDisable()
    {
    }

    // ---- Hooks for subclasses ----

    public virtual void InitExtensionUI(IFairyComponent component)
    {
    }

    protected virtual void OnPrepareShow()
    {
    }

    protected virtual void OnShow()
    {
    }

    protected virtual void OnPrepareHide()
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnRegisterExtensionWhileInit()
    {
    }

    protected override void OnDestroy()
    {
        OnShowCallback = null;
        OnHideCallback = null;
        InitCallback = null;
        subPanelStack?.Clear();
        extensionComponentList?.Clear();
        ClearWwiseEvents();
        gObjDic?.Clear();
        ShowTransition = null;
        HideTransition = null;
        // Unbinds the event handlers, runs OnRelease and unregisters the panel. It comes before
        // the UI is disposed of, so OnRelease can still reach the root, but the callbacks, lists
        // and transitions above are already gone.
        base.OnDestroy();
        ReleaseGObjectReference(this);
        // A panel started under an inactive group made its toolkit panel's UI itself; that panel never woke, so its
        // own destruction would leave the container on the stage.
        uiPanel?.DisposeUI();

        // Comes last because the UI disposed of above was built from these packages; it balances
        // the Load calls in Start.
        foreach (var entry in packageDataList)
        {
            entry.package?.Unload();
        }
    }
}
