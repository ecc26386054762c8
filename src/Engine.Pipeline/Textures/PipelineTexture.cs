using Engine.Assets;
using Engine.Graphics;

namespace Engine.Pipeline.Textures;

/// <summary>
/// Base of the pipeline's own textures (cube maps, render textures): CPU-side objects whose GPU texture is made
/// on the attached device when first bound, and freed when the texture is destroyed or released.
/// </summary>
public abstract class PipelineTexture : Asset
{
    private TextureFilter _filter = TextureFilter.Linear;
    private TextureWrap _wrap = TextureWrap.Clamp;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureFilter Filter
    {
        get => _filter;
        set
        {
            _filter = value;
            OnSamplerChanged();
        }
    }

    public TextureWrap Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            OnSamplerChanged();
        }
    }

    /// <summary>The GL texture on the attached device, made on first use.</summary>
    internal abstract uint GetHandle();

    /// <summary>The storage format, for binding as a random-write image; null when it cannot be.</summary>
    internal abstract TextureFormat? StorageFormat { get; }

    protected virtual void OnSamplerChanged()
    {
    }
}
