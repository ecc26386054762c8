using System.Numerics;

namespace Engine.Skeletal;

/// <summary>
/// An image of the atlas placed in its bone's space: a rectangle of <see cref="Width"/> by <see cref="Height"/>
/// skeleton units, centred at (<see cref="X"/>, <see cref="Y"/>), turned by <see cref="Rotation"/> degrees and scaled.
/// </summary>
public sealed class RegionAttachment
{
    internal RegionAttachment(string name, AtlasRegion region)
    {
        Name = name;
        Region = region;
    }

    public string Name { get; }

    public AtlasRegion Region { get; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1;

    public float ScaleY { get; internal set; } = 1;

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>The corners in the bone's space: bottom left, bottom right, top right, top left.</summary>
    public Vector2[] Corners { get; } = new Vector2[4];

    internal void ComputeCorners()
    {
        var hw = Width * 0.5f * ScaleX;
        var hh = Height * 0.5f * ScaleY;
        var radians = Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        Corners[0] = Place(-hw, -hh);
        Corners[1] = Place(hw, -hh);
        Corners[2] = Place(hw, hh);
        Corners[3] = Place(-hw, hh);

        Vector2 Place(float x, float y) => new(X + x * cos - y * sin, Y + x * sin + y * cos);
    }
}
