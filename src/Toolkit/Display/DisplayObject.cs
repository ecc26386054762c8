using System.Drawing;
using System.Numerics;
using Engine.Core;

namespace Toolkit;

/// <summary>
/// A node of the drawn tree. Every toolkit object has one (its <c>displayObject</c>); components add their
/// children's display objects to their container, so a loader's content hangs under the loader's display object.
/// </summary>
public class DisplayObject : EventDispatcher
{
    private static int s_nextId;
    private GameObject? _gameObject;
    private float _x;
    private float _y;
    private float _scaleX = 1f;
    private float _scaleY = 1f;
    private float _rotation;
    private Vector2 _pivot;
    private float _width;
    private float _height;

    /// <summary>
    /// Changes whenever the object moves, resizes, shows or hides, or changes what it draws with, so a container
    /// that reorders its children for batching can tell that its order still holds.
    /// </summary>
    internal int drawStamp;

    public DisplayObject()
    {
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique within the process.</summary>
    public int id { get; }

    public string name { get; set; } = string.Empty;

    public Container? parent { get; internal set; }

    /// <summary>The toolkit object this display object shows; null for internal display objects.</summary>
    public GObject? gOwner { get; set; }

    public bool isDisposed { get; private set; }

    /// <summary>The scene object that stands for this display object, made on first use.</summary>
    public GameObject gameObject
    {
        get
        {
            ObjectDisposedException.ThrowIf(isDisposed, this);
            if (_gameObject is null || !_gameObject)
            {
                _gameObject = new GameObject(string.IsNullOrEmpty(name) ? GetType().Name : name);
                EngineObject.DontDestroyOnLoad(_gameObject);
            }

            return _gameObject;
        }
    }

    public bool hasGameObject => _gameObject is not null && _gameObject;

    public Transform cachedTransform => gameObject.Transform;

    public float x
    {
        get => _x;
        set => SetDrawn(ref _x, value);
    }

    public float y
    {
        get => _y;
        set => SetDrawn(ref _y, value);
    }

    public Vector2 position
    {
        get => new(_x, _y);
        set
        {
            _x = value.X;
            _y = value.Y;
            drawStamp++;
        }
    }

    public void SetXY(float xv, float yv)
    {
        _x = xv;
        _y = yv;
        drawStamp++;
    }

    public float scaleX
    {
        get => _scaleX;
        set => SetDrawn(ref _scaleX, value);
    }

    public float scaleY
    {
        get => _scaleY;
        set => SetDrawn(ref _scaleY, value);
    }

    public Vector2 scale
    {
        get => new(_scaleX, _scaleY);
        set
        {
            _scaleX = value.X;
            _scaleY = value.Y;
            drawStamp++;
        }
    }

    /// <summary>Degrees, clockwise on screen.</summary>
    public float rotation
    {
        get => _rotation;
        set => SetDrawn(ref _rotation, value);
    }

    /// <summary>The point that rotation and scale keep in place, as a fraction of the size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => SetDrawn(ref _pivot, value);
    }

    public virtual float width
    {
        get => _width;
        set => SetDrawn(ref _width, value);
    }

    public virtual float height
    {
        get => _height;
        set => SetDrawn(ref _height, value);
    }

    public Vector2 size => new(width, height);

    public virtual void SetSize(float w, float h)
    {
        _width = w;
        _height = h;
        drawStamp++;
    }

    public float alpha { get; set; } = 1f;

    /// <summary>Order among the stage's panels; higher is drawn later (on top).</summary>
    public int sortingOrder { get; internal set; }

    public bool visible
    {
        get => _visible;
        set => SetDrawn(ref _visible, value);
    }

    private bool _visible = true;

    public bool touchable { get; set; } = true;

    /// <summary>Drawn grey (the disabled look).</summary>
    public bool grayed { get; set; }

    public NGraphics? graphics
    {
        get => _graphics;
        protected set
        {
            _graphics = value;
            if (value is not null)
            {
                value.owner = this;
            }
        }
    }

    private NGraphics? _graphics;

    /// <summary>Part of the stage's tree.</summary>
    public bool onStage
    {
        get
        {
            DisplayObject? node = this;
            while (node is not null)
            {
                if (node is Stage)
                {
                    return true;
                }

                node = node.parent;
            }

            return false;
        }
    }

    public Stage? stage
    {
        get
        {
            DisplayObject? node = this;
            while (node is not null)
            {
                if (node is Stage s)
                {
                    return s;
                }

                node = node.parent;
            }

            return null;
        }
    }

    /// <summary>Visible itself and through every parent.</summary>
    public bool worldVisible
    {
        get
        {
            for (DisplayObject? n = this; n is not null; n = n.parent)
            {
                if (!n.visible)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>From this object's space to its parent's (row vectors: point × matrix).</summary>
    public Matrix3x2 localMatrix
    {
        get
        {
            if (_rotation == 0f && _scaleX == 1f && _scaleY == 1f)
            {
                return Matrix3x2.CreateTranslation(_x, _y);
            }

            var p = new Vector2(_pivot.X * width, _pivot.Y * height);
            return Matrix3x2.CreateTranslation(-p)
                * Matrix3x2.CreateScale(_scaleX, _scaleY)
                * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(p + new Vector2(_x, _y));
        }
    }

    /// <summary>From this object's space to the stage's.</summary>
    public Matrix3x2 worldMatrix
    {
        get
        {
            var m = localMatrix;
            for (var n = parent; n is not null; n = n.parent)
            {
                m *= n.localMatrix;
            }

            return m;
        }
    }

    /// <summary>Scale of this object on the stage, per axis.</summary>
    public Vector2 worldScale
    {
        get
        {
            var s = new Vector2(_scaleX, _scaleY);
            for (var n = parent; n is not null; n = n.parent)
            {
                s *= new Vector2(n._scaleX, n._scaleY);
            }

            return s;
        }
    }

    public Vector2 LocalToGlobal(Vector2 point) => Vector2.Transform(point, worldMatrix);

    public Vector2 GlobalToLocal(Vector2 point)
    {
        Matrix3x2.Invert(worldMatrix, out var inverse);
        return Vector2.Transform(point, inverse);
    }

    /// <summary>A rectangle of this object's space as the bounding rectangle in <paramref name="targetSpace"/> (stage when null).</summary>
    public RectangleF TransformRect(RectangleF rect, DisplayObject? targetSpace)
    {
        var m = worldMatrix;
        if (targetSpace is not null)
        {
            Matrix3x2.Invert(targetSpace.worldMatrix, out var inv);
            m *= inv;
        }

        return Bounds(rect, m);
    }

    /// <summary>The deepest touchable object under <paramref name="stagePoint"/>, or null.</summary>
    public virtual DisplayObject? HitTest(Vector2 stagePoint, in Matrix3x2 parentWorld)
    {
        if (!visible || !touchable || isDisposed)
        {
            return null;
        }

        var world = localMatrix * parentWorld;
        return HitTestLocal(world, stagePoint) ? this : null;
    }

    protected bool HitTestLocal(in Matrix3x2 world, Vector2 stagePoint)
    {
        if (!Matrix3x2.Invert(world, out var inv))
        {
            return false;
        }

        var local = Vector2.Transform(stagePoint, inv);
        return local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height;
    }

    /// <summary>Adds this object's quads (and its children's) to the draw list.</summary>
    private void SetDrawn<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            drawStamp++;
        }
    }

    /// <summary>What a batching container compares to know its order still holds; see <see cref="drawStamp"/>.</summary>
    internal virtual int BatchStamp() => drawStamp;

    internal virtual void Draw(UIDrawList list, in Matrix3x2 parentWorld, float parentAlpha, bool parentGrayed)
    {
    }

    /// <summary>Per-frame work of objects that animate by themselves (movie clips).</summary>
    internal virtual void Advance(float deltaSeconds)
    {
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    public virtual void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        isDisposed = true;
        RemoveFromParent();
        RemoveEventListeners();
        graphics?.Dispose();
        if (_gameObject is not null && _gameObject)
        {
            EngineObject.Destroy(_gameObject);
        }

        _gameObject = null;
        gOwner = null;
    }

    internal override EventDispatcher? BubbleParent => parent;

    internal static RectangleF Bounds(RectangleF rect, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(rect.Left, rect.Top), m);
        var b = Vector2.Transform(new Vector2(rect.Right, rect.Top), m);
        var c = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), m);
        var d = Vector2.Transform(new Vector2(rect.Left, rect.Bottom), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }
}
