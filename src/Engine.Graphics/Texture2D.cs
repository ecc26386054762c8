/*
 * Allocates a single-level OpenGL texture whose size and format are fixed in the constructor, and
 * keeps its name in Handle. The factory methods all end in that constructor; those that start from
 * an image or bytes then pass through FromPixels to SetPixels, which checks region and length
 * before uploading. Filter and Wrap can change at any time, and each change is pushed to the
 * texture by ApplySampler. The device supplies the GL calls and tracks the texture from
 * construction until Dispose, which sets Handle to 0, the value IsDisposed tests.
 */
using Silk.NET.OpenGL;

namespace Engine.Graphics;

/// <summary>A 2D texture on the GPU with immutable storage; pixels can be replaced region by region.</summary>
public sealed class Texture2D : IDisposable
{
    private readonly GraphicsDevice _device;
    private TextureFilter _filter = TextureFilter.Linear;
    private TextureWrap _wrap = TextureWrap.Clamp;

    /// <summary>
    /// The device must still be alive and both sides at least 1; these checks come before the first
    /// GL call, so a bad size creates no GL object.
    /// </summary>
    internal Texture2D(GraphicsDevice device, int width, int height, TextureFormat format, string name)
    {
        device.ThrowIfDisposed();
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, not {width}x{height}.");
        }

        _device = device;
        Width = width;
        Height = height;
        Format = format;
        Name = name;
        var gl = device.Gl;
        Handle = gl.CreateTexture(TextureTarget.Texture2D);
        // One level means no mipmaps, which is why the shaders can only get plain nearest or
        // linear filtering from ApplySampler.
        gl.TextureStorage2D(Handle, 1, ToSizedFormat(format), (uint)width, (uint)height);
        if (format == TextureFormat.Alpha8)
        {
            // A coverage mask samples as white with that alpha, so glyphs share the sprite shader.
            gl.TextureParameter(Handle, TextureParameterName.TextureSwizzleR, (int)GLEnum.One);
            gl.TextureParameter(Handle, TextureParameterName.TextureSwizzleG, (int)GLEnum.One);
            gl.TextureParameter(Handle, TextureParameterName.TextureSwizzleB, (int)GLEnum.One);
            // The single stored channel is red, so alpha is read from there: a byte of 128 samples
            // as (1, 1, 1, 0.502). R8 has the same storage but keeps the default swizzle.
            gl.TextureParameter(Handle, TextureParameterName.TextureSwizzleA, (int)GLEnum.Red);
        }

        // Needs Handle to be set; the field initialisers have already run, so this applies Linear
        // and Clamp.
        ApplySampler();
        device.Track(this);
    }

    public uint Handle { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public string Name { get; }

    /// <summary>
    /// GL reserves the name 0, so a live texture cannot have it and no separate flag is needed.
    /// </summary>
    public bool IsDisposed => Handle == 0;

    public TextureFilter Filter
    {
        get => _filter;
        set
        {
            // The field is set first because ApplySampler reads it, not the value passed in.
            _filter = value;
            ApplySampler();
        }
    }

    public TextureWrap Wrap
    {
        get => _wrap;
        set
        {
            _wrap = value;
            ApplySampler();
        }
    }

    /// <summary>An empty texture, e.g. for a glyph atlas page or a render target's attachment.</summary>
    public static Texture2D Create(GraphicsDevice device, int width, int height, TextureFormat format = TextureFormat.Rgba8, string name = "texture") =>
        new(device, width, height, format, name);

    /// <summary>An RGBA8 texture from top-down straight-alpha pixels.</summary>
    public static Texture2D FromPixels(GraphicsDevice device, int width, int height, ReadOnlySpan<byte> rgba, string name = "pixels")
    {
        var texture = new Texture2D(device, width, height, TextureFormat.Rgba8, name);
        // Rows are tightly packed here, so a 2x2 image needs 16 bytes; a shorter span makes
        // SetPixels throw.
        texture.SetPixels(0, 0, width, height, rgba);
        return texture;
    }

    public static Texture2D FromImage(GraphicsDevice device, Image image, string name = "image") =>
        FromPixels(device, image.Width, image.Height, image.Pixels, name);

    /// <summary>Decodes PNG bytes; <paramref name="name"/> is used in errors and debugging.</summary>
    public static Texture2D FromPng(GraphicsDevice device, ReadOnlySpan<byte> png, string name) =>
        FromImage(device, Image.Decode(png, name), name);

    public static Texture2D FromFile(GraphicsDevice device, string path) =>
        FromImage(device, Image.Load(path), path);

    /// <summary>
    /// Replaces a region. <paramref name="pixels"/> holds rows of <paramref name="rowLength"/> pixels (0 = width),
    /// one byte per pixel for the single-channel formats and four for RGBA8; texture rows count top-down, as the
    /// engine's images do (the sprite batch maps v = 0 to the top).
    /// </summary>
    public unsafe void SetPixels(int x, int y, int width, int height, ReadOnlySpan<byte> pixels, int rowLength = 0)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Region ({x}, {y}, {width}x{height}) is outside texture '{Name}' ({Width}x{Height}).");
        }

        // Runs before the empty-region return, so a float or depth format is refused even when
        // there is nothing to upload.
        var (pixelFormat, bytesPerPixel) = Format switch
        {
            TextureFormat.Rgba8 => (PixelFormat.Rgba, 4),
            TextureFormat.Alpha8 or TextureFormat.R8 => (PixelFormat.Red, 1),
            _ => throw new NotSupportedException($"Texture '{Name}' is {Format}; byte uploads take Rgba8, Alpha8 or R8."),
        };

        var stride = rowLength == 0 ? width : rowLength;
        if (width == 0 || height == 0)
        {
            return;
        }

        // The last row needs only its own width, not a full stride: a 3x2 single-byte region cut
        // from rows of 10 needs 10 + 3 = 13 bytes. Asking for 20 would reject a region near the
        // end of its source, such as a glyph page's changed rectangle.
        var needed = (((height - 1) * stride) + width) * bytesPerPixel;
        if (pixels.Length < needed)
        {
            throw new ArgumentException($"The upload to '{Name}' needs {needed} bytes, got {pixels.Length}.", nameof(pixels));
        }

        var gl = _device.Gl;
        // GL counts this in pixels, and 0 means rows are as long as the region is wide.
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, stride == width ? 0 : stride);
        // Pinned so the garbage collector cannot move the pixels during the call; GL has finished
        // reading them when it returns.
        fixed (byte* p = pixels)
        {
            gl.TextureSubImage2D(Handle, 0, x, y, (uint)width, (uint)height, pixelFormat, PixelType.UnsignedByte, p);
        }

        // The row length is context state, not part of the texture, so leaving it set would skew
        // later uploads.
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
    }

    public void Bind(uint unit) => _device.Gl.BindTextureUnit(unit, Handle);

    /// <summary>
    /// Reads both fields and writes all four parameters each time. A wrap other than Repeat or
    /// Mirror clamps, and a filter other than Nearest is linear.
    /// </summary>
    private void ApplySampler()
    {
        var gl = _device.Gl;
        var filter = _filter == TextureFilter.Nearest ? GLEnum.Nearest : GLEnum.Linear;
        var wrap = _wrap switch
        {
            TextureWrap.Repeat => GLEnum.Repeat,
            TextureWrap.Mirror => GLEnum.MirroredRepeat,
            _ => GLEnum.ClampToEdge,
        };
        gl.TextureParameter(Handle, TextureParameterName.TextureMinFilter, (int)filter);
        gl.TextureParameter(Handle, TextureParameterName.TextureMagFilter, (int)filter);
        gl.TextureParameter(Handle, TextureParameterName.TextureWrapS, (int)wrap);
        gl.TextureParameter(Handle, TextureParameterName.TextureWrapT, (int)wrap);
    }

    /// <summary>
    /// Covers more formats than SetPixels accepts: float and depth textures can be created, but not
    /// filled from bytes.
    /// </summary>
    internal static SizedInternalFormat ToSizedFormat(TextureFormat format) => format switch
    {
        TextureFormat.Rgba8 => SizedInternalFormat.Rgba8,
        TextureFormat.Alpha8 or TextureFormat.R8 => SizedInternalFormat.R8,
        TextureFormat.Rgba16F => SizedInternalFormat.Rgba16f,
        TextureFormat.Rgba32F => SizedInternalFormat.Rgba32f,
        TextureFormat.R32F => SizedInternalFormat.R32f,
        TextureFormat.Depth24Stencil8 => SizedInternalFormat.Depth24Stencil8,
        TextureFormat.Depth32F => SizedInternalFormat.DepthComponent32f,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height} {Format}";

    /// <summary>
    /// A second call returns at once. When the device is already disposed the GL delete and Untrack
    /// are skipped, but Handle still becomes 0. It is cleared last because DeleteTexture needs it.
    /// </summary>
    public void Dispose()
    {
        if (Handle == 0)
        {
            return;
        }

        if (!_device.IsDisposed)
        {
            _device.Gl.DeleteTexture(Handle);
            _device.Untrack(this);
        }

        Handle = 0;
    }
}
