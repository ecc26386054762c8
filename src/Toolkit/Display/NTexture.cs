using System.Drawing;
using System.Numerics;

namespace Toolkit;

/// <summary>
/// A texture of the toolkit: a native texture, or a region of another toolkit texture (a sprite in an atlas).
/// Drawn graphics count their uses (<see cref="refCount"/>); when the count falls back to zero the
/// <see cref="onRelease"/> notification runs. The native texture can be dropped (<see cref="Unload"/>) and
/// given back later (<see cref="Reload"/>) without changing any region that refers to this texture.
/// </summary>
public sealed class NTexture
{
    private static NTexture? s_empty;
    private readonly List<NTexture>? _regions;
    private object? _native;
    private object? _alpha;
    private int _nativeWidth;
    private int _nativeHeight;

    /// <summary>A texture around a native texture of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public NTexture(object? nativeTexture, int width, int height)
    {
        _native = nativeTexture;
        _nativeWidth = width;
        _nativeHeight = height;
        root = this;
        region = new RectangleF(0, 0, width, height);
        uvRect = new RectangleF(0, 0, 1, 1);
        _regions = [];
    }

    /// <summary>A texture around an engine texture, at its size.</summary>
    public NTexture(Engine.Assets.Texture texture)
        : this(texture, texture?.Width ?? throw new ArgumentNullException(nameof(texture)), texture.Height)
    {
    }

    /// <summary>A region of <paramref name="rootTexture"/> in its pixels (top-left origin).</summary>
    public NTexture(NTexture rootTexture, RectangleF regionRect, bool rotated = false)
    {
        ArgumentNullException.ThrowIfNull(rootTexture);
        root = rootTexture.root;
        region = new RectangleF(rootTexture.region.X + regionRect.X, rootTexture.region.Y + regionRect.Y, regionRect.Width, regionRect.Height);
        this.rotated = rotated;
        root._regions!.Add(this);
        UpdateUv();
    }

    /// <summary>Process-wide hook for textures with <see cref="DestroyMethod.Custom"/>: gets the native texture.</summary>
    public static event Action<object>? CustomDestroyMethod;

    /// <summary>A 2×2 white texture standing for "no texture": solid colour.</summary>
    public static NTexture Empty => s_empty ??= new NTexture(null, 2, 2) { destroyMethod = DestroyMethod.None };

    public NTexture root { get; }

    /// <summary>In the root's pixels.</summary>
    public RectangleF region { get; }

    /// <summary>Texture coordinates of the region, 0..1, top-left origin.</summary>
    public RectangleF uvRect { get; private set; }

    public bool rotated { get; }

    public int width => (int)region.Width;

    public int height => (int)region.Height;

    public Vector2 originalSize => new(region.Width, region.Height);

    /// <summary>The native texture of the root (null while unloaded).</summary>
    public object? nativeTexture => root._native;

    public object? alphaTexture => root._alpha;

    public DestroyMethod destroyMethod { get; set; } = DestroyMethod.Destroy;

    /// <summary>Drawn graphics that use this texture now.</summary>
    public int refCount { get; private set; }

    public bool disposed { get; private set; }

    /// <summary>Raised when <see cref="refCount"/> falls to zero.</summary>
    public event Action<NTexture>? onRelease;

    /// <summary>Raised after <see cref="Reload"/> and <see cref="Unload"/>, so drawn graphics refresh.</summary>
    public event Action<NTexture>? onSizeChanged;

    /// <summary>A drawn graphic takes the texture; a region's use also counts for its root.</summary>
    public void AddRef()
    {
        refCount++;
        if (root != this)
        {
            root.AddRef();
        }
    }

    public void ReleaseRef()
    {
        if (refCount <= 0)
        {
            return;
        }

        refCount--;
        if (root != this)
        {
            root.ReleaseRef();
        }

        if (refCount == 0)
        {
            onRelease?.Invoke(this);
        }
    }

    /// <summary>Gives the root a (new) native texture; regions keep their pixel rectangles.</summary>
    public void Reload(object? nativeTexture, object? alphaTexture, int width = -1, int height = -1)
    {
        if (root != this)
        {
            root.Reload(nativeTexture, alphaTexture, width, height);
            return;
        }

        _native = nativeTexture;
        _alpha = alphaTexture;
        if (width > 0 && height > 0)
        {
            _nativeWidth = width;
            _nativeHeight = height;
        }

        disposed = false;
        foreach (var r in _regions!)
        {
            r.UpdateUv();
        }

        onSizeChanged?.Invoke(this);
    }

    /// <summary>Drops the native texture (by the destroy method) and stays ready for <see cref="Reload"/>.</summary>
    public void Unload()
    {
        if (root != this)
        {
            root.Unload();
            return;
        }

        ReleaseNative();
        onSizeChanged?.Invoke(this);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (root == this)
        {
            ReleaseNative();
        }
        else
        {
            root._regions!.Remove(this);
        }
    }

    /// <summary>Asks the owner of a root texture for its native texture again (an atlas whose native texture is gone).</summary>
    internal Action? nativeMissing { get; set; }

    internal int rootWidth => root._nativeWidth;

    internal int rootHeight => root._nativeHeight;

    private void ReleaseNative()
    {
        var native = _native;
        _native = null;
        _alpha = null;
        if (native is null)
        {
            return;
        }

        switch (destroyMethod)
        {
            case DestroyMethod.Destroy:
            case DestroyMethod.Unload:
                if (native is Engine.Core.EngineObject engineObject)
                {
                    Engine.Core.EngineObject.DestroyImmediate(engineObject);
                }
                else
                {
                    (native as IDisposable)?.Dispose();
                }

                break;
            case DestroyMethod.Custom:
                CustomDestroyMethod?.Invoke(native);
                break;
        }
    }

    private void UpdateUv()
    {
        var w = (float)Math.Max(1, root._nativeWidth);
        var h = (float)Math.Max(1, root._nativeHeight);
        uvRect = root == this
            ? new RectangleF(0, 0, 1, 1)
            : new RectangleF(region.X / w, region.Y / h, region.Width / w, region.Height / h);
    }
}
