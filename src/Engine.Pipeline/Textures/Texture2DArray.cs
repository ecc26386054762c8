/*
 * Keeps RGBA8 layers in CPU memory and mirrors them in a GL array texture that is made when its
 * handle is first asked for. SetPixels only copies bytes and sets the dirty flag; GetHandle
 * creates the texture if needed and then uploads. A GL handle counts only for the GraphicsContext
 * generation it was made in, so sampler changes and deletion compare generations first. The CPU
 * layers stay, so a later generation can be filled from them.
 */
using Engine.Graphics;
using Silk.NET.OpenGL;

namespace Engine.Pipeline.Textures;

/// <summary>
/// Layers of RGBA8 images of one size (rows top-down, as the engine's images) that a shader samples as a
/// <c>sampler2DArray</c> by layer index: tiled masks, texture sheets.
/// </summary>
public sealed class Texture2DArray : PipelineTexture
{
    private readonly byte[][] _layers;
    private uint _handle;
    private int _generation = -1;
    /// <summary>
    /// Starts true so that the zeroed layers are uploaded even if SetPixels is never called.
    /// </summary>
    private bool _dirty = true;

    public Texture2DArray(int width, int height, int depth, string name = "texture array")
    {
        if (width <= 0 || height <= 0 || depth <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(depth), $"Texture array '{name}' needs a positive size and layer count, not {width}x{height}x{depth}.");
        }

        Name = name;
        LayerWidth = width;
        LayerHeight = height;
        _layers = new byte[depth][];
        for (var i = 0; i < depth; i++)
        {
            // Four bytes per pixel, so a 4x2 layer takes 32. Without checked, 32768x32768 would
            // wrap to a length of 0 instead of throwing.
            _layers[i] = new byte[checked(width * height * 4)];
        }
    }

    public int LayerWidth { get; }

    public int LayerHeight { get; }

    public int Depth => _layers.Length;

    public override int Width => LayerWidth;

    public override int Height => LayerHeight;

    public void SetPixels(int layer, ReadOnlySpan<byte> rgba)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)layer >= (uint)_layers.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Texture array '{Name}' has {_layers.Length} layers.");
        }

        var target = _layers[layer];
        if (rgba.Length != target.Length)
        {
            throw new ArgumentException($"Texture array '{Name}' layer {layer} takes {target.Length} bytes, not {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(target);
        // The flag covers the whole array: changing one layer makes the next GetHandle send them
        // all.
        _dirty = true;
    }

    public ReadOnlySpan<byte> GetPixels(int layer) => _layers[layer];

    internal override TextureFormat? StorageFormat => null;

    internal override unsafe uint GetHandle()
    {
        var gl = GraphicsContext.Require().Gl;
        if (_generation != GraphicsContext.Generation)
        {
            // A handle from another generation is forgotten, not deleted, since its number means
            // nothing in the current context.
            _handle = 0;
            _generation = GraphicsContext.Generation;
            _dirty = true;
        }

        if (_handle == 0)
        {
            _handle = gl.CreateTexture(TextureTarget.Texture2DArray);
            gl.TextureStorage3D(_handle, 1, SizedInternalFormat.Rgba8, (uint)LayerWidth, (uint)LayerHeight, (uint)_layers.Length);
            // Filter and Wrap set before this point never reached GL, because OnSamplerChanged
            // skips a texture without a handle.
            ApplySampler(gl);
        }

        if (_dirty)
        {
            for (var i = 0; i < _layers.Length; i++)
            {
                fixed (byte* p = _layers[i])
                {
                    gl.TextureSubImage3D(_handle, 0, 0, 0, i, (uint)LayerWidth, (uint)LayerHeight, 1, PixelFormat.Rgba, PixelType.UnsignedByte, p);
                }
            }

            _dirty = false;
        }

        return _handle;
    }

    protected override void OnSamplerChanged()
    {
        if (_handle != 0 && _generation == GraphicsContext.Generation && GraphicsContext.Device is { } d)
        {
            ApplySampler(d.Gl);
        }
    }

    private void ApplySampler(GL gl)
    {
        var filter = Filter == TextureFilter.Nearest ? GLEnum.Nearest : GLEnum.Linear;
        // No wrap is set for R, as the layer is picked by index.
        var wrap = Wrap switch { TextureWrap.Repeat => GLEnum.Repeat, TextureWrap.Mirror => GLEnum.MirroredRepeat, _ => GLEnum.ClampToEdge };
        gl.TextureParameter(_handle, TextureParameterName.TextureMinFilter, (int)filter);
        gl.TextureParameter(_handle, TextureParameterName.TextureMagFilter, (int)filter);
        gl.TextureParameter(_handle, TextureParameterName.TextureWrapS, (int)wrap);
        gl.TextureParameter(_handle, TextureParameterName.TextureWrapT, (int)wrap);
    }

    protected override void OnDestroyAsset()
    {
        // In another generation the same number could belong to a different texture.
        if (_handle != 0 && _generation == GraphicsContext.Generation && GraphicsContext.Device is { } d)
        {
            d.Gl.DeleteTexture(_handle);
        }

        _handle = 0;
    }
}
