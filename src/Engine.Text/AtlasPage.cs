using System.Drawing;

namespace Engine.Text;

/// <summary>
/// One page of a glyph atlas: 8-bit coverage, rows top-down. Every change bumps <see cref="Version"/>; a texture
/// that copied version v asks <see cref="GetChangesSince"/> what to upload, so any number of renderers (one per
/// GPU device, say) can follow the same page.
/// </summary>
public sealed class AtlasPage
{
    /// <summary>How many changes are remembered; a reader further behind uploads the whole page.</summary>
    private const int ChangeLogLength = 512;

    private readonly Queue<(int Version, Rectangle Area)> _changes = new();

    internal AtlasPage(int index, int width, int height)
    {
        Index = index;
        Width = width;
        Height = height;
        Pixels = new byte[width * height];
    }

    public int Index { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Coverage, one byte per pixel, <see cref="Width"/> bytes per row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever pixels change; a texture that saw this version is current. A new page is version 0.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The rectangle covering every change after <paramref name="version"/> (the whole page for a reader that has
    /// seen nothing, or is further behind than the log reaches); false when nothing changed.
    /// </summary>
    public bool GetChangesSince(int version, out Rectangle region)
    {
        if (version >= Version)
        {
            region = Rectangle.Empty;
            return false;
        }

        if (version <= 0 || _changes.Count == 0 || _changes.Peek().Version > version + 1)
        {
            region = new Rectangle(0, 0, Width, Height);
            return true;
        }

        region = Rectangle.Empty;
        foreach (var (v, area) in _changes)
        {
            if (v > version)
            {
                region = region.IsEmpty ? area : Rectangle.Union(region, area);
            }
        }

        return true;
    }

    internal void Blit(int x, int y, int width, int height, ReadOnlySpan<byte> source, int sourceStride)
    {
        for (var row = 0; row < height; row++)
        {
            source.Slice(row * sourceStride, width).CopyTo(Pixels.AsSpan(((y + row) * Width) + x, width));
        }

        Version++;
        _changes.Enqueue((Version, new Rectangle(x, y, width, height)));
        if (_changes.Count > ChangeLogLength)
        {
            _changes.Dequeue();
        }
    }
}
