using Engine.Assets;

namespace Engine.Animation;

/// <summary>
/// A keyframe clip: named curves over the transforms, activity and component values of an object and its
/// descendants, with a length and a looping flag. Played through a <see cref="ClipPlayer"/>; loaded from content
/// as the catalog type <see cref="CatalogTypeName"/> (the JSON form <see cref="ClipReader"/> reads).
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>The type name catalogs give clip assets.</summary>
    public const string CatalogTypeName = "AnimationClip";

    /// <summary>The file extension of clip sources in the content.</summary>
    public const string FileExtension = ".anim";

    private readonly ClipCurve[] _curves;

    /// <param name="length">Seconds; null takes the time of the latest key.</param>
    public AnimationClip(string name, IEnumerable<ClipCurve> curves, float? length = null, bool isLooping = false, float frameRate = 60f)
    {
        ArgumentNullException.ThrowIfNull(curves);
        _curves = [.. curves];
        var end = 0f;
        foreach (var curve in _curves)
        {
            end = MathF.Max(end, curve.EndTime);
        }

        var chosen = length ?? end;
        if (!float.IsFinite(chosen) || chosen < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is finite and not negative.");
        }

        if (!float.IsFinite(frameRate) || frameRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "A clip's frame rate is more than 0.");
        }

        Name = name ?? string.Empty;
        Length = chosen;
        IsLooping = isLooping;
        FrameRate = frameRate;
    }

    /// <summary>Seconds from the start to the end of one pass.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end and never ends by itself.</summary>
    public bool IsLooping { get; }

    /// <summary>The frame rate it was authored at (keys need not sit on frames).</summary>
    public float FrameRate { get; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    internal ClipCurve[] CurveArray => _curves;

    /// <summary>Reads a clip from its JSON source; <paramref name="name"/> is used when the source names none.</summary>
    public static AnimationClip Parse(ReadOnlySpan<byte> json, string name) => ClipReader.Read(json, name);

    public static AnimationClip Parse(string json, string name) => ClipReader.Read(System.Text.Encoding.UTF8.GetBytes(json), name);
}
