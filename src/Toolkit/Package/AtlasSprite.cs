using System.Drawing;

namespace Toolkit;

/// <summary>Where a sprite (an image, a glyph, a frame) lies in its atlas.</summary>
public sealed class AtlasSprite
{
    internal AtlasSprite(PackageItem atlas, RectangleF rect, bool rotated)
    {
        this.atlas = atlas;
        this.rect = rect;
        this.rotated = rotated;
    }

    public PackageItem atlas { get; }

    public RectangleF rect { get; }

    public bool rotated { get; }
}
