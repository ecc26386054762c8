/*
 * Turns a set of bitmaps into atlas pages in two steps: Pack decides where each image goes and how
 * large each page is, and Render then draws one page from such placements as PNG bytes. Both need
 * the same padding, since Pack reserves the border that Render fills. No state is kept between
 * calls, and an image that cannot fit or be converted ends the work with a
 * PackageCompileException.
 */
using SkiaSharp;

namespace Toolkit.Authoring;

/// <summary>Packs images into atlas pages by shelves, tallest first, with a padding around each image.</summary>
internal static class AtlasPacker
{
    /// <summary>
    /// X and Y are the corner of the image itself; its border lies outside them, so the reserved
    /// cell starts at X - padding, Y - padding.
    /// </summary>
    public sealed record Placed(string SpriteId, int Page, int X, int Y, int Width, int Height);

    public static (List<Placed> Placed, List<(int Width, int Height)> Pages) Pack(
        IReadOnlyList<(string SpriteId, SKBitmap Bitmap)> images, int maxSize, int padding, string packageName)
    {
        // The input index breaks ties, so equal sizes keep their input order. Descending height
        // also means the first image on a shelf sets that shelf's height.
        var order = images.Select((im, i) => (im, i)).OrderByDescending(p => p.im.Bitmap.Height).ThenByDescending(p => p.im.Bitmap.Width).ThenBy(p => p.i).ToList();
        var placed = new List<Placed>();
        var pages = new List<(int Width, int Height)>();
        int page = -1, x = 0, y = 0, shelf = 0, usedW = 0;
        foreach (var (im, _) in order)
        {
            var w = im.Bitmap.Width;
            var h = im.Bitmap.Height;
            if (w + (2 * padding) > maxSize || h + (2 * padding) > maxSize)
            {
                throw new PackageCompileException($"Package \"{packageName}\": image \"{im.SpriteId}\" ({w}x{h}) does not fit an atlas of {maxSize}x{maxSize}.");
            }

            // With maxSize 64 and padding 1, two images 30 wide take 32 each and fill a shelf
            // exactly; a third starts the next shelf.
            if (page < 0 || x + w + (2 * padding) > maxSize)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            // Must follow the shelf step: y then already includes the closed shelf, so the
            // finished page is recorded at its full height.
            if (page < 0 || y + h + (2 * padding) > maxSize)
            {
                if (page >= 0)
                {
                    pages[page] = (usedW, y + shelf);
                }

                page++;
                pages.Add((0, 0));
                x = 0;
                y = 0;
                shelf = 0;
                usedW = 0;
            }

            placed.Add(new Placed(im.SpriteId, page, x + padding, y + padding, w, h));
            x += w + (2 * padding);
            usedW = Math.Max(usedW, x);
            shelf = Math.Max(shelf, h + (2 * padding));
        }

        if (page >= 0)
        {
            pages[page] = (usedW, y + shelf);
        }

        // Power-of-two pages sample the same on every GPU.
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i] = (NextPow2(pages[i].Width), NextPow2(pages[i].Height));
        }

        return (placed, pages);
    }

    /// <summary>Draws the page; the padding repeats each image's edge pixels so filtering does not bleed.</summary>
    public static byte[] Render(int width, int height, IEnumerable<(Placed Where, SKBitmap Bitmap)> content, int padding)
    {
        using var page = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        page.Erase(SKColors.Transparent);
        foreach (var (p, bmp) in content)
        {
            using var src = bmp.Copy(SKColorType.Rgba8888) ?? throw new PackageCompileException($"Image \"{p.SpriteId}\" cannot be converted to RGBA.");
            for (var yy = -padding; yy < p.Height + padding; yy++)
            {
                // Clamping sends border positions to the nearest edge pixel: for height 10 and
                // padding 2, yy runs from -2 to 11 while sy stays within 0 to 9.
                var sy = Math.Clamp(yy, 0, p.Height - 1);
                for (var xx = -padding; xx < p.Width + padding; xx++)
                {
                    var sx = Math.Clamp(xx, 0, p.Width - 1);
                    var tx = p.X + xx;
                    var ty = p.Y + yy;
                    if (tx >= 0 && ty >= 0 && tx < width && ty < height)
                    {
                        page.SetPixel(tx, ty, src.GetPixel(sx, sy));
                    }
                }
            }
        }

        using var image = SKImage.FromBitmap(page);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static int NextPow2(int v)
    {
        var p = 1;
        while (p < v)
        {
            p <<= 1;
        }

        return p;
    }
}
