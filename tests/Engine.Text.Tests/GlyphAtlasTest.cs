/*
 * Checks how the atlas packs areas into pages, refuses what can't fit and reports changed pixels
 * to its readers. The tests use made-up sizes and bytes, so no font is loaded. Page sizes are kept
 * small so that a second page or a full atlas is reached after few reservations.
 */
using System.Drawing;

namespace Engine.Text.Tests;

public sealed class GlyphAtlasTest
{
    [Fact]
    public void Packed_areas_stay_inside_their_page_and_never_overlap()
    {
        var atlas = new GlyphAtlas(pageSize: 128, maxPages: 8);
        // The fixed seed repeats the same sizes on each run, so a packing failure can be
        // reproduced. Sides run from 1 to 29, as the upper bound is exclusive.
        var random = new Random(7);
        var placed = new List<(int Page, Rectangle Area)>();
        for (var i = 0; i < 300; i++)
        {
            var w = random.Next(1, 30);
            var h = random.Next(1, 30);
            Assert.True(atlas.TryReserve(w, h, out var page, out var area), $"glyph {i} ({w}x{h}) found no room");
            Assert.Equal(new Size(w, h), area.Size);
            // Right and Bottom lie one past the last pixel, so 128 is still inside the page.
            Assert.InRange(area.Right, 0, 128);
            Assert.InRange(area.Bottom, 0, 128);
            placed.Add((page, area));
        }

        Assert.True(atlas.Pages.Count > 1, "300 glyphs of up to 30px should need more than one 128px page");
        foreach (var group in placed.GroupBy(p => p.Page))
        {
            var areas = group.Select(p => Rectangle.Inflate(p.Area, 0, 0)).ToList();
            for (var a = 0; a < areas.Count; a++)
            {
                for (var b = a + 1; b < areas.Count; b++)
                {
                    // Padding keeps one empty pixel between neighbours.
                    var padded = new Rectangle(areas[a].X, areas[a].Y, areas[a].Width + GlyphAtlas.Padding, areas[a].Height + GlyphAtlas.Padding);
                    Assert.False(padded.IntersectsWith(areas[b]), $"{areas[a]} and {areas[b]} overlap on page {group.Key}");
                }
            }
        }
    }

    [Fact]
    public void A_full_atlas_and_an_oversized_glyph_are_refused()
    {
        var atlas = new GlyphAtlas(pageSize: 32, maxPages: 2);
        // At 40px wide this exceeds a 32px page, so it is refused even with empty pages. It must
        // not use up room either, or the count below would fall short of 8.
        Assert.False(atlas.TryReserve(40, 4, out _, out _));

        var count = 0;
        while (atlas.TryReserve(15, 15, out _, out _))
        {
            count++;
            Assert.True(count < 100, "the atlas never filled up");
        }

        // 15px plus padding: two per row, two rows, two pages.
        Assert.Equal(8, count);
        Assert.Equal(2, atlas.Pages.Count);
    }

    [Fact]
    public void Added_pixels_land_in_the_page_and_each_reader_learns_what_changed_since_it_looked()
    {
        var atlas = new GlyphAtlas(pageSize: 64);
        byte[] pixels = [1, 2, 3, 4, 5, 6];
        Assert.True(atlas.TryAdd(3, 2, pixels, 3, out var pageIndex, out var first));
        var page = atlas.Pages[pageIndex];

        // Pixels are stored row by row, 64 to a row, so the glyph's second row lies 64 entries
        // after its first.
        Assert.Equal([1, 2, 3], page.Pixels.AsSpan((first.Y * 64) + first.X, 3).ToArray());
        Assert.Equal([4, 5, 6], page.Pixels.AsSpan(((first.Y + 1) * 64) + first.X, 3).ToArray());

        // A reader that has seen nothing copies the whole page; one that saw the first glyph copies only the second.
        var seen = page.Version;
        Assert.True(atlas.TryAdd(3, 2, pixels, 3, out _, out var second));
        Assert.True(page.GetChangesSince(0, out var all));
        Assert.Equal(new Rectangle(0, 0, 64, 64), all);
        Assert.True(page.GetChangesSince(seen, out var since));
        // The change is exactly the second glyph's area, without its padding.
        Assert.Equal(second, since);
        Assert.False(page.GetChangesSince(page.Version, out _));
    }
}
