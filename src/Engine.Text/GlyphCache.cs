/*
 * Turns a font, glyph id and size into an image in the atlas, drawing it only when the key is new.
 * Get rounds the size and looks the key up; on a miss Rasterise takes the outline from Skia, draws
 * it into a reused scratch buffer and copies that into the atlas. Glyphs without an image are
 * cached as well, with page -1, so they are not tried again.
 */
using System.Drawing;
using Engine.Logging;
using SkiaSharp;

namespace Engine.Text;

/// <summary>Where a rasterised glyph sits in the atlas and how it hangs from the pen position.</summary>
public readonly record struct CachedGlyph(int Page, Rectangle Area, float OffsetX, float OffsetY)
{
    /// <summary>Glyphs with no ink (spaces) have no image.</summary>
    public bool IsEmpty => Page < 0;
}

/// <summary>
/// Rasterises each glyph once per font and size into the atlas. Key: font id, glyph id, size in 1/64 pixel.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    private readonly Dictionary<(int Font, uint Glyph, int Size), CachedGlyph> _glyphs = [];
    private readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
    private readonly Dictionary<(int Font, int Size), SKFont> _skFonts = [];
    /// <summary>
    /// Grows to the largest glyph drawn so far and is reused, so its contents count only within one
    /// Rasterise call.
    /// </summary>
    private byte[] _scratch = new byte[64 * 64];
    private bool _warnedFull;

    public GlyphCache(GlyphAtlas atlas)
    {
        Atlas = atlas;
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>How many glyph images were drawn; a cache hit draws none.</summary>
    public int RasterisedCount { get; private set; }

    public int Count => _glyphs.Count;

    public CachedGlyph Get(Font font, uint glyphId, float size)
    {
        // Sizes that round to the same 1/64 pixel share an image: 16.01 gives 1025, which is drawn
        // at 16.015625.
        var sizeKey = (int)MathF.Round(size * 64f);
        var key = (font.Id, glyphId, sizeKey);
        if (_glyphs.TryGetValue(key, out var cached))
        {
            return cached;
        }

        cached = Rasterise(font, glyphId, sizeKey / 64f);
        _glyphs[key] = cached;
        return cached;
    }

    private CachedGlyph Rasterise(Font font, uint glyphId, float size)
    {
        // The size arrives as a whole number of 64ths, so the cast gives back the same integer as
        // the key in Get.
        if (!_skFonts.TryGetValue((font.Id, (int)(size * 64)), out var skFont))
        {
            skFont = new SKFont(font.Typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
            _skFonts[(font.Id, (int)(size * 64))] = skFont;
        }

        using var path = skFont.GetGlyphPath((ushort)glyphId);
        if (path is null || path.IsEmpty)
        {
            return new CachedGlyph(-1, Rectangle.Empty, 0, 0);
        }

        var bounds = path.Bounds;
        // One spare pixel on each side leaves room for antialiased edges. Bounds from 0.3 to 7.6
        // give left -1 and width 8 + 1 + 1 = 10.
        var left = (int)MathF.Floor(bounds.Left) - 1;
        var top = (int)MathF.Floor(bounds.Top) - 1;
        var width = (int)MathF.Ceiling(bounds.Right) + 1 - left;
        var height = (int)MathF.Ceiling(bounds.Bottom) + 1 - top;
        var bytes = width * height;
        if (_scratch.Length < bytes)
        {
            _scratch = new byte[Math.Max(bytes, _scratch.Length * 2)];
        }

        // The buffer still holds the previous glyph, and the path is drawn over whatever is there.
        Array.Clear(_scratch, 0, bytes);
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = _scratch)
            {
                // Skia draws straight into the pinned array at one byte per pixel, so the surface
                // must be disposed before the fixed block ends.
                using var surface = SKSurface.Create(info, (nint)p, width);
                var canvas = surface.Canvas;
                canvas.Translate(-left, -top);
                canvas.DrawPath(path, _paint);
                canvas.Flush();
            }
        }

        RasterisedCount++;
        if (!Atlas.TryAdd(width, height, _scratch, width, out var page, out var area))
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                Log.Warning($"The glyph atlas is full ({Atlas.MaxPages} pages of {Atlas.PageSize}px) or a glyph is larger than a page ({width}x{height} for '{font.Name}' at {size}px); such glyphs are not drawn.");
            }

            return new CachedGlyph(-1, Rectangle.Empty, 0, 0);
        }

        return new CachedGlyph(page, area, left, top);
    }

    public void Dispose()
    {
        foreach (var f in _skFonts.Values)
        {
            f.Dispose();
        }

        _skFonts.Clear();
        _paint.Dispose();
    }
}
