using Engine.Core;
using Engine.Logging;
using Engine.Tasks;
using Sorvane.Core.Events;

namespace Sorvane.UI.Panels;

/// <summary>
/// The root of every panel: registered with the UI manager under its name from its wake-up to its destruction,
/// with its event handler methods bound meanwhile. Panels reach the manager only through <see cref="IUIManager"/>.
/// </summary>
public class Panel : MonoBehaviour
{
    public const string DefaultGroupName = "Window";

    private static IUIManager? uiManager;

    [SerializeField]
    protected string alias = string.Empty;

    public bool autoRegisterEvent = true;

    /// <summary>The manager every panel talks to; none before it wakes and after it is released.</summary>
    protected static IUIManager? UIManagerReference => uiManager;

    public virtual string GroupName => DefaultGroupName;

    public virtual bool IsVisible { get; set; }

    /// <summary>The registry key: the class name followed by the alias.</summary>
    public new string Name => GetType().Name + alias;

    /// <summary>Tells apart several panels of one class; it can be set once.</summary>
    public string Alias
    {
        get => alias;
        set
        {
            if (!string.IsNullOrEmpty(alias))
            {
                Log.Error("Already set alias name: " + alias);
                return;
            }

            alias = value ?? string.Empty;
        }
    }

    public static void RegistUIManager(IUIManager manager) => uiManager = manager;

    public static void ClearUIManagerReference() => uiManager = null;

    public bool Regist() => uiManager?.Regist(this) ?? false;

    public void UnRegist() => uiManager?.UnRegist(this);

    public virtual GameTask Show()
    {
        GameObject.SetActive(true);
        return GameTask.CompletedTask;
    }

    public virtual void Hide() => GameObject.SetActive(false);

    protected virtual void OnInit()
    {
    }

    protected virtual void OnRelease()
    {
    }

    protected override void Awake()
    {
        Regist();
        if (autoRegisterEvent)
        {
            EventHelper.On(this);
        }
    }

    protected override void Start() => OnInit();

    protected override void OnDestroy()
    {
        if (autoRegisterEvent)
        {
            EventHelper.Off(this);
        }

        OnRelease();
        UnRegist();
    }

    internal static void ResetProcessState() => uiManager = null;
}
