/*
 * Keeps an image as one uncompressed byte array and converts it to and from encoded files with
 * SkiaSharp. Load hands a file's bytes to Decode, which ends in the constructor, so decoded images
 * pass the same length check as hand-made ones; SavePng writes what EncodePng returns. Both
 * directions give the codec the same Rgba8888, unpremultiplied layout, and GetPixel depends on
 * that byte order.
 */
using SkiaSharp;

namespace Engine.Graphics;

/// <summary>RGBA8 pixels on the CPU, rows top-down, straight (not premultiplied) alpha. PNG in and out.</summary>
public sealed class Image
{
    public Image(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        // Four bytes per pixel with no padding between rows, which GetPixel's index relies on: 3x2
        // needs exactly 24 bytes.
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA image needs {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes by the caller change this image.
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), top-left origin, as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        // As uint, -1 becomes 4294967295, so one comparison rejects both negative and too large
        // values. Without the x test, x = Width would quietly read the next row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} image.");
        }

        // In an image 4 wide, (1, 2) gives (2 * 4 + 1) * 4 = 36.
        var i = ((y * Width) + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Decodes a PNG (or any format the codec knows); <paramref name="name"/> goes into the error.</summary>
    public static Image Decode(ReadOnlySpan<byte> encoded, string name)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data)
            ?? throw new InvalidDataException($"'{name}' is not an image the decoder knows (corrupt or not a PNG).");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            // Pinned so the garbage collector cannot move the array while native code writes into
            // it.
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(info, (nint)p);
                // IncompleteInput passes here only to get its own message below; a partly decoded
                // image is never returned.
                if (result is not SKCodecResult.Success and not SKCodecResult.IncompleteInput)
                {
                    throw new InvalidDataException($"'{name}' could not be decoded: {result}.");
                }

                if (result == SKCodecResult.IncompleteInput)
                {
                    throw new InvalidDataException($"'{name}' is truncated.");
                }
            }
        }

        return new Image(info.Width, info.Height, pixels);
    }

    public static Image Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Denied access also surfaces as IOException, while Decode's InvalidDataException
            // passes through unchanged.
            throw new IOException($"Cannot read image '{path}': {e.Message}", e);
        }

        return Decode(bytes, path);
    }

    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(Pixels, 0, bitmap.GetPixels(), Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("The PNG encoder failed.");
        return data.ToArray();
    }

    /// <summary>Writes a PNG through a temporary file so a failed write never leaves half an image behind.</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Sits in the destination's folder, so the move is a rename rather than a copy across
        // volumes.
        var temp = full + ".tmp";
        try
        {
            File.WriteAllBytes(temp, EncodePng());
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // Deleting a missing file does not throw, so a failure in EncodePng still reaches the
            // rethrow.
            File.Delete(temp);
            throw;
        }
    }
}
