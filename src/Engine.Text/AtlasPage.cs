using System.Drawing;

namespace Engine.Text;

/// <summary>
/// One page of a glyph atlas: 8-bit coverage, rows top-down. The graphics layer uploads the region that changed
/// since it last looked (<see cref="TakeDirtyRegion"/>).
/// </summary>
public sealed class AtlasPage
{
    private int _dirtyLeft = int.MaxValue;
    private int _dirtyTop = int.MaxValue;
    private int _dirtyRight;
    private int _dirtyBottom;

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

    /// <summary>Bumped whenever pixels change; a texture that saw this version is current.</summary>
    public int Version { get; private set; }

    /// <summary>The rectangle changed since the last call (empty when nothing changed), and forgets it.</summary>
    public bool TakeDirtyRegion(out Rectangle region)
    {
        if (_dirtyRight <= _dirtyLeft || _dirtyBottom <= _dirtyTop)
        {
            region = Rectangle.Empty;
            return false;
        }

        region = Rectangle.FromLTRB(_dirtyLeft, _dirtyTop, _dirtyRight, _dirtyBottom);
        _dirtyLeft = _dirtyTop = int.MaxValue;
        _dirtyRight = _dirtyBottom = 0;
        return true;
    }

    /// <summary>Marks the whole page changed, e.g. after its texture was lost.</summary>
    public void MarkAllDirty() => MarkDirty(0, 0, Width, Height);

    internal void Blit(int x, int y, int width, int height, ReadOnlySpan<byte> source, int sourceStride)
    {
        for (var row = 0; row < height; row++)
        {
            source.Slice(row * sourceStride, width).CopyTo(Pixels.AsSpan(((y + row) * Width) + x, width));
        }

        MarkDirty(x, y, width, height);
    }

    private void MarkDirty(int x, int y, int width, int height)
    {
        _dirtyLeft = Math.Min(_dirtyLeft, x);
        _dirtyTop = Math.Min(_dirtyTop, y);
        _dirtyRight = Math.Max(_dirtyRight, x + width);
        _dirtyBottom = Math.Max(_dirtyBottom, y + height);
        Version++;
    }
}
