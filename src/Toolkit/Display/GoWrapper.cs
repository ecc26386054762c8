using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;

namespace Toolkit;

/// <summary>
/// Shows a scene object inside the UI: the object's renderers are drawn by the UI pass at the wrapper's place and
/// in its draw order, not by the scene's cameras. The object hangs under the wrapper's scene object; its transform
/// there is in UI pixels from the wrapper's top left corner, y up as in the scene.
/// </summary>
public sealed class GoWrapper : DisplayObject
{
    private readonly List<BatchedRenderer> _renderers = [];
    private int _renderersVersion = -1;

    public GoWrapper()
    {
    }

    public GoWrapper(GameObject target)
    {
        SetWrapTarget(target, false);
    }

    public GameObject? wrapTarget { get; private set; }

    /// <summary>
    /// Wraps another scene object; the previous one is let go (given back to the scene's cameras), not destroyed.
    /// Materials are shared with the scene object whatever <paramref name="cloneMaterial"/> says: the batch's
    /// renderers have none of their own to copy.
    /// </summary>
    public void SetWrapTarget(GameObject? target, bool cloneMaterial)
    {
        ReleaseRenderers();
        wrapTarget = target;
        if (target is not null)
        {
            target.Transform.SetParent(gameObject.Transform, false);
        }

        _renderersVersion = -1;
    }

    /// <summary>Looks for the wrapped object's renderers again (after renderers were added or removed under it).</summary>
    public void CacheRenderers()
    {
        ReleaseRenderers();
        _renderers.Clear();
        if (wrapTarget is null || !wrapTarget)
        {
            return;
        }

        _renderers.AddRange(wrapTarget.GetComponentsInChildren<BatchedRenderer>(includeInactive: true));
        foreach (var r in _renderers)
        {
            r.DrawnByScene = false;
        }

        // Stable: equal keys keep their order in the hierarchy.
        var sorted = _renderers.OrderBy(r => r.SortingLayer).ThenBy(r => r.SortingOrder).ToList();
        _renderers.Clear();
        _renderers.AddRange(sorted);
        _renderersVersion = Renderer.LiveVersion;
    }

    /// <summary>The renderers the UI pass draws, in their order.</summary>
    public IReadOnlyList<BatchedRenderer> renderers
    {
        get
        {
            if (_renderersVersion != Renderer.LiveVersion)
            {
                CacheRenderers();
            }

            return _renderers;
        }
    }

    /// <summary>From the wrapper's scene space (its object's world) to the stage's pixels, with z flattened.</summary>
    internal Matrix4x4 SceneToStage(in Matrix3x2 world)
    {
        Matrix4x4.Invert(gameObject.Transform.LocalToWorldMatrix, out var toWrapper);
        var ui = new Matrix4x4(
            world.M11, world.M12, 0, 0,
            world.M21, world.M22, 0, 0,
            0, 0, 1, 0,
            world.M31, world.M32, 0, 1);
        return toWrapper * Matrix4x4.CreateScale(1, -1, 0) * ui;
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        if (!visible || isDisposed || wrapTarget is null || !wrapTarget)
        {
            return;
        }

        list.AddWrapper(this, localMatrix * parentWorld);
    }

    public override void Dispose()
    {
        ReleaseRenderers();
        wrapTarget = null;
        base.Dispose();
    }

    private void ReleaseRenderers()
    {
        foreach (var r in _renderers)
        {
            if (r)
            {
                r.DrawnByScene = true;
            }
        }

        _renderers.Clear();
        _renderersVersion = -1;
    }
}
