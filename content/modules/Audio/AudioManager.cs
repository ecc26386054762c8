namespace Audio;

/// <summary>The game's sound settings, applied by the audio layer when it plays.</summary>
public static class AudioManager
{
    public static float MusicVolume { get; set; } = 1f;

    public static float EffectsVolume { get; set; } = 1f;
}
