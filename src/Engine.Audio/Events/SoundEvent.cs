namespace Engine.Audio;

/// <summary>What posting a sound event does.</summary>
public enum SoundAction
{
    /// <summary>Starts one of the event's sounds on the object.</summary>
    Play,

    /// <summary>Stops the voices of another event on the object (every object when posted on none).</summary>
    Stop,
}

/// <summary>Distance attenuation of a positioned event: full volume up to <see cref="MinDistance"/>, silent from <see cref="MaxDistance"/>.</summary>
public sealed record Attenuation(float MinDistance, float MaxDistance);

/// <summary>
/// A named sound event of a bank: a play action picks one of its sounds at random each post, at the event's volume
/// and pitch, on its bus; a stop action stops another event's voices with a fade.
/// </summary>
public sealed class SoundEvent
{
    public SoundEvent(string name, SoundAction action, IReadOnlyList<AudioClip> sounds, string bus = SoundEngine.MasterBus,
        float volume = 1f, float pitch = 1f, bool loop = false, Attenuation? attenuation = null, string? stopTarget = null,
        float fadeSeconds = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sounds);
        if (action == SoundAction.Play && sounds.Count == 0)
        {
            throw new ArgumentException($"Play event '{name}' has no sound.", nameof(sounds));
        }

        if (action == SoundAction.Stop && string.IsNullOrEmpty(stopTarget))
        {
            throw new ArgumentException($"Stop event '{name}' names no event to stop.", nameof(stopTarget));
        }

        if (!float.IsFinite(volume) || volume < 0 || !float.IsFinite(pitch) || pitch <= 0 || !float.IsFinite(fadeSeconds) || fadeSeconds < 0)
        {
            throw new ArgumentException($"Event '{name}': volume and fade are 0 or more, pitch is more than 0.");
        }

        if (attenuation is { } a && (!(a.MinDistance >= 0) || !(a.MaxDistance > a.MinDistance) || !float.IsFinite(a.MaxDistance)))
        {
            throw new ArgumentException($"Event '{name}': attenuation needs 0 <= min < max.");
        }

        Name = name;
        Action = action;
        Sounds = sounds;
        Bus = string.IsNullOrEmpty(bus) ? SoundEngine.MasterBus : bus;
        Volume = volume;
        Pitch = pitch;
        Loop = loop;
        Attenuation = attenuation;
        StopTarget = stopTarget;
        FadeSeconds = fadeSeconds;
    }

    public string Name { get; }

    public SoundAction Action { get; }

    public IReadOnlyList<AudioClip> Sounds { get; }

    public string Bus { get; }

    public float Volume { get; }

    public float Pitch { get; }

    public bool Loop { get; }

    /// <summary>Null for a sound heard the same everywhere (no position, no listener needed).</summary>
    public Attenuation? Attenuation { get; }

    /// <summary>For a stop action: the event whose voices it stops.</summary>
    public string? StopTarget { get; }

    /// <summary>For a stop action: seconds over which the stopped voices fade out.</summary>
    public float FadeSeconds { get; }

    public bool IsPositioned => Attenuation is not null;

    public override string ToString() => Name;
}
