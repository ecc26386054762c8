using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The engine's random numbers (main thread): seedable, so a run can be replayed. A new run is seeded from the clock.
/// </summary>
public static class RandomSource
{
    private static uint s_state0, s_state1, s_state2, s_state3;

    static RandomSource() => Seed(Environment.TickCount);

    /// <summary>Starts the sequence again from <paramref name="seed"/>; the same seed gives the same values.</summary>
    public static void Seed(int seed)
    {
        // splitmix64 spreads the seed over the four state words, which must not all be zero.
        var x = (ulong)(uint)seed;
        s_state0 = (uint)Next(ref x);
        s_state1 = (uint)Next(ref x);
        s_state2 = (uint)Next(ref x);
        s_state3 = (uint)Next(ref x);
        if ((s_state0 | s_state1 | s_state2 | s_state3) == 0)
        {
            s_state0 = 1;
        }

        static ulong Next(ref ulong z)
        {
            z += 0x9E3779B97F4A7C15UL;
            var r = z;
            r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
            r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
            return r ^ (r >> 31);
        }
    }

    /// <summary>The whole generator state, to save and restore a sequence.</summary>
    public static (uint, uint, uint, uint) State
    {
        get => (s_state0, s_state1, s_state2, s_state3);
        set
        {
            if ((value.Item1 | value.Item2 | value.Item3 | value.Item4) == 0)
            {
                throw new ArgumentException("A generator state is never all zero.", nameof(value));
            }

            (s_state0, s_state1, s_state2, s_state3) = value;
        }
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => NextUInt() / (float)uint.MaxValue;

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (uint)(max - min);
        // Rejection keeps every value equally likely.
        var limit = uint.MaxValue - (uint.MaxValue % span);
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r >= limit);
        return (int)(min + (r % span));
    }

    /// <summary>A point drawn uniformly inside the sphere of radius 1.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            Vector3 p;
            do
            {
                p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            }
            while (p.LengthSquared() > 1f);
            return p;
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            Vector3 p;
            float l;
            do
            {
                p = InsideUnitSphere;
                l = p.Length();
            }
            while (l < 1e-4f);
            return p / l;
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            Vector2 p;
            do
            {
                p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            }
            while (p.LengthSquared() > 1f);
            return p;
        }
    }

    public static Quaternion RotationUniform
    {
        get
        {
            // Shoemake's method: uniform over all rotations.
            var u1 = Value;
            var u2 = Value * 2f * MathF.PI;
            var u3 = Value * 2f * MathF.PI;
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    private static uint NextUInt()
    {
        // xoshiro128**
        var result = BitOperations.RotateLeft(s_state1 * 5, 7) * 9;
        var t = s_state1 << 9;
        s_state2 ^= s_state0;
        s_state3 ^= s_state1;
        s_state1 ^= s_state2;
        s_state0 ^= s_state3;
        s_state2 ^= t;
        s_state3 = BitOperations.RotateLeft(s_state3, 11);
        return result;
    }
}
