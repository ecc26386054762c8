namespace Engine.Graphics;

public enum TextureFormat
{
    /// <summary>8 bits per channel, the default for sprites and screens.</summary>
    Rgba8,

    /// <summary>One 8-bit channel sampled as white with that alpha (glyph atlases, masks).</summary>
    Alpha8,

    /// <summary>One 8-bit channel sampled as red.</summary>
    R8,

    Rgba16F,

    Rgba32F,

    R32F,

    Depth24Stencil8,

    Depth32F,
}

public enum TextureFilter
{
    Linear,
    Nearest,
}

public enum TextureWrap
{
    Clamp,
    Repeat,
    Mirror,
}
