/*
 * Lets two integers act as one dictionary key by comparing and hashing both, with the operators
 * and the object overload routed through the typed Equals.
 */
namespace Sorvane.VaskUrp.Collision;

/// <summary>A pair of integers used as a dictionary key (a grid cell, a mesh-and-material pair).</summary>
public struct Int2Key : IEquatable<Int2Key>
{
    public int x;
    public int y;

    public Int2Key(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly bool Equals(Int2Key other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is Int2Key other && Equals(other);

    public override readonly int GetHashCode()
    {
        // The result equals 1 ^ x ^ y, so (3, 5) and (5, 3) both give 7; Equals tells such pairs
        // apart.
        var hash = 1;
        if (x != 0)
        {
            hash = x ^ 1;
        }

        if (y != 0)
        {
            hash ^= y;
        }

        return hash;
    }

    public override readonly string ToString() => $"[{x}, {y}]";

    public static bool operator ==(Int2Key a, Int2Key b) => a.Equals(b);

    public static bool operator !=(Int2Key a, Int2Key b) => !a.Equals(b);
}
