/*
 * Holds two mutable integer structs compared by value: in each, the operators and the object
 * overload of Equals end in the typed Equals, and GetHashCode may mix only fields which that
 * method compares, or equal values could hash apart.
 */
namespace Engine.Core;

/// <summary>Two integers: a grid cell, a column and row count, a size in cells.</summary>
[Serializable]
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int X;
    public int Y;

    public Vector2Int(int x, int y)
    {
        X = x;
        Y = y;
    }

    public readonly bool Equals(Vector2Int other) => X == other.X && Y == other.Y;

    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);

    /// <summary>
    /// The seed is random per process, so a hash must not be saved or compared across runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);

    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);

    public override readonly string ToString() => $"({X}, {Y})";
}

/// <summary>Three integers: a cell of a 3D grid, counts along three axes.</summary>
[Serializable]
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int X;
    public int Y;
    public int Z;

    public Vector3Int(int x, int y, int z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public readonly bool Equals(Vector3Int other) => X == other.X && Y == other.Y && Z == other.Z;

    /// <summary>
    /// Null or another boxed type gives false, so a Vector2Int (1, 2) does not equal (1, 2, 0).
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector3Int v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    /// <summary>
    /// Binds to the typed overload, so comparing does not box.
    /// </summary>
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);

    public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);

    public override readonly string ToString() => $"({X}, {Y}, {Z})";
}
