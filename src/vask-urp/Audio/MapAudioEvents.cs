using Sorvane.Core.Events;

namespace Sorvane.VaskUrp.Audio;

/// <summary>
/// Fired by a map ambience as it starts, so the map's listener side can link it (for example with
/// <see cref="MapAudioListener.SetUpSpecifyEmitter"/>) before its sound is posted.
/// </summary>
public sealed class MapSpecifyAmbientAudioActivate : TEventBase<MapSpecifyAmbientAudioActivate>
{
    public MapSpecifyAmbientAudio? ambient;

    public override void Init() => ambient = null;
}

/// <summary>Starts (<see cref="play"/>) or stops every map ambience whose sound event is named <see cref="ambientName"/>.</summary>
public sealed class PlayMapSpecifyAmbientAudio : TEventBase<PlayMapSpecifyAmbientAudio>
{
    public string ambientName = string.Empty;

    public bool play;
}

internal static class MapAudioEvents
{
    /// <summary>Forgets whoever listens to the map ambience events, so a later run does not call into this one's objects.</summary>
    public static void ResetProcessState()
    {
        new MapSpecifyAmbientAudioActivate().Clear();
        new PlayMapSpecifyAmbientAudio().Clear();
    }
}
