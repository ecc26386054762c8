using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// A texture on the CPU side: RGBA pixels, four bytes each, row 0 at the top. The graphics layer uploads it and
/// keeps its GPU object in <see cref="GpuHandle"/>; <see cref="Version"/> tells it when the pixels changed.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] _pixels;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1x1 pixels, not {width}x{height}.");
        }

        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
        Name = name;
    }

    public Texture(int width, int height, byte[] rgba, string name = "")
        : this(width, height, name)
    {
        SetPixels(rgba);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels, RGBA, row 0 at the top. Call <see cref="Apply"/> after changing them in place.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Changes each time the pixels or the size change.</summary>
    public int Version { get; private set; }

    /// <summary>The graphics layer's object for this texture; disposed when the texture is destroyed.</summary>
    public IDisposable? GpuHandle { get; set; }

    /// <summary>Decodes a PNG or JPEG image. Throws <see cref="FormatException"/> naming the texture when it cannot.</summary>
    public static Texture Decode(byte[] encoded, string name = "")
    {
        var texture = new Texture(1, 1, name);
        texture.LoadImage(encoded);
        return texture;
    }

    /// <summary>Replaces size and pixels with those of a PNG or JPEG image.</summary>
    public void LoadImage(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new FormatException($"Texture '{Name}': the {encoded.Length} bytes are not an image this build decodes ({e.Message}).", e);
        }

        Width = image.Width;
        Height = image.Height;
        _pixels = image.Data;
        Version++;
    }

    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != _pixels.Length)
        {
            throw new ArgumentException($"Texture '{Name}' of {Width}x{Height} takes {_pixels.Length} bytes, not {rgba.Length}.", nameof(rgba));
        }

        Buffer.BlockCopy(rgba, 0, _pixels, 0, rgba.Length);
        Version++;
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top, as RGBA bytes.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = PixelOffset(x, y);
        return (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = PixelOffset(x, y);
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Marks in-place pixel changes for upload.</summary>
    public void Apply() => Version++;

    private int PixelOffset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside texture '{Name}' of {Width}x{Height}.");
        }

        return ((y * Width) + x) * 4;
    }

    protected override void OnDestroyAsset()
    {
        var handle = GpuHandle;
        GpuHandle = null;
        handle?.Dispose();
    }
}
