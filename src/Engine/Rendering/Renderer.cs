using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn: the graphics layer derives its renderers from it and draws the live ones (enabled, on
/// an active object) listed in <see cref="Live"/>, ordered by <see cref="SortingLayer"/> then <see cref="SortingOrder"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_live = [];

    [SerializeField]
    private int _sortingOrder;

    [SerializeField]
    private int _sortingLayer;

    /// <summary>Live renderers in the order they came alive.</summary>
    public static IReadOnlyList<Renderer> Live => s_live;

    /// <summary>Changes whenever a renderer comes alive, goes dormant or changes its sorting; lets a drawer cache its order.</summary>
    public static int LiveVersion { get; private set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            LiveVersion++;
        }
    }

    public int SortingLayer
    {
        get => _sortingLayer;
        set
        {
            _sortingLayer = value;
            LiveVersion++;
        }
    }

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The box around what is drawn, in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>True while it is listed in <see cref="Live"/>.</summary>
    public bool IsLive { get; private set; }

    internal static void Reset()
    {
        foreach (var r in s_live)
        {
            r.IsLive = false;
        }

        s_live.Clear();
        LiveVersion++;
    }

    /// <summary>Called when the renderer joins <see cref="Live"/> (true) or leaves it (false).</summary>
    protected virtual void OnLiveChanged(bool live)
    {
    }

    /// <summary>Called once when the renderer is destroyed, after it left <see cref="Live"/>; free drawing resources here.</summary>
    protected virtual void OnRendererDestroyed()
    {
    }

    internal override void OnDestroyInternal()
    {
        base.OnDestroyInternal();
        OnRendererDestroyed();
    }

    private protected override void OnBecameLive()
    {
        IsLive = true;
        s_live.Add(this);
        LiveVersion++;
        OnLiveChanged(true);
    }

    private protected override void OnBecameDormant()
    {
        IsLive = false;
        s_live.Remove(this);
        LiveVersion++;
        OnLiveChanged(false);
    }
}
