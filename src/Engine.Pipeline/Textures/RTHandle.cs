using System.Numerics;
using Engine.Graphics;
using Engine.Pipeline.Shading;

namespace Engine.Pipeline.Textures;

/// <summary>
/// A render target the pipeline hands around: a render texture with a name (and the property id of that name),
/// or only a name of a texture bound globally. Passes keep handles and reallocate them from descriptors
/// (<see cref="RTHandles.ReAllocateIfNeeded"/>); the owner releases them.
/// </summary>
public sealed class RTHandle
{
    internal RTHandle(RenderTexture? texture, string name)
    {
        RenderTexture = texture;
        Name = name;
        NameId = Shader.PropertyToID(name);
    }

    /// <summary>The texture, or null for a handle that only names a global texture.</summary>
    public RenderTexture? RenderTexture { get; private set; }

    public string Name { get; }

    public int NameId { get; }

    /// <summary>The texture is drawn at a fraction of its size; <see cref="ScaleFactor"/> says which.</summary>
    public bool UseScaling { get; set; }

    public Vector2 ScaleFactor { get; set; } = Vector2.One;

    /// <summary>(scale x, scale y, 1, 1) of what is in use.</summary>
    public Vector4 HandleScale => UseScaling ? new Vector4(ScaleFactor.X, ScaleFactor.Y, 1, 1) : Vector4.One;

    public bool IsReleased => RenderTexture is null && !IsNameOnly;

    internal bool IsNameOnly { get; init; }

    public int Width => RenderTexture?.Width ?? 0;

    public int Height => RenderTexture?.Height ?? 0;

    /// <summary>The texture a shader reads, or null for a name-only handle (the name's global is read instead).</summary>
    internal object? Sampled => RenderTexture is { } rt ? rt : Shader.GetGlobalTexture(NameId);

    public void Release()
    {
        if (RenderTexture is { } rt)
        {
            // Destroying the texture frees its GPU side.
            Engine.Core.EngineObject.DestroyImmediate(rt);
            RenderTexture = null;
        }
    }

    /// <summary>Trades the two handles' textures, each keeping its name (a result takes the place of its source).</summary>
    internal static void SwapTextures(RTHandle a, RTHandle b) => (a.RenderTexture, b.RenderTexture) = (b.RenderTexture, a.RenderTexture);

    internal void Replace(RenderTexture texture)
    {
        Release();
        RenderTexture = texture;
    }

    public override string ToString() => $"RTHandle '{Name}'{(RenderTexture is { } rt ? $" {rt.Descriptor}" : IsNameOnly ? " (name only)" : " (released)")}";
}

/// <summary>Making and reallocating render-target handles.</summary>
public static class RTHandles
{
    /// <summary>A handle of a new render texture.</summary>
    public static RTHandle Alloc(in RenderTextureDescriptor descriptor, TextureFilter filter = TextureFilter.Nearest, TextureWrap wrap = TextureWrap.Repeat, string name = "")
    {
        var rt = new RenderTexture(descriptor, name) { Filter = filter, Wrap = wrap };
        return new RTHandle(rt, name);
    }

    /// <summary>A handle of an existing render texture; releasing the handle destroys the texture.</summary>
    public static RTHandle Alloc(RenderTexture texture) => new(texture, texture.Name);

    /// <summary>A handle that names a globally bound texture without holding one.</summary>
    public static RTHandle AllocName(string name) => new(null, name) { IsNameOnly = true };

    /// <summary>
    /// Makes <paramref name="handle"/> hold a texture of <paramref name="descriptor"/> with the filter, wrap and
    /// name given, making a new one only when the handle is missing or any of them differs. True when it did.
    /// </summary>
    public static bool ReAllocateIfNeeded(ref RTHandle? handle, in RenderTextureDescriptor descriptor, TextureFilter filter = TextureFilter.Nearest,
        TextureWrap wrap = TextureWrap.Repeat, string name = "")
    {
        if (handle?.RenderTexture is { } rt && rt.Descriptor == descriptor && rt.Filter == filter && rt.Wrap == wrap && handle.Name == name)
        {
            return false;
        }

        handle?.Release();
        handle = Alloc(descriptor, filter, wrap, name);
        return true;
    }
}
