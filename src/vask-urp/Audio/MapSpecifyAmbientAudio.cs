using Engine.Audio;
using Engine.Core;
using Sorvane.Core.Events;

namespace Sorvane.VaskUrp.Audio;

/// <summary>
/// One ambience of a map, on an object with a <see cref="SoundEmitter"/> and an <see cref="AmbientEmitter"/>: silent
/// and heard by no chosen listener until the game asks for its sound event by name
/// (<see cref="PlayMapSpecifyAmbientAudio"/>); then it announces itself (<see cref="MapSpecifyAmbientAudioActivate"/>)
/// so it can be linked to its listener, and plays. Silent again after a matching stop or when disabled.
/// </summary>
public sealed class MapSpecifyAmbientAudio : MonoBehaviour
{
    private SoundEmitter? _emitter;
    private AmbientEmitter? _ambient;
    private readonly List<GameObject> _links = [];

    public SoundEmitter? Emitter => _emitter;

    public AmbientEmitter? Ambient => _ambient;

    /// <summary>Announces this ambience, then starts its sound over (stopping it at once first when it plays).</summary>
    public void PlayAudio()
    {
        MapSpecifyAmbientAudioActivate? shared = null;
        MapSpecifyAmbientAudioActivate.Fire(e =>
        {
            shared = e;
            e.ambient = this;
        });

        // The shared payload would otherwise hold this component until the next firing, past its object's end.
        shared!.ambient = null;
        if (_ambient is null)
        {
            return;
        }

        if (_ambient.IsPlaying)
        {
            _ambient.Stop(0f);
        }

        _ambient.Post();
    }

    /// <summary>Stops the sound at once, if one is playing, and forgets it.</summary>
    public void HaltPlay()
    {
        if (_ambient is not null && _ambient.PlayingId != SoundEngine.InvalidPlayingId)
        {
            _ambient.Stop(0f);
        }
    }

    /// <summary>
    /// Unlinks every listener from this object in the sound engine: those of the emitter's list and any linked to it
    /// directly (as <see cref="MapAudioListener.SetUpSpecifyEmitter"/> does), then empties the list.
    /// </summary>
    public void ClearListeners()
    {
        if (_emitter is not null)
        {
            foreach (var listener in _emitter.listenerList)
            {
                if (listener is not null)
                {
                    SoundEngine.RemoveListener(GameObject, listener.GameObject);
                }
            }

            _emitter.listenerList.Clear();
        }

        // A link not entered in the list would otherwise stay, and a later listener would share the sound with it.
        _links.Clear();
        _links.AddRange(SoundEngine.GetListeners(GameObject));
        foreach (var linked in _links)
        {
            SoundEngine.RemoveListener(GameObject, linked);
        }

        _links.Clear();
    }

    protected override void Awake()
    {
        _emitter = GetComponent<SoundEmitter>();
        if (_emitter is not null)
        {
            _emitter.IsEnvironmentAware = false;
        }

        // An emitter enabled before this woke has linked its list already: empty the list and undo those links.
        ClearListeners();

        _ambient = GetComponent<AmbientEmitter>();
        if (_ambient is not null)
        {
            // An emitter enabled before this woke has posted already: end that at once, not over its fade.
            _ambient.Stop(0f);
            _ambient.Enabled = false;
        }
    }

    protected override void OnEnable() => EventHelper.On(this);

    protected override void OnDisable()
    {
        EventHelper.Off(this);
        if (_ambient is not null)
        {
            _ambient.Enabled = false;
        }

        HaltPlay();
        ClearListeners();
    }

    private void OnPlay(PlayMapSpecifyAmbientAudio e)
    {
        if (_ambient is null || _ambient.EventName.Length == 0)
        {
            return;
        }

        if (_ambient.EventName == e.ambientName)
        {
            if (e.play)
            {
                PlayAudio();
            }
            else
            {
                HaltPlay();
            }
        }
    }
}
