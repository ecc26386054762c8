using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Posts one named sound event on its object while it is enabled (each enable posts it again) and stops it
/// when disabled, after <see cref="StopFadeSeconds"/>.
/// </summary>
public sealed class AmbientEmitter : MonoBehaviour
{
    [SerializeField]
    private string _eventName = string.Empty;

    [SerializeField]
    private float _stopFadeSeconds;

    public string EventName
    {
        get => _eventName;
        set => _eventName = value ?? string.Empty;
    }

    public float StopFadeSeconds
    {
        get => _stopFadeSeconds;
        set => _stopFadeSeconds = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A fade is 0 or more seconds.");
    }

    /// <summary>The id of the voice it posted, or <see cref="SoundEngine.InvalidPlayingId"/>.</summary>
    public uint PlayingId { get; private set; }

    public bool IsPlaying => PlayingId != SoundEngine.InvalidPlayingId && SoundEngine.IsPlaying(PlayingId);

    /// <summary>Posts the event on this object; an emitter without an event name plays nothing.</summary>
    public uint Post()
    {
        PlayingId = _eventName.Length == 0 ? SoundEngine.InvalidPlayingId : SoundEngine.PostEvent(_eventName, GameObject);
        return PlayingId;
    }

    /// <summary>Stops the posted voice (fading over <paramref name="fadeSeconds"/>) and forgets its id.</summary>
    public void Stop(float fadeSeconds = 0f)
    {
        if (PlayingId != SoundEngine.InvalidPlayingId)
        {
            SoundEngine.StopPlayingId(PlayingId, fadeSeconds);
            PlayingId = SoundEngine.InvalidPlayingId;
        }
    }

    protected override void OnEnable() => Post();

    protected override void OnDisable() => Stop(_stopFadeSeconds);
}
