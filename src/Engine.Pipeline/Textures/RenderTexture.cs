using Engine.Graphics;

namespace Engine.Pipeline.Textures;

/// <summary>
/// A texture the pipeline draws into: a colour texture of the descriptor's format and, with depth bits, a depth
/// texture. Made on the GPU at <see cref="Create"/> (or when first bound) and freed by <see cref="Release"/> or
/// when destroyed.
/// </summary>
public sealed class RenderTexture : PipelineTexture
{
    private RenderTextureDescriptor _descriptor;
    private Texture2D? _colour;
    private Texture2D? _depth;
    private int _generation = -1;

    public RenderTexture(in RenderTextureDescriptor descriptor, string name = "render texture")
    {
        if (descriptor.Width <= 0 || descriptor.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"Render texture '{name}' needs a positive size, not {descriptor.Width}x{descriptor.Height}.");
        }

        _descriptor = descriptor;
        Name = name;
    }

    public RenderTexture(int width, int height, int depthBufferBits, RenderTextureFormat format = RenderTextureFormat.Default, string name = "render texture")
        : this(new RenderTextureDescriptor(width, height, format, depthBufferBits), name)
    {
    }

    public RenderTextureDescriptor Descriptor => _descriptor;

    public override int Width => _descriptor.Width;

    public override int Height => _descriptor.Height;

    public RenderTextureFormat Format => _descriptor.ColorFormat;

    public bool IsCreated => _generation == GraphicsContext.Generation && (_colour is { IsDisposed: false } || _depth is { IsDisposed: false });

    /// <summary>The colour texture (made on demand); null for a depth-only texture.</summary>
    public Texture2D? ColorTexture
    {
        get
        {
            Create();
            return _colour;
        }
    }

    /// <summary>The depth texture (made on demand); null without depth bits.</summary>
    public Texture2D? DepthTexture
    {
        get
        {
            Create();
            return _depth;
        }
    }

    /// <summary>Makes the GPU textures if they are not made yet; true when they exist afterwards.</summary>
    public bool Create()
    {
        if (IsCreated)
        {
            return true;
        }

        var device = GraphicsContext.Require();
        _generation = GraphicsContext.Generation;
        if (ToColourFormat(_descriptor.ColorFormat) is { } colour)
        {
            _colour = Texture2D.Create(device, Width, Height, colour, Name);
            _colour.Filter = Filter;
            _colour.Wrap = Wrap;
        }

        if (_descriptor.DepthBufferBits > 0 || _descriptor.ColorFormat == RenderTextureFormat.Depth)
        {
            _depth = Texture2D.Create(device, Width, Height, _descriptor.DepthBufferBits >= 32 ? TextureFormat.Depth32F : TextureFormat.Depth24Stencil8, Name + ".depth");
            _depth.Filter = TextureFilter.Nearest;
        }

        return true;
    }

    /// <summary>Frees the GPU textures; the next use makes them again.</summary>
    public void Release()
    {
        FramebufferCache.Forget(_colour);
        FramebufferCache.Forget(_depth);
        _colour?.Dispose();
        _depth?.Dispose();
        _colour = null;
        _depth = null;
    }

    internal override uint GetHandle() => (ColorTexture ?? DepthTexture)!.Handle;

    internal override TextureFormat? StorageFormat => ColorTexture?.Format;

    protected override void OnSamplerChanged()
    {
        if (_colour is { IsDisposed: false } c)
        {
            c.Filter = Filter;
            c.Wrap = Wrap;
        }
    }

    protected override void OnDestroyAsset() => Release();

    internal static TextureFormat? ToColourFormat(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.Default or RenderTextureFormat.ARGB32 => TextureFormat.Rgba8,
        RenderTextureFormat.DefaultHDR or RenderTextureFormat.ARGBHalf => TextureFormat.Rgba16F,
        RenderTextureFormat.ARGBFloat => TextureFormat.Rgba32F,
        RenderTextureFormat.R8 => TextureFormat.R8,
        RenderTextureFormat.RFloat or RenderTextureFormat.RHalf => TextureFormat.R32F,
        RenderTextureFormat.Depth => null,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    public override string ToString() => $"RenderTexture '{Name}' {_descriptor}";
}
