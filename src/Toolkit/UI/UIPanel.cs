using Engine.Core;

namespace Toolkit;

/// <summary>
/// A scene component that shows a package component on the stage: its container carries the panel's sorting
/// order; the root component is made when the component is enabled (or by <see cref="CreateUI"/>).
/// </summary>
public class UIPanel : MonoBehaviour
{
    private int _sortingOrder;

    public string packageName = string.Empty;

    public string componentName = string.Empty;

    /// <summary>Leave the container off the stage when the panel is made; <see cref="AddToStage"/> puts it on.</summary>
    public bool notAddedToStageAtCreation;

    /// <summary>The display object that holds the root component; null until the UI was made.</summary>
    public Container? container { get; private set; }

    /// <summary>The root component, made from the package component.</summary>
    public GComponent? ui { get; private set; }

    public int sortingOrder => _sortingOrder;

    public bool isOnStage => container?.parent is Stage;

    public void SetSortingOrder(int value, bool apply)
    {
        _sortingOrder = value;
        if (apply && container is not null && isOnStage)
        {
            Stage.inst.AddSorted(container, value);
        }
        else if (container is not null)
        {
            container.sortingOrder = value;
        }
    }

    /// <summary>Makes the root component now (when it was not made yet).</summary>
    public void CreateUI()
    {
        if (ui is not null)
        {
            return;
        }

        container ??= new Container { name = "UIPanel" };
        var obj = UIPackage.CreateObject(packageName, componentName) as GComponent
            ?? throw new InvalidOperationException($"Panel \"{Name}\" cannot make component \"{componentName}\" of package \"{packageName}\": the package is not loaded or has no such component.");
        ui = obj;
        // The root keeps the scale factor up to date with the screen; the panel follows it.
        _ = GRoot.inst;
        ApplyScale();
        UIContentScaler.scaleChanged += ApplyScale;
        container.AddChild(obj.displayObject);
        if (!notAddedToStageAtCreation)
        {
            AddToStage();
        }
    }

    public void AddToStage()
    {
        if (container is null)
        {
            CreateUI();
        }

        Stage.inst.AddSorted(container!, _sortingOrder);
    }

    public void RemoveFromStage() => container?.RemoveFromParent();

    protected override void OnEnable()
    {
        if (ui is null && packageName.Length > 0 && componentName.Length > 0)
        {
            CreateUI();
        }
    }

    private void ApplyScale()
    {
        if (container is not null)
        {
            var k = UIContentScaler.scaleFactor;
            container.scale = new System.Numerics.Vector2(k, k);
        }
    }

    /// <summary>
    /// Disposes the root component and takes the container off the stage. Its destruction does it, but only once its
    /// scene object has woken: the owner of a panel made by <see cref="CreateUI"/> under an inactive parent calls it.
    /// </summary>
    public void DisposeUI()
    {
        UIContentScaler.scaleChanged -= ApplyScale;
        ui?.Dispose();
        ui = null;
        container?.Dispose();
        container = null;
    }

    protected override void OnDestroy() => DisposeUI();
}
