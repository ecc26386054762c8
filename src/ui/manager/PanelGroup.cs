using Engine.Core;

namespace Sorvane.UI.Manager;

/// <summary>How a panel group answers its selection: by its scene object's activity or by a message to its tree.</summary>
public enum SelectType
{
    Visible = 0,
    Message = 1,
}

/// <summary>
/// The scene object under which the panels of one group live; the window group is selected while a window is open
/// and the others are told they are not.
/// </summary>
public class PanelGroup : MonoBehaviour
{
    public const string EnableGroupMessage = "OnEnableGroupMessage";
    public const string DisableGroupMessage = "OnDisableGroupMessage";

    [SerializeField]
    private string groupName = string.Empty;

    [SerializeField]
    private SelectType selectType;

    public string GroupName => groupName;

    public SelectType SelectType => selectType;

    public void Set(string group, SelectType type)
    {
        groupName = group ?? string.Empty;
        selectType = type;
    }

    public virtual void OnEnableGroup()
    {
        if (selectType == SelectType.Visible)
        {
            GameObject.SetActive(true);
        }
        else if (GameObject.ActiveInHierarchy)
        {
            BroadcastMessage(EnableGroupMessage);
        }
        else
        {
            GameObject.SetActive(true);
        }
    }

    public virtual void OnDisableGroup()
    {
        if (selectType == SelectType.Visible)
        {
            GameObject.SetActive(false);
        }
        else
        {
            BroadcastMessage(DisableGroupMessage);
        }
    }

    protected override void Start() => UIManager.Instance?.RegistPanelGroup(this);

    protected override void OnDestroy()
    {
        if (!UIManager.IsDestroy && UIManager.SingletonInstantiated)
        {
            UIManager.Instance?.UnregistPanelGroup(this);
        }
    }
}
