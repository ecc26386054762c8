/*
 * Keeps the pixels of six cube faces in memory and mirrors them to a GL cube texture on demand.
 * SetPixels only copies bytes and marks the cube dirty; GetHandle creates the texture if needed,
 * uploads the faces and rebuilds the mip chain. Since the pixels stay in memory, a new graphics
 * context gets its texture from the same data, with the generation number telling whether the
 * handle still belongs to the current context.
 */
using Engine.Graphics;
using Silk.NET.OpenGL;
using AssetTexture = Engine.Assets.Texture;

namespace Engine.Pipeline.Textures;

/// <summary>The six faces of a cube map, in the order +X, -X, +Y, -Y, +Z, -Z.</summary>
public enum CubemapFace
{
    /// <summary>
    /// The values index _faces and serve as the layer in the upload, so they must keep the order GL
    /// gives cube faces.
    /// </summary>
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
}

/// <summary>
/// A cube map of six square RGBA8 faces (rows top-down, as the engine's images), with a full mip chain so that
/// rough reflections can sample a blurred level. The sky and reflections sample it by direction.
/// </summary>
public sealed class Cubemap : PipelineTexture
{
    private readonly byte[][] _faces = new byte[6][];
    private uint _handle;
    private int _generation = -1;
    /// <summary>
    /// Starts true so that the first GetHandle uploads the faces even if SetPixels was never
    /// called.
    /// </summary>
    private bool _dirty = true;

    public Cubemap(int size, string name = "cubemap")
    {
        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"Cube map '{name}' needs a positive face size.");
        }

        Size = size;
        Name = name;
        for (var i = 0; i < 6; i++)
        {
            _faces[i] = new byte[size * size * 4];
        }
    }

    /// <summary>A cube map from six engine textures of one square size, in <see cref="CubemapFace"/> order.</summary>
    public static Cubemap FromFaces(IReadOnlyList<AssetTexture> faces, string name = "cubemap")
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count != 6)
        {
            throw new ArgumentException($"Cube map '{name}' takes 6 faces, not {faces.Count}.", nameof(faces));
        }

        // The first face sets the size the others must match.
        var size = faces[0].Width;
        var cube = new Cubemap(size, name);
        for (var i = 0; i < 6; i++)
        {
            var f = faces[i];
            if (f.Width != size || f.Height != size)
            {
                throw new ArgumentException($"Cube map '{name}': face {(CubemapFace)i} is {f.Width}x{f.Height}; every face must be {size}x{size}.", nameof(faces));
            }

            cube.SetPixels((CubemapFace)i, f.Pixels);
        }

        return cube;
    }

    public int Size { get; }

    public override int Width => Size;

    public override int Height => Size;

    /// <summary>
    /// Copies the pixels, so the caller may reuse its buffer. The length must match exactly: a face
    /// of size 256 takes 256 * 256 * 4 = 262144 bytes.
    /// </summary>
    public void SetPixels(CubemapFace face, ReadOnlySpan<byte> rgba)
    {
        var target = _faces[(int)face];
        if (rgba.Length != target.Length)
        {
            throw new ArgumentException($"Cube map '{Name}' face {face} takes {target.Length} bytes, not {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(target);
        _dirty = true;
    }

    /// <summary>
    /// A view of the stored face, not a copy, so a later SetPixels shows through it.
    /// </summary>
    public ReadOnlySpan<byte> GetPixels(CubemapFace face) => _faces[(int)face];

    internal override TextureFormat? StorageFormat => null;

    internal override unsafe uint GetHandle()
    {
        var gl = GraphicsContext.Require().Gl;
        if (_generation != GraphicsContext.Generation)
        {
            // The old handle belonged to a context that has been replaced, so it is dropped
            // without a delete, and the new texture needs a full upload.
            _handle = 0;
            _generation = GraphicsContext.Generation;
            _dirty = true;
        }

        if (_handle == 0)
        {
            // Counts the levels down to 1x1: size 256 gives 8 + 1 = 9, and size 100 gives 6 + 1 =
            // 7 (100, 50, 25, 12, 6, 3, 1).
            var levels = (uint)(Math.Floor(Math.Log2(Size)) + 1);
            _handle = gl.CreateTexture(TextureTarget.TextureCubeMap);
            gl.TextureStorage2D(_handle, levels, SizedInternalFormat.Rgba8, (uint)Size, (uint)Size);
            ApplySampler(gl);
        }

        if (_dirty)
        {
            for (var i = 0; i < 6; i++)
            {
                fixed (byte* p = _faces[i])
                {
                    // GL addresses the faces of a cube map as layers here, so i is the z offset
                    // and the depth is 1.
                    gl.TextureSubImage3D(_handle, 0, 0, 0, i, (uint)Size, (uint)Size, 1, PixelFormat.Rgba, PixelType.UnsignedByte, p);
                }
            }

            // Runs after all six faces are in, since the smaller levels are computed from level 0.
            gl.GenerateTextureMipmap(_handle);
            _dirty = false;
        }

        return _handle;
    }

    protected override void OnSamplerChanged()
    {
        // Without a live texture there is nothing to update; GetHandle applies the current filter
        // when it creates one.
        if (_handle != 0 && _generation == GraphicsContext.Generation && GraphicsContext.Device is { } d)
        {
            ApplySampler(d.Gl);
        }
    }

    private void ApplySampler(GL gl)
    {
        // Only the minifying filter can use mip levels, so the two differ for smooth filtering.
        // Nearest reads level 0 alone.
        var min = Filter == TextureFilter.Nearest ? GLEnum.Nearest : GLEnum.LinearMipmapLinear;
        var mag = Filter == TextureFilter.Nearest ? GLEnum.Nearest : GLEnum.Linear;
        gl.TextureParameter(_handle, TextureParameterName.TextureMinFilter, (int)min);
        gl.TextureParameter(_handle, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TextureParameter(_handle, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TextureParameter(_handle, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.TextureParameter(_handle, TextureParameterName.TextureWrapR, (int)GLEnum.ClampToEdge);
        // This is a switch of the whole context rather than of this texture; it lets filtering
        // blend across face edges.
        gl.Enable(EnableCap.TextureCubeMapSeamless);
    }

    protected override void OnDestroyAsset()
    {
        // A handle from an earlier generation must not be deleted, since the same number may name
        // another texture in the current context.
        if (_handle != 0 && _generation == GraphicsContext.Generation && GraphicsContext.Device is { } d)
        {
            d.Gl.DeleteTexture(_handle);
        }

        _handle = 0;
    }
}
