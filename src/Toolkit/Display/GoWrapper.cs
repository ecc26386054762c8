using System.Numerics;
using Engine.Core;

namespace Toolkit;

/// <summary>
/// Shows a scene object inside the UI: the object's transform follows the wrapper's place in the UI, so the scene
/// renderer draws it where the wrapper is.
/// </summary>
public sealed class GoWrapper : DisplayObject
{
    public GoWrapper()
    {
    }

    public GoWrapper(GameObject target)
    {
        SetWrapTarget(target, false);
    }

    public GameObject? wrapTarget { get; private set; }

    /// <summary>Wraps another scene object (the previous one is let go, not destroyed).</summary>
    public void SetWrapTarget(GameObject? target, bool cloneMaterial)
    {
        wrapTarget = target;
        if (target is not null)
        {
            target.Transform.SetParent(gameObject.Transform, false);
            SyncTransform();
        }
    }

    /// <summary>Puts the wrapped object where the wrapper is on the stage (x, y and scale; y grows downward).</summary>
    public void SyncTransform()
    {
        if (wrapTarget is null || !wrapTarget)
        {
            return;
        }

        var m = worldMatrix;
        var t = gameObject.Transform;
        t.LocalPosition = new Vector3(m.M31, m.M32, 0);
        t.LocalScale = new Vector3(worldScale, 1);
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
        SyncTransform();
    }

    public override void Dispose()
    {
        wrapTarget = null;
        base.Dispose();
    }
}
