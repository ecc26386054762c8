using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// A sound event named in a scene or template (stored as its name): valid while a loaded bank has an event of that
/// name, posted on a scene object through the sound engine.
/// </summary>
[Serializable]
public sealed class AudioEvent
{
    public string name = string.Empty;

    public AudioEvent()
    {
    }

    public AudioEvent(string name)
    {
        this.name = name ?? string.Empty;
    }

    public string Name => name;

    /// <summary>A loaded bank has the event now.</summary>
    public bool IsValid() => name.Length > 0 && SoundEngine.FindEvent(name) is not null;

    /// <summary>Posts the event on <paramref name="gameObject"/>; the playing id, or <see cref="SoundEngine.InvalidPlayingId"/>.</summary>
    public uint Post(GameObject? gameObject) => SoundEngine.PostEvent(name, gameObject);

    public void Stop(GameObject? gameObject, float fadeSeconds = 0f) => SoundEngine.StopEvent(name, gameObject, fadeSeconds);

    public override string ToString() => name;
}
