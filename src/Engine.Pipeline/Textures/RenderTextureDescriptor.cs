namespace Engine.Pipeline.Textures;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA (the engine's default render-texture format).</summary>
    Default,

    /// <summary>8-bit RGBA, named after its 32 bits.</summary>
    ARGB32,

    /// <summary>The high-dynamic-range default: 16-bit float RGBA.</summary>
    DefaultHDR,

    ARGBHalf,

    ARGBFloat,

    /// <summary>One 8-bit channel; some devices cannot render to it (see the device's capabilities).</summary>
    R8,

    RFloat,

    RHalf,

    /// <summary>No colour: a depth texture only.</summary>
    Depth,
}

/// <summary>Everything a render texture is made from.</summary>
public struct RenderTextureDescriptor : IEquatable<RenderTextureDescriptor>
{
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.Default, int depthBufferBits = 0)
    {
        Width = width;
        Height = height;
        ColorFormat = colorFormat;
        DepthBufferBits = depthBufferBits;
        MsaaSamples = 1;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public RenderTextureFormat ColorFormat { get; set; }

    /// <summary>0 for none, 16 or 24 for a depth buffer with stencil, 32 for float depth.</summary>
    public int DepthBufferBits { get; set; }

    /// <summary>Samples per pixel; the pipeline renders with one.</summary>
    public int MsaaSamples { get; set; }

    /// <summary>Compute kernels may write it as an image.</summary>
    public bool EnableRandomWrite { get; set; }

    public bool UseMipMap { get; set; }

    /// <summary>The texture is drawn at a fraction of its size (render scale); samplers scale their coordinates.</summary>
    public bool UseDynamicScale { get; set; }

    public readonly bool Equals(RenderTextureDescriptor other) =>
        Width == other.Width && Height == other.Height && ColorFormat == other.ColorFormat && DepthBufferBits == other.DepthBufferBits
        && MsaaSamples == other.MsaaSamples && EnableRandomWrite == other.EnableRandomWrite && UseMipMap == other.UseMipMap
        && UseDynamicScale == other.UseDynamicScale;

    public override readonly bool Equals(object? obj) => obj is RenderTextureDescriptor d && Equals(d);

    public override readonly int GetHashCode() => HashCode.Combine(Width, Height, ColorFormat, DepthBufferBits, MsaaSamples, EnableRandomWrite, UseMipMap, UseDynamicScale);

    public static bool operator ==(RenderTextureDescriptor a, RenderTextureDescriptor b) => a.Equals(b);

    public static bool operator !=(RenderTextureDescriptor a, RenderTextureDescriptor b) => !a.Equals(b);

    public override readonly string ToString() => $"{Width}x{Height} {ColorFormat} depth {DepthBufferBits}{(EnableRandomWrite ? " random-write" : "")}";
}
