using System.Drawing;

namespace Engine.Text;

/// <summary>
/// Packs glyph images into pages with shelves: a glyph goes on the first shelf tall enough that has room (shelves
/// are at most a few pixels taller than what they hold, so short glyphs do not waste tall rows), else a new shelf,
/// else a new page. Pages are never repacked, so a placed glyph keeps its place for the atlas's life.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Empty pixels kept between neighbours so linear filtering never bleeds one glyph into the next.</summary>
    public const int Padding = 1;

    private readonly List<AtlasPage> _pages = [];
    private readonly List<List<Shelf>> _shelves = [];

    public GlyphAtlas(int pageSize = 1024, int maxPages = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPages, 1);
        PageSize = pageSize;
        MaxPages = maxPages;
    }

    public int PageSize { get; }

    /// <summary>A guard against text that would fill memory with glyph pages (e.g. a huge size per frame).</summary>
    public int MaxPages { get; }

    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>
    /// Reserves a <paramref name="width"/> x <paramref name="height"/> area and copies <paramref name="pixels"/> into it.
    /// False when the image is larger than a page or every page is full.
    /// </summary>
    public bool TryAdd(int width, int height, ReadOnlySpan<byte> pixels, int stride, out int pageIndex, out Rectangle area)
    {
        if (!TryReserve(width, height, out pageIndex, out area))
        {
            return false;
        }

        _pages[pageIndex].Blit(area.X, area.Y, width, height, pixels, stride);
        return true;
    }

    /// <summary>Finds room without writing pixels.</summary>
    public bool TryReserve(int width, int height, out int pageIndex, out Rectangle area)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        var w = width + Padding;
        var h = height + Padding;
        if (w > PageSize || h > PageSize)
        {
            pageIndex = -1;
            area = Rectangle.Empty;
            return false;
        }

        for (var p = 0; p < _pages.Count; p++)
        {
            if (TryPlace(p, w, h, out area))
            {
                pageIndex = p;
                area.Width = width;
                area.Height = height;
                return true;
            }
        }

        if (_pages.Count < MaxPages)
        {
            _pages.Add(new AtlasPage(_pages.Count, PageSize, PageSize));
            _shelves.Add([]);
            pageIndex = _pages.Count - 1;
            TryPlace(pageIndex, w, h, out area);
            area.Width = width;
            area.Height = height;
            return true;
        }

        pageIndex = -1;
        area = Rectangle.Empty;
        return false;
    }

    private bool TryPlace(int page, int w, int h, out Rectangle area)
    {
        var shelves = _shelves[page];
        // The best shelf is the lowest one that fits, so a glyph never claims a much taller row than it needs.
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= h && s.Height <= h + (h / 2) + 2 && PageSize - s.Used >= w && (best < 0 || s.Height < shelves[best].Height))
            {
                best = i;
            }
        }

        if (best >= 0)
        {
            var s = shelves[best];
            area = new Rectangle(s.Used, s.Top, w, h);
            s.Used += w;
            shelves[best] = s;
            return true;
        }

        var top = shelves.Count == 0 ? 0 : shelves[^1].Top + shelves[^1].Height;
        if (top + h > PageSize)
        {
            area = Rectangle.Empty;
            return false;
        }

        shelves.Add(new Shelf { Top = top, Height = h, Used = w });
        area = new Rectangle(0, top, w, h);
        return true;
    }

    private struct Shelf
    {
        public int Top;
        public int Height;
        public int Used;
    }
}
