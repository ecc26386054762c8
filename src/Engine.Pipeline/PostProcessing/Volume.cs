using System.Numerics;
using Engine.Core;

namespace Engine.Pipeline.PostProcessing;

/// <summary>A value of a volume component and whether the volume sets it (an unset one keeps its default).</summary>
public class VolumeParameter<T>(T value, bool overrideState = false)
{
    public T Value { get; set; } = value;

    public bool OverrideState { get; set; } = overrideState;

    /// <summary>Sets the value and marks it set by this volume.</summary>
    public void Override(T value)
    {
        OverrideState = true;
        Value = value;
    }

    public override string ToString() => $"{Value}{(OverrideState ? "" : " (default)")}";
}

/// <summary>One effect of a volume's profile; an inactive one is skipped.</summary>
public abstract class VolumeComponent
{
    /// <summary>The effect is applied (the environment switches bloom and tone mapping with it).</summary>
    public bool Active { get; set; } = true;

    public virtual bool IsActive => Active;
}

/// <summary>Glow around bright parts of the image: what is above the threshold spreads and is added back.</summary>
public sealed class Bloom : VolumeComponent
{
    public VolumeParameter<float> Threshold { get; } = new(0.9f);

    public VolumeParameter<float> Intensity { get; } = new(0f);

    /// <summary>0 to 1: how far the glow spreads.</summary>
    public VolumeParameter<float> Scatter { get; } = new(0.7f);

    public VolumeParameter<Vector4> Tint { get; } = new(Vector4.One);

    /// <summary>Brightness at which a pixel stops adding to the glow.</summary>
    public VolumeParameter<float> Clamp { get; } = new(65472f);

    public override bool IsActive => Active && Intensity.Value > 0f;
}

public enum TonemappingMode
{
    None = 0,
    Neutral = 1,
    ACES = 2,
}

/// <summary>The tone-mapping mode as a volume parameter.</summary>
public sealed class TonemappingModeParameter(TonemappingMode value, bool overrideState = false) : VolumeParameter<TonemappingMode>(value, overrideState);

/// <summary>Maps high-dynamic-range colour to the screen's range.</summary>
public sealed class Tonemapping : VolumeComponent
{
    public TonemappingModeParameter Mode { get; } = new(TonemappingMode.None);

    public override bool IsActive => Active && Mode.Value != TonemappingMode.None;
}

/// <summary>The effects of a volume.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = [];

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds an effect of type <typeparamref name="T"/> (one of each type).</summary>
    public T Add<T>()
        where T : VolumeComponent, new()
    {
        if (Has<T>())
        {
            throw new InvalidOperationException($"The profile already has a {typeof(T).Name}.");
        }

        var component = new T();
        _components.Add(component);
        return component;
    }

    public bool Has<T>()
        where T : VolumeComponent => TryGet<T>(out _);

    public bool TryGet<T>(out T component)
        where T : VolumeComponent
    {
        foreach (var c in _components)
        {
            if (c is T found)
            {
                component = found;
                return true;
            }
        }

        component = null!;
        return false;
    }

    public bool Remove<T>()
        where T : VolumeComponent => _components.RemoveAll(c => c is T) > 0;
}

/// <summary>
/// A post-processing volume: a profile of effects applied to the cameras that render post-processing. The
/// enabled volume of the highest priority applies (the first enabled of equal priority).
/// </summary>
public sealed class Volume : MonoBehaviour
{
    private static readonly List<Volume> s_enabled = [];

    public bool IsGlobal { get; set; } = true;

    public float Priority { get; set; }

    /// <summary>0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    public VolumeProfile? Profile { get; set; }

    /// <summary>The volume that applies now, or null.</summary>
    public static Volume? ActiveVolume
    {
        get
        {
            Volume? best = null;
            foreach (var v in s_enabled)
            {
                if (v.Profile is not null && v.Weight > 0f && (best is null || v.Priority > best.Priority))
                {
                    best = v;
                }
            }

            return best;
        }
    }

    /// <summary>Enabled volumes in the order they were enabled.</summary>
    public static IReadOnlyList<Volume> EnabledVolumes => s_enabled;

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void Reset() => s_enabled.Clear();
}
