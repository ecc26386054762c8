namespace Engine.Skeletal;

/// <summary>A rectangle of the skeleton's atlas image, in pixels from its top-left corner.</summary>
public sealed class AtlasRegion
{
    internal AtlasRegion(string name, int x, int y, int width, int height)
    {
        Name = name;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }
}
