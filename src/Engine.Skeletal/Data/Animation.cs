namespace Engine.Skeletal;

/// <summary>A named animation: timelines of bone rotation, translation and scale over <see cref="Duration"/> seconds.</summary>
public sealed class Animation
{
    internal Animation(string name, IReadOnlyList<Timeline> timelines)
    {
        Name = name;
        Timelines = timelines;
        Duration = timelines.Count == 0 ? 0 : timelines.Max(t => t.Times[^1]);
    }

    public string Name { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>The time of the last key of any timeline.</summary>
    public float Duration { get; }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/>, <paramref name="alpha"/> of the way from its current pose.</summary>
    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        // Indexed: a foreach over the interface would box its enumerator on every pose of every skeleton.
        var timelines = Timelines;
        for (var i = 0; i < timelines.Count; i++)
        {
            timelines[i].Apply(skeleton, time, alpha);
        }
    }
}

public enum CurveType
{
    /// <summary>Straight from this key's value to the next one's.</summary>
    Linear = 0,

    /// <summary>This key's value until the next key.</summary>
    Stepped = 1,
}

public enum TimelineKind
{
    /// <summary>Degrees added to the bone's setup rotation.</summary>
    Rotate = 0,

    /// <summary>Units added to the bone's setup position.</summary>
    Translate = 1,

    /// <summary>Factors the bone's setup scale is multiplied by.</summary>
    Scale = 2,
}

/// <summary>
/// Keys of one bone property. Values are relative to the setup pose (rotation and translation added, scale
/// multiplied), so one animation fits every skin of a skeleton. Before the first key the first value holds, after the
/// last key the last.
/// </summary>
public sealed class Timeline
{
    internal Timeline(TimelineKind kind, int boneIndex, float[] times, float[] x, float[] y, CurveType[] curves)
    {
        Kind = kind;
        BoneIndex = boneIndex;
        Times = times;
        X = x;
        Y = y;
        Curves = curves;
    }

    public TimelineKind Kind { get; }

    public int BoneIndex { get; }

    /// <summary>Key times in seconds, rising.</summary>
    public float[] Times { get; }

    /// <summary>The angle (rotate), x (translate) or x factor (scale) of each key.</summary>
    public float[] X { get; }

    /// <summary>The y (translate) or y factor (scale) of each key; unused for rotate.</summary>
    public float[] Y { get; }

    /// <summary>How each key leads to the next.</summary>
    public CurveType[] Curves { get; }

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        var bone = skeleton.Bones[BoneIndex];
        var data = bone.Data;
        var (x, y) = ValueAt(time);
        switch (Kind)
        {
            case TimelineKind.Rotate:
                bone.Rotation += Turn(bone.Rotation, data.Rotation + x) * alpha;
                break;
            case TimelineKind.Translate:
                bone.X += (data.X + x - bone.X) * alpha;
                bone.Y += (data.Y + y - bone.Y) * alpha;
                break;
            case TimelineKind.Scale:
                bone.ScaleX += (data.ScaleX * x - bone.ScaleX) * alpha;
                bone.ScaleY += (data.ScaleY * y - bone.ScaleY) * alpha;
                break;
        }
    }

    /// <summary>The keyed value at <paramref name="time"/>.</summary>
    public (float X, float Y) ValueAt(float time)
    {
        var times = Times;
        if (time <= times[0])
        {
            return (X[0], Y[0]);
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return (X[last], Y[last]);
        }

        // The key at or before the time: the last whose time is not after it.
        var i = Array.BinarySearch(times, time);
        i = i >= 0 ? i : ~i - 1;
        if (Curves[i] == CurveType.Stepped)
        {
            return (X[i], Y[i]);
        }

        var t = (time - times[i]) / (times[i + 1] - times[i]);
        return Kind == TimelineKind.Rotate
            ? (X[i] + (X[i + 1] - X[i]) * t, 0)
            : (X[i] + (X[i + 1] - X[i]) * t, Y[i] + (Y[i + 1] - Y[i]) * t);
    }

    /// <summary>The shortest turn from <paramref name="from"/> to <paramref name="to"/> degrees, in (-180, 180].</summary>
    private static float Turn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
