using System.Drawing;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using AssetTexture = Engine.Assets.Texture;

namespace Engine.Graphics;

/// <summary>
/// A textured or plain coloured quad in the scene, on the object's XY plane. Its size in world units is
/// <see cref="Size"/> when set, else the texture's pixels over <see cref="PixelsPerUnit"/>, else one unit square;
/// <see cref="Pivot"/> (0..1 from the bottom left) is the point that sits on the object's position.
/// </summary>
public sealed class SpriteRenderer : BatchedRenderer
{
    [SerializeField]
    private AssetTexture? _texture;

    [SerializeField]
    private Vector4 _color = Vector4.One;

    [SerializeField]
    private float _pixelsPerUnit = 100f;

    [SerializeField]
    private Vector2 _pivot = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 _size;

    [SerializeField]
    private bool _flipX;

    [SerializeField]
    private bool _flipY;

    private RectangleF _uvRect = new(0, 0, 1, 1);

    /// <summary>The image; null draws a plain quad of <see cref="Color"/>.</summary>
    public AssetTexture? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>RGBA from 0 to 1, multiplied with the texture.</summary>
    public Vector4 Color
    {
        get => _color;
        set => _color = value;
    }

    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => _pixelsPerUnit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Pixels per unit is more than 0.");
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Size in world units; zero (the default) takes it from the texture.</summary>
    public Vector2 Size
    {
        get => _size;
        set => _size = value.X >= 0 && value.Y >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A size is not negative.");
    }

    public bool FlipX
    {
        get => _flipX;
        set => _flipX = value;
    }

    public bool FlipY
    {
        get => _flipY;
        set => _flipY = value;
    }

    /// <summary>The part of the texture drawn, texture coordinates with v = 0 at the top of the image.</summary>
    public RectangleF UvRect
    {
        get => _uvRect;
        set => _uvRect = value;
    }

    /// <summary>The quad's size in world units as it will be drawn.</summary>
    public Vector2 DrawnSize
    {
        get
        {
            if (_size != Vector2.Zero)
            {
                return _size;
            }

            if (_texture is { IsDestroyed: false } t)
            {
                return new Vector2(t.Width * _uvRect.Width, t.Height * _uvRect.Height) / _pixelsPerUnit;
            }

            return Vector2.One;
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var size = DrawnSize;
            var min = new Vector3(-_pivot * size, 0f);
            return Bounds.FromMinMax(min, min + new Vector3(size, 0f));
        }
    }

    public override void Draw(SpriteBatch batch, Camera camera)
    {
        var size = DrawnSize;
        if (size.X <= 0 || size.Y <= 0 || _color.W <= 0)
        {
            return;
        }

        var texture = _texture is { IsDestroyed: false } t ? batch.Device.GetTexture(t) : batch.Device.WhiteTexture;
        var world = Transform.LocalToWorldMatrix;
        var left = -_pivot.X * size.X;
        var bottom = -_pivot.Y * size.Y;
        var right = left + size.X;
        var top = bottom + size.Y;

        var u0 = _flipX ? _uvRect.Right : _uvRect.Left;
        var u1 = _flipX ? _uvRect.Left : _uvRect.Right;
        // World y grows up and image rows grow down, so the top edge takes the texture's top (its smaller v).
        var vTop = _flipY ? _uvRect.Bottom : _uvRect.Top;
        var vBottom = _flipY ? _uvRect.Top : _uvRect.Bottom;
        var c = SpriteVertex.PackColour(_color);
        batch.DrawQuad(texture,
            new SpriteVertex(Vector3.Transform(new Vector3(left, top, 0), world), new Vector2(u0, vTop), c),
            new SpriteVertex(Vector3.Transform(new Vector3(right, top, 0), world), new Vector2(u1, vTop), c),
            new SpriteVertex(Vector3.Transform(new Vector3(right, bottom, 0), world), new Vector2(u1, vBottom), c),
            new SpriteVertex(Vector3.Transform(new Vector3(left, bottom, 0), world), new Vector2(u0, vBottom), c));
    }
}
