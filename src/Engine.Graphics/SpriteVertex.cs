using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Graphics;

/// <summary>
/// One corner of a quad as the sprite shader reads it: position (Z is 0 for screen and UI quads; scene sprites keep
/// their world position), texture coordinate, RGBA8 colour.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct SpriteVertex
{
    public Vector3 Position;
    public Vector2 Uv;

    /// <summary>Red in the lowest byte, alpha in the highest; see <see cref="PackColour"/>.</summary>
    public uint Colour;

    public SpriteVertex(Vector3 position, Vector2 uv, uint colour)
    {
        Position = position;
        Uv = uv;
        Colour = colour;
    }

    public SpriteVertex(Vector2 position, Vector2 uv, uint colour)
        : this(new Vector3(position, 0f), uv, colour)
    {
    }

    public const int SizeInBytes = 24;

    /// <summary>Packs a 0..1 RGBA colour into the vertex's byte order.</summary>
    public static uint PackColour(Vector4 colour)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(colour.X) | (B(colour.Y) << 8) | (B(colour.Z) << 16) | (B(colour.W) << 24);
    }
}
