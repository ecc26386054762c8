/*
 * Supplies the arithmetic a Tweener uses to turn eased progress into a value. Lerp gives the value
 * within one cycle; for later cycles of an incremental loop, Offset then adds the distance covered
 * by the cycles before. The instances hold no state, so tweens of one type share one, handed over
 * by the matching Tweens.To overload.
 */
using System.Numerics;

namespace Tweening;

/// <summary>The built-in interpolations of numbers, vectors, colours (RGBA vectors) and rotations.</summary>
public static class TweenValues
{
    public static readonly ITweenValue<float> Float = new FloatValue();
    public static readonly ITweenValue<double> Double = new DoubleValue();
    public static readonly ITweenValue<int> Int = new IntValue();
    public static readonly ITweenValue<long> Long = new LongValue();
    /// <summary>
    /// This field hides the type of the same name in expressions, so the vector and quaternion
    /// classes below call System.Numerics by its full name.
    /// </summary>
    public static readonly ITweenValue<Vector2> Vector2 = new Vector2Value();
    public static readonly ITweenValue<Vector3> Vector3 = new Vector3Value();
    public static readonly ITweenValue<Vector4> Vector4 = new Vector4Value();
    public static readonly ITweenValue<Quaternion> Quaternion = new QuaternionValue();

    private sealed class FloatValue : ITweenValue<float>
    {
        public float Lerp(float from, float to, float t) => from + ((to - from) * t);

        /// <summary>
        /// From 0 to 10 in cycle 2 at progress 0.3, Lerp gives 3 and this adds 20, giving 23.
        /// </summary>
        public float Offset(float value, float from, float to, int cycles) => value + ((to - from) * cycles);
    }

    private sealed class DoubleValue : ITweenValue<double>
    {
        /// <summary>
        /// Progress arrives as a float, so its steps are no finer than single precision even though
        /// the result is a double.
        /// </summary>
        public double Lerp(double from, double to, float t) => from + ((to - from) * t);

        public double Offset(double value, double from, double to, int cycles) => value + ((to - from) * cycles);
    }

    private sealed class IntValue : ITweenValue<int>
    {
        // Rounded, so a counter shows every whole value it passes and lands exactly on its end.
        public int Lerp(int from, int to, float t) => (int)Math.Round(from + (((double)to - from) * t));

        public int Offset(int value, int from, int to, int cycles) => value + ((to - from) * cycles);
    }

    private sealed class LongValue : ITweenValue<long>
    {
        /// <summary>
        /// Adding the start as a long returns it exactly at t = 0, however large. Math.Round sends
        /// halves to the even number: 10 to 15 at 0.5 gives 12.
        /// </summary>
        public long Lerp(long from, long to, float t) => from + (long)Math.Round(((double)to - from) * t);

        /// <summary>
        /// Stays in 64-bit integers, so no rounding enters between cycles.
        /// </summary>
        public long Offset(long value, long from, long to, int cycles) => value + ((to - from) * cycles);
    }

    private sealed class Vector2Value : ITweenValue<Vector2>
    {
        public Vector2 Lerp(Vector2 from, Vector2 to, float t) => System.Numerics.Vector2.Lerp(from, to, t);

        public Vector2 Offset(Vector2 value, Vector2 from, Vector2 to, int cycles) => value + ((to - from) * cycles);
    }

    private sealed class Vector3Value : ITweenValue<Vector3>
    {
        public Vector3 Lerp(Vector3 from, Vector3 to, float t) => System.Numerics.Vector3.Lerp(from, to, t);

        public Vector3 Offset(Vector3 value, Vector3 from, Vector3 to, int cycles) => value + ((to - from) * cycles);
    }

    private sealed class Vector4Value : ITweenValue<Vector4>
    {
        public Vector4 Lerp(Vector4 from, Vector4 to, float t) => System.Numerics.Vector4.Lerp(from, to, t);

        public Vector4 Offset(Vector4 value, Vector4 from, Vector4 to, int cycles) => value + ((to - from) * cycles);
    }

    private sealed class QuaternionValue : ITweenValue<Quaternion>
    {
        /// <summary>
        /// Slerp takes the shorter arc, so a turn of more than 180 degrees needs several tweens.
        /// </summary>
        public Quaternion Lerp(Quaternion from, Quaternion to, float t) => System.Numerics.Quaternion.Slerp(from, to, t);

        // A rotation does not accumulate by repetition; every cycle turns the same way.
        public Quaternion Offset(Quaternion value, Quaternion from, Quaternion to, int cycles) => value;
    }
}
