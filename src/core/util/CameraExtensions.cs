using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Toolkit;

namespace Sorvane.Core.Util;

public static class CameraExtensions
{
    private static readonly Vector3 _NegativeOne3 = new(-1f, -1f, -1f);

    /// <summary>World units per screen pixel of an orthographic camera.</summary>
    public static float ScreenToWorld2DRatio(this Camera cam) => (cam.OrthographicSize + cam.OrthographicSize) / Screen.Height;

    /// <summary>Screen pixels per world unit of an orthographic camera.</summary>
    public static float World2DToScreenRatio(this Camera cam) => Screen.Height / (2f * cam.OrthographicSize);

    /// <summary>
    /// The world position, seen by the stage camera, of a point given in a UI object's local coordinates; (-1, -1, -1)
    /// without a stage camera, the origin for an object with nothing on the stage.
    /// </summary>
    public static Vector3 FguiLocalToStageWorldPos(this GObject gobj, Vector2 offset, float destZ = 0f)
    {
        if (StageCamera.main is not Camera camera || !EngineObject.IsAlive(camera))
        {
            return _NegativeOne3;
        }

        if (gobj?.displayObject is null)
        {
            return Vector3.Zero;
        }

        var global = gobj.LocalToGlobal(offset);
        var screen = new Vector3(global.X, Stage.inst.stageHeight - global.Y, destZ);
        return camera.ScreenToWorldPoint(screen);
    }

    /// <summary>The box a 2D camera sees, from its position, size, aspect and clip distances (its rotation is ignored).</summary>
    public static void Compute2DViewBoundary(this Camera cam, ref Bounds bound)
    {
        var s = cam.OrthographicSize;
        var a = cam.Aspect;
        var n = cam.NearClipPlane;
        var f = cam.FarClipPlane;
        var p = cam.Transform.Position;
        bound.Center = new Vector3(p.X, p.Y, p.Z + ((f - n) / 2f) + n);
        bound.Extents = new Vector3(s * a, s, (f - n) / 2f);
    }
}
