/*
 * Normalises the direction once, at construction, so GetPoint can take its argument as a true
 * distance from the origin.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/> (kept at unit length).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        // Zero, NaN and overflowing lengths throw, as dividing by them gives no unit vector; (0,
        // 0, 5) becomes (0, 0, 1).
        Direction = length > 0 && float.IsFinite(length)
            ? direction / length
            : throw new ArgumentException($"A ray needs a direction, not {direction}.", nameof(direction));
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>
    /// Not clamped: a negative distance gives a point behind the origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
