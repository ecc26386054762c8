namespace Engine.Skeletal;

/// <summary>How long the change from one animation to another blends, per pair, shared by every state of a skeleton kind.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(Animation From, Animation To), float> _mixes = [];

    public AnimationStateData(SkeletonData skeletonData)
    {
        SkeletonData = skeletonData ?? throw new ArgumentNullException(nameof(skeletonData));
    }

    public SkeletonData SkeletonData { get; }

    /// <summary>Seconds of blending between a pair that has no mix of its own (0: a cut).</summary>
    public float DefaultMix { get; set; }

    public void SetMix(string fromName, string toName, float duration) =>
        SetMix(Find(fromName), Find(toName), duration);

    public void SetMix(Animation from, Animation to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        _mixes[(from, to)] = duration;
    }

    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    internal Animation Find(string name) =>
        SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"Skeleton '{SkeletonData.Name}' has no animation '{name}'.", nameof(name));
}
