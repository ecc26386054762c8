namespace Toolkit;

/// <summary>What happens to a texture's native texture when the toolkit texture is disposed.</summary>
public enum DestroyMethod
{
    /// <summary>The native texture is destroyed with it.</summary>
    Destroy,

    /// <summary>The native texture is released as a loaded asset.</summary>
    Unload,

    /// <summary>The native texture belongs to someone else and is left alone.</summary>
    None,

    /// <summary>The process-wide <see cref="NTexture.CustomDestroyMethod"/> releases it.</summary>
    Custom,
}
