using Engine.Audio;
using Engine.Core;
using Engine.Rendering;

namespace Sorvane.VaskUrp.Audio;

/// <summary>The map's ears: links a chosen ambience to its listener, so this listener alone hears it.</summary>
public sealed class MapAudioListener : MonoBehaviour
{
    /// <summary>The camera the map is seen through (the main camera when the scene sets none); for the game's modules.</summary>
    public Camera? targetCam;

    /// <summary>The listener that hears the chosen ambiences (the one on this object when the scene sets none).</summary>
    public AudioListener? listener;

    /// <summary>Takes <paramref name="ambAudio"/> from whoever heard it and links it to this listener alone.</summary>
    public void SetUpSpecifyEmitter(MapSpecifyAmbientAudio ambAudio)
    {
        ArgumentNullException.ThrowIfNull(ambAudio);
        ambAudio.ClearListeners();
        SoundEngine.AddListener(ambAudio.GameObject, listener ? listener!.GameObject : GameObject);
    }

    protected override void Awake()
    {
        if (!listener)
        {
            listener = GetComponent<AudioListener>();
        }

        if (!targetCam)
        {
            targetCam = Camera.Main;
        }
    }
}
