namespace Engine.Core;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed && IsAttached)
            {
                RefreshLive();
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttached() => RefreshLive();

    internal override void OnHierarchyActiveChanged() => RefreshLive();

    internal override void OnDestroyInternal()
    {
        if (_live)
        {
            _live = false;
            OnBecameDormant();
        }
    }

    /// <summary>Brings the live state (enabled on an active object) in line; subclasses register themselves there.</summary>
    internal virtual void RefreshLive()
    {
        if (IsDestroyed)
        {
            return;
        }

        var want = _enabled && GameObject.ActiveInHierarchy;
        if (want == _live)
        {
            return;
        }

        _live = want;
        if (want)
        {
            OnBecameLive();
        }
        else
        {
            OnBecameDormant();
        }
    }

    /// <summary>The component just turned on: enabled, on an object active in the hierarchy.</summary>
    private protected virtual void OnBecameLive()
    {
    }

    private protected virtual void OnBecameDormant()
    {
    }
}
