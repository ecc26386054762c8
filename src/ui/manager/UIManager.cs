using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Tasks;
using Sorvane.Boot.Config;
using Sorvane.Boot.Content;
using Sorvane.Core.Events;
using Sorvane.Core.Singletons;
using Sorvane.Data;
using Sorvane.UI.Panels;
using Sorvane.UI.Resources;
using Toolkit;

namespace Sorvane.UI.Manager;

/// <summary>
/// The one manager of the UI: panels register with it under their names, the game asks it for panels by class and
/// it finds them or instantiates them from content; it counts the toolkit packages that panels load, destroys hidden
/// panels some seconds after they closed, and runs the window stack and the back key (the other parts of this class).
/// Main thread only.
/// </summary>
public sealed partial class UIManager : MonoSingleton<UIManager>, IUIManager
{
    public const string DefaultGroup = "Window";
    public const string pathFormat = "Assets/Prefabs/FairyPanels/{0}.prefab";

    /// <summary>Seconds of real time between the hide of a releasable panel and its destruction.</summary>
    public const float delayCloseTime = 10f;

    public const string ThaiFontName = "IBMPlexSansThai-Bold";

    private Dictionary<string, Panel>? panelDic = new(64, StringComparer.Ordinal);
    private Dictionary<string, PanelGroup>? panelGroupDic = new(16, StringComparer.Ordinal);
    private Stack<FairyPanel>? windowStack = new(8);
    private bool hiddingWindow;
    private string lastSelectGroup = string.Empty;
    private string selectedGroup = string.Empty;
    private object? showWindowType;
    private ISwitch? blockShowWindowConditionSwitch;
    private ISwitch? closeMultiTouchConditionSwitch;
    private Routine? delayShowCoroutine;
    private Queue<FairyPanel>? delayShowWindowQueue = new(8);
    private SortedSet<FairyPanel>? delayShowWindowSet = new(PanelCompare.Instance);
    private Routine? closeMultiTouchCoroutine;
    private List<Panel>? shownPanelsWithFullScreen = [];
    private HashSet<string>? loadingTask = new(StringComparer.Ordinal);
    private readonly List<FairyPanel> _releasePanel = [];
    private Action<UIManager>? onClickBackButton;

    /// <summary>Camera of the first screens, set in the scene; the toolkit's stage is drawn with it.</summary>
    public StageCamera? loginCamera;

    /// <summary>Fonts registered with the toolkit by <see cref="LoadInternalFont"/>, set in the scene.</summary>
    public List<Engine.Text.Font> defaultFonts = [];

    private float nextCanClickBackTime;
    private bool excutingAndoridBackButtonProcess;
    private readonly Stack<Action> androidBackButtonProcessStack = new();
    private bool enableAndroidBackButton = true;
    private Dictionary<string, int>? _pkgCounter = new(StringComparer.Ordinal);

    /// <summary>Offered to the game's modules; the framework does not read it.</summary>
    public static string TopUIName { get; set; } = string.Empty;

    /// <summary>When false, the window stack fires neither <see cref="ShowWindow"/> nor <see cref="HideWindow"/>.</summary>
    public bool SendEvent { get; set; } = true;

    /// <summary>Raised with the manager when no stage of the back key consumed it.</summary>
    public event Action<UIManager>? OnClickBackButton
    {
        add => onClickBackButton += value;
        remove => onClickBackButton -= value;
    }

    public int ShowWindowCount => windowStack?.Count ?? 0;

    public string SelectedGroup => selectedGroup;

    /// <summary>Hidden panels waiting for their delayed destruction, oldest first.</summary>
    public IReadOnlyList<FairyPanel> PanelsToRelease => _releasePanel;

    /// <summary>The reference count of a toolkit package (0 when it was never counted).</summary>
    public int GetPackageCount(string packageName) => _pkgCounter?.GetValueOrDefault(packageName) ?? 0;

    public bool IsLoading(string panelName) => loadingTask?.Contains(panelName) ?? false;

    // ---- Registry and lookup ----

    public bool Regist(Panel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (panelDic is null || !panelDic.TryAdd(panel.Name, panel))
        {
            return false;
        }

        if (panelGroupDic is not null && panelGroupDic.TryGetValue(panel.GroupName, out var group) && group)
        {
            panel.Transform.SetParent(group.Transform, worldPositionStays: true);
        }

        return true;
    }

    public void UnRegist(Panel panel)
    {
        if (panelDic is not null && panelDic.TryGetValue(panel.Name, out var registered) && ReferenceEquals(registered, panel))
        {
            panelDic.Remove(panel.Name);
        }

        if (panel is FairyPanel window)
        {
            ForgetWindow(window);
        }
    }

    // A panel destroyed while the window stack or the held-back windows still name it (destroyed during its close
    // transition, say) leaves them: a destroyed top would keep the back key and the window below it waiting for ever.
    private void ForgetWindow(FairyPanel window)
    {
        delayShowWindowSet?.Remove(window);
        if (windowStack is not { Count: > 0 } stack || !stack.Contains(window))
        {
            return;
        }

        if (ReferenceEquals(stack.Peek(), window))
        {
            OnHide(window);
            return;
        }

        var kept = stack.Where(w => !ReferenceEquals(w, window)).Reverse().ToArray();
        stack.Clear();
        foreach (var w in kept)
        {
            stack.Push(w);
        }
    }

    public Panel? GetPanel(string panelName)
    {
        if (panelDic is null || !panelDic.TryGetValue(panelName, out var panel))
        {
            return null;
        }

        if (panel is FairyPanel fairy)
        {
            fairy.InitialPlayerDataFields();
        }

        return panel;
    }

    public T? GetPanel<T>(bool awakeWindowPanel = true)
        where T : Panel => GetPanel(typeof(T).Name) as T;

    public bool IsVisible<T>()
        where T : Panel =>
        panelDic is not null && panelDic.TryGetValue(typeof(T).Name, out var panel) && panel is FairyPanel { Awoke: true, IsVisible: true };

    public async GameTask<T?> GetPanelAsync<T>(bool awakeWindowPanel = true)
        where T : Panel
    {
        var panel = GetPanel<T>();
        if (panel is null)
        {
            panel = await LoadPanel<T>();
        }

        if (panel is FairyPanel fairy)
        {
            await fairy.ActiveTask();
        }

        return panel;
    }

    private async GameTask<T?> LoadPanel<T>()
        where T : Panel
    {
        var name = typeof(T).Name;
        if (GetPanel(name) is T found)
        {
            return found;
        }

        if (loadingTask is null)
        {
            return null;
        }

        if (loadingTask.Contains(name))
        {
            while (!IsDestroy && panelDic is not null && !panelDic.ContainsKey(name) && loadingTask.Contains(name))
            {
                await GameTask.Yield();
            }

            return IsDestroy ? null : GetPanel(name) as T;
        }

        loadingTask.Add(name);
        try
        {
            // The instance releases its content when its scene object is destroyed.
            var go = await AddressablesUtils.InstantiateAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, pathFormat, name));
            if (go is null)
            {
                throw new InvalidOperationException($"The panel '{name}' could not be made: its content '{string.Format(System.Globalization.CultureInfo.InvariantCulture, pathFormat, name)}' gave no scene object.");
            }

            go.SetActive(true);
            var panel = go.GetComponent<T>();
            if (panel is not null && panelGroupDic is not null && panelGroupDic.TryGetValue(panel.GroupName, out var group) && group)
            {
                go.Transform.SetParent(group.Transform, worldPositionStays: true);
            }

            return panel;
        }
        finally
        {
            // A failed load must not leave the name pending: later loads of the panel wait on it.
            loadingTask?.Remove(name);
        }
    }

    /// <summary>Shows a panel outside the window stack, without waiting for it.</summary>
    public void ShowPanel<T>()
        where T : Panel => ShowPanelAsync<T>().Forget();

    private async GameTaskVoid ShowPanelAsync<T>()
        where T : Panel
    {
        if (await GetPanelAsync<T>(true) is { } panel)
        {
            panel.Show().Forget();
        }
    }

    public void HidePanel<T>()
        where T : Panel => GetPanel<T>()?.Hide();

    /// <summary>The root components of every panel on show, for the atlas count.</summary>
    public List<GComponent> GetAllVisiblePanelRoots()
    {
        var roots = new List<GComponent>();
        if (panelDic is null)
        {
            return roots;
        }

        foreach (var panel in panelDic.Values)
        {
            if (panel is FairyPanel { UIPanel: { container: not null, ui: { } root } uiPanel })
            {
                if (uiPanel.notAddedToStageAtCreation && !root.displayObject.visible)
                {
                    continue;
                }

                roots.Add(root);
            }
        }

        return roots;
    }

    public void PrepareVisiblePanel()
    {
        if (panelDic is null)
        {
            return;
        }

        foreach (var panel in panelDic.Values.ToArray())
        {
            if (panel is FairyPanel { GComponent: { } root } fairy && root.displayObject.visible)
            {
                fairy.PrepareResources();
            }
        }
    }

    // ---- Full-screen panels ----

    public void AddFullScreenedPanel(Panel panel) => shownPanelsWithFullScreen?.Add(panel);

    public void RemoveFullScreenedPanel(Panel panel)
    {
        if (shownPanelsWithFullScreen is not { } list)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], panel) || !list[i])
            {
                list.RemoveAt(i);
            }
        }
    }

    public bool GetFullScreenDisplayNow() => shownPanelsWithFullScreen is { Count: > 0 };

    // ---- Package reference counts ----

    public void Load(byte[] bytes, string packageName, UIPackage.LoadResource? loadFunc)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (_pkgCounter is null)
        {
            return;
        }

        _pkgCounter[packageName] = _pkgCounter.GetValueOrDefault(packageName) + 1;
        if (UIPackage.GetByName(packageName) is null)
        {
            UIPackage.AddPackage(bytes, packageName, loadFunc);
        }
    }

    public void Unload(string packageName)
    {
        if (_pkgCounter is null)
        {
            return;
        }

        var count = _pkgCounter.GetValueOrDefault(packageName) - 1;
        if (count <= 0)
        {
            _pkgCounter[packageName] = 0;
            UnloadPkg(packageName);
        }
        else
        {
            _pkgCounter[packageName] = count;
        }
    }

    private static void UnloadPkg(string packageName)
    {
        if (UIPackage.GetByName(packageName) is null)
        {
            return;
        }

        if (!FairyAddressablesAtlasManager.IsDestroy && FairyAddressablesAtlasManager.SingletonInstantiated)
        {
            FairyAddressablesAtlasManager.Instance?.DisposeAtlasItemsByPackage(packageName);
        }

        UIPackage.RemovePackage(packageName);
    }

    // ---- Delayed release of hidden panels ----

    public void RegistRelease(FairyPanel panel)
    {
        if (IsInStack(panel))
        {
            panel.SetCloseTimer(-1f);
            return;
        }

        panel.SetCloseTimer((float)Time.RealtimeSinceStartup + delayCloseTime);
        _releasePanel.Remove(panel);
        _releasePanel.Add(panel);
    }

    public void UnregistRelease(FairyPanel panel)
    {
        panel.SetCloseTimer(-1f);
        _releasePanel.Remove(panel);
    }

    private void CheckToRelease(float time)
    {
        if (_releasePanel.Count == 0)
        {
            return;
        }

        var first = _releasePanel[0];
        if (!first)
        {
            _releasePanel.RemoveAt(0);
            return;
        }

        if (first.IsReleasTimeup(time))
        {
            _releasePanel.RemoveAt(0);
            Destroy(first.GameObject);
        }
    }

    public void ForceReleasAll()
    {
        foreach (var panel in _releasePanel)
        {
            if (panel)
            {
                Destroy(panel.GameObject);
            }
        }

        _releasePanel.Clear();
    }

    // ---- Fonts ----

    public void LoadInternalFont()
    {
        foreach (var font in defaultFonts)
        {
            if (font is not null && !FontManager.IsRegistered(font.Name))
            {
                FontManager.RegisterFont(new DynamicFont(font.Name, font));
            }
        }

        if (Localization.DeviceLanguageName == "Thai" || Preferences.GetString(Localization.PlayerPrefsSaveKey_LanguageCode) == "th")
        {
            UIConfig.defaultFont = ThaiFontName;
        }
    }

    // ---- Life cycle ----

    protected override void OnInit()
    {
        Panel.RegistUIManager(this);
        StageCamera.main = loginCamera ? loginCamera.cachedCamera : null;
    }

    protected override void Update()
    {
        OnAndroidEscapeClick();
        CheckHiddingWindow();
        CheckToRelease((float)Time.RealtimeSinceStartup);
    }

    protected override void OnRelease()
    {
        onClickBackButton = null;
        if (delayShowCoroutine is not null)
        {
            StopRoutine(delayShowCoroutine);
            delayShowCoroutine = null;
        }

        androidBackButtonProcessStack.Clear();
        if (_pkgCounter is { } counter)
        {
            foreach (var name in counter.Keys.ToArray())
            {
                UnloadPkg(name);
            }

            counter.Clear();
            _pkgCounter = null;
        }

        panelDic?.Clear();
        panelDic = null;
        panelGroupDic?.Clear();
        panelGroupDic = null;
        windowStack?.Clear();
        windowStack = null;
        delayShowWindowQueue?.Clear();
        delayShowWindowQueue = null;
        delayShowWindowSet?.Clear();
        delayShowWindowSet = null;
        shownPanelsWithFullScreen?.Clear();
        shownPanelsWithFullScreen = null;
        loadingTask?.Clear();
        loadingTask = null;
        blockShowWindowConditionSwitch = null;
        closeMultiTouchConditionSwitch = null;
        hiddingWindowTarget = null;
        hiddingWindow = false;
        Panel.ClearUIManagerReference();
    }

    internal static void ResetProcessState() => TopUIName = string.Empty;
}
