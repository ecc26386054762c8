using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A view of the scene for the graphics layer to draw. The camera looks along its +Z (forward) with +Y up; view
/// space keeps that (depth grows forward). Matrices follow System.Numerics (row vectors: <c>v * M</c>); the
/// projection maps the view volume to clip space with depth from -1 (near) to 1 (far). Screen points are pixels
/// from the bottom-left corner; their Z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> s_live = [];

    [SerializeField]
    private bool _orthographic;

    [SerializeField]
    private float _fieldOfView = 60f;

    [SerializeField]
    private float _orthographicSize = 5f;

    [SerializeField]
    private float _nearClipPlane = 0.3f;

    [SerializeField]
    private float _farClipPlane = 1000f;

    [SerializeField]
    private float _depth;

    [SerializeField]
    private int _cullingMask = -1;

    [SerializeField]
    private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;

    [SerializeField]
    private Vector4 _backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    [SerializeField]
    private Rect _rect = new(0, 0, 1, 1);

    [SerializeField]
    private float _aspect = -1f;

    /// <summary>The first live camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_live)
            {
                if (c.GameObject.CompareTag(MainCameraTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Live cameras, lowest <see cref="Depth"/> first (the order they draw in).</summary>
    public static IReadOnlyList<Camera> AllCameras => s_live;

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0f and < 180f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A field of view is between 0 and 180 degrees.");
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A size is more than 0.");
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            SortLive();
        }
    }

    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    /// <summary>RGBA, each from 0 to 1.</summary>
    public Vector4 BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>The part of the screen (or target) drawn to, from 0 to 1 on both axes.</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>Size in pixels of what the camera draws into when it is not the screen (set by the graphics layer).</summary>
    public (int Width, int Height)? TargetSize { get; set; }

    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize ?? (Screen.Width, Screen.Height);
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height: set explicitly, or that of <see cref="PixelRect"/>.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f)
            {
                return _aspect;
            }

            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An aspect is more than 0.");
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>World to view space: the inverse of the camera's position and rotation (its scale does not count).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var n = _nearClipPlane;
            var f = _farClipPlane;
            var aspect = Aspect;
            if (_orthographic)
            {
                var m = Matrix4x4.Identity;
                m.M11 = 1f / (_orthographicSize * aspect);
                m.M22 = 1f / _orthographicSize;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                return m;
            }

            var scale = 1f / MathF.Tan(_fieldOfView * MathUtil.Deg2Rad / 2f);
            return new Matrix4x4(
                scale / aspect, 0, 0, 0,
                0, scale, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point as a screen point: X, Y in pixels from the bottom left, Z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    /// <summary>A world point in viewport space: X, Y from 0 to 1 across the camera's rect, Z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        var depth = Vector3.Transform(world, WorldToCameraMatrix).Z;
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(((clip.X / w) + 1f) / 2f, ((clip.Y / w) + 1f) / 2f, depth);
    }

    /// <summary>The world point under a screen point, <c>screen.Z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        return ViewportToWorldPoint(new Vector3(
            r.Width > 0 ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndcX = (viewport.X * 2f) - 1f;
        var ndcY = (viewport.Y * 2f) - 1f;
        var depth = viewport.Z;
        Vector3 view;
        if (_orthographic)
        {
            view = new Vector3(ndcX * _orthographicSize * Aspect, ndcY * _orthographicSize, depth);
        }
        else
        {
            var halfHeight = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad / 2f) * depth;
            view = new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, depth);
        }

        var t = Transform;
        return Vector3.Transform(view, t.Rotation) + t.Position;
    }

    /// <summary>The ray from the camera through a screen point (from the near plane for perspective cameras).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, _nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, _nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The camera on the object named <paramref name="objectName"/>: live ones first, then any in the loaded scenes.</summary>
    public static Camera? Find(string objectName)
    {
        foreach (var c in s_live)
        {
            if (c.Name == objectName)
            {
                return c;
            }
        }

        foreach (var c in GameObject.FindObjectsOfType<Camera>(includeInactive: true))
        {
            if (c.Name == objectName)
            {
                return c;
            }
        }

        return null;
    }

    internal static void Reset() => s_live.Clear();

    private protected override void OnBecameLive()
    {
        s_live.Add(this);
        SortLive();
    }

    private protected override void OnBecameDormant() => s_live.Remove(this);

    private static void SortLive()
    {
        // Stable: cameras of equal depth keep the order they came alive in.
        for (var i = 1; i < s_live.Count; i++)
        {
            var c = s_live[i];
            var j = i - 1;
            while (j >= 0 && s_live[j]._depth > c._depth)
            {
                s_live[j + 1] = s_live[j];
                j--;
            }

            s_live[j + 1] = c;
        }
    }
}
