namespace Sorvane.UI.Components;

/// <summary>The data of a component, marked dirty when it changed so its view is refreshed once.</summary>
public abstract class IFairyComponentData
{
    protected IPackageData? data;
    protected bool dirty;

    public IPackageData? Data => data;

    public bool IsDirty => dirty;

    public void ClearDirty() => dirty = false;

    public abstract void SetData(params object?[] values);

    public abstract class IPackageData
    {
        public abstract bool IsDiff(params object?[] values);
    }
}

/// <summary>A logic object that refreshes its component's view when the component's data has changed.</summary>
public abstract class IFairyComponentLogic
{
    protected FairyComponent component;
    protected IFairyComponentData? dataInst;

    protected IFairyComponentLogic(FairyComponent component)
    {
        this.component = component ?? throw new ArgumentNullException(nameof(component));
        InitData();
    }

    public abstract void InitData();

    public virtual void OnHide()
    {
    }

    public virtual void OnShowHandle()
    {
    }

    public abstract void RefreshUI();

    public void RegEvents() => Sorvane.Core.Events.EventHelper.On(this);

    public void UnRegEvents() => Sorvane.Core.Events.EventHelper.Off(this);

    public void OnShow()
    {
        OnShowHandle();
        SetStatus();
    }

    protected void SetStatus()
    {
        if (dataInst is { IsDirty: true } d)
        {
            d.ClearDirty();
            RefreshUI();
        }
    }
}
