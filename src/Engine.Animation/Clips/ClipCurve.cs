using System.Numerics;

namespace Engine.Animation;

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum ClipProperty
{
    /// <summary>The local position (three values).</summary>
    Position,

    /// <summary>The local rotation: Euler angles in degrees (three values) or a quaternion x, y, z, w (four).</summary>
    Rotation,

    /// <summary>The local scale (three values).</summary>
    Scale,

    /// <summary>Whether the object is active (one value, on above 0.5; never blended).</summary>
    Active,

    /// <summary>A field or property of a component of the object, named by <see cref="ClipCurve.Component"/> and <see cref="ClipCurve.Member"/>.</summary>
    Member,
}

/// <summary>How a curve moves from one key to the next.</summary>
public enum ClipInterpolation
{
    /// <summary>A straight line between keys.</summary>
    Linear,

    /// <summary>The value of the earlier key holds until the next key.</summary>
    Constant,

    /// <summary>A cubic through the keys with their tangents (smooth tangents where a key gives none).</summary>
    Smooth,
}

/// <summary>One key of a curve: a time in seconds and a value of up to four numbers; tangents only for smooth curves.</summary>
public readonly record struct ClipKey(float Time, Vector4 Value, Vector4? InTangent = null, Vector4? OutTangent = null)
{
    public ClipKey(float time, float value)
        : this(time, new Vector4(value, 0, 0, 0))
    {
    }

    public ClipKey(float time, Vector3 value)
        : this(time, new Vector4(value, 0))
    {
    }
}

/// <summary>
/// A keyed value over the time of a clip, bound by path and property to an object under the player's object.
/// The keys are copied into flat arrays, so sampling allocates nothing.
/// </summary>
public sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Vector4[] _inTangents;
    private readonly Vector4[] _outTangents;

    /// <param name="path">"/"-separated child names from the player's object to the target; empty for the object itself.</param>
    /// <param name="dimension">How many of each key's four numbers count (1 to 4).</param>
    /// <param name="component">For <see cref="ClipProperty.Member"/>: the component's type name (full or plain).</param>
    /// <param name="member">For <see cref="ClipProperty.Member"/>: the field or property, with ".x" to ".w" (or ".r" to ".a") for one number of a vector.</param>
    public ClipCurve(string path, ClipProperty property, int dimension, IReadOnlyList<ClipKey> keys,
        ClipInterpolation interpolation = ClipInterpolation.Linear, string? component = null, string? member = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (dimension is < 1 or > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(dimension), dimension, "A curve has one to four numbers per key.");
        }

        if (keys.Count == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        if (property == ClipProperty.Member && (string.IsNullOrEmpty(component) || string.IsNullOrEmpty(member)))
        {
            throw new ArgumentException("A member curve names its component type and member.");
        }

        var expected = ExpectedDimension(property);
        if (expected != 0 && dimension != expected && !(property == ClipProperty.Rotation && dimension == 4))
        {
            throw new ArgumentException($"A {property} curve has {expected} numbers per key, not {dimension}.", nameof(dimension));
        }

        Path = path.Trim('/');
        Property = property;
        Dimension = dimension;
        Interpolation = interpolation;
        Component = property == ClipProperty.Member ? component : null;
        Member = property == ClipProperty.Member ? member : null;

        _times = new float[keys.Count];
        _values = new Vector4[keys.Count];
        _inTangents = new Vector4[keys.Count];
        _outTangents = new Vector4[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (!float.IsFinite(key.Time) || key.Time < 0)
            {
                throw new ArgumentException($"Key {i} has time {key.Time}; times are finite and not negative.", nameof(keys));
            }

            if (i > 0 && key.Time <= _times[i - 1])
            {
                throw new ArgumentException($"Key {i} at {key.Time} s does not come after key {i - 1} at {_times[i - 1]} s.", nameof(keys));
            }

            _times[i] = key.Time;
            _values[i] = key.Value;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            var auto = AutoTangent(i);
            _inTangents[i] = keys[i].InTangent ?? auto;
            _outTangents[i] = keys[i].OutTangent ?? auto;
        }
    }

    public string Path { get; }

    public ClipProperty Property { get; }

    public int Dimension { get; }

    public ClipInterpolation Interpolation { get; }

    public string? Component { get; }

    public string? Member { get; }

    public int KeyCount => _times.Length;

    public ClipKey GetKey(int index) => new(_times[index], _values[index], _inTangents[index], _outTangents[index]);

    /// <summary>Time of the last key.</summary>
    public float EndTime => _times[^1];

    /// <summary>The value at <paramref name="time"/> seconds; before the first key and after the last, those keys' values.</summary>
    public Vector4 Evaluate(float time)
    {
        var times = _times;
        if (time <= times[0] || times.Length == 1)
        {
            return _values[0];
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return _values[last];
        }

        // The last key before or at the time.
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = _values[lo];
        var b = _values[hi];
        switch (Interpolation)
        {
            case ClipInterpolation.Constant:
                return a;
            case ClipInterpolation.Linear:
                return Vector4.Lerp(a, b, (time - times[lo]) / (times[hi] - times[lo]));
            default:
            {
                var span = times[hi] - times[lo];
                var t = (time - times[lo]) / span;
                var t2 = t * t;
                var t3 = t2 * t;
                var h00 = (2 * t3) - (3 * t2) + 1;
                var h10 = t3 - (2 * t2) + t;
                var h01 = (-2 * t3) + (3 * t2);
                var h11 = t3 - t2;
                return (h00 * a) + (h10 * span * _outTangents[lo]) + (h01 * b) + (h11 * span * _inTangents[hi]);
            }
        }
    }

    /// <summary>Numbers per key that a property takes; 0 for members, whose type decides.</summary>
    internal static int ExpectedDimension(ClipProperty property) => property switch
    {
        ClipProperty.Position or ClipProperty.Rotation or ClipProperty.Scale => 3,
        ClipProperty.Active => 1,
        _ => 0,
    };

    // Smooth tangents: the slope between the neighbours (flat at the ends), the usual choice of keyframe editors.
    private Vector4 AutoTangent(int i)
    {
        if (_times.Length < 2 || i == 0 || i == _times.Length - 1)
        {
            return Vector4.Zero;
        }

        return (_values[i + 1] - _values[i - 1]) / (_times[i + 1] - _times[i - 1]);
    }
}
