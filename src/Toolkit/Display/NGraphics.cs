namespace Toolkit;

/// <summary>
/// The drawing state of a display object: its texture (counted while held), colour, shader, shared material
/// values and per-object values.
/// </summary>
public sealed class NGraphics
{
    private static readonly Dictionary<string, UIMaterial> s_materials = new(StringComparer.Ordinal);
    private NTexture? _texture;

    public NTexture? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
            {
                return;
            }

            // The use count of the old texture drops only after the new one is held, so a swap to a region of
            // the same atlas never reports the atlas as released in between.
            value?.AddRef();
            var old = _texture;
            _texture = value;
            old?.ReleaseRef();
            if (owner is not null)
            {
                owner.drawStamp++;
            }
        }
    }

    /// <summary>Name of the shader; null for the toolkit's own.</summary>
    public string? shader { get; set; }

    /// <summary>Values shared by every object drawn with <see cref="shader"/>.</summary>
    public UIMaterial material => s_materials.TryGetValue(shader ?? string.Empty, out var m)
        ? m
        : s_materials[shader ?? string.Empty] = new UIMaterial(shader ?? string.Empty);

    /// <summary>Values of this object only.</summary>
    public UIMaterial materialPropertyBlock { get; } = new(string.Empty);

    /// <summary>
    /// A custom shader also gets coordinates that span the object's content (0 to 1 from its top left to its
    /// bottom right), beside the texture's own.
    /// </summary>
    public bool contentRectUV { get; set; }

    /// <summary>The display object drawn with these graphics.</summary>
    internal DisplayObject? owner { get; set; }


    public void Dispose() => texture = null;

    internal static void ResetMaterials() => s_materials.Clear();
}
