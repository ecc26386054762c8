using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The sound side of a scene object: its list of listeners, linked in the engine when the component is enabled,
/// and whether it takes part in environment effects.
/// </summary>
public sealed class SoundEmitter : MonoBehaviour
{
    /// <summary>Listeners linked to this object when the component is enabled; empty: the default listeners hear it.</summary>
    public List<AudioListener> listenerList = [];

    [SerializeField]
    private bool _isEnvironmentAware = true;

    /// <summary>
    /// Whether the object's sounds go through the environment effects of the places it is in. The mixer has no
    /// environment effects yet, so this only records the choice.
    /// </summary>
    public bool IsEnvironmentAware
    {
        get => _isEnvironmentAware;
        set => _isEnvironmentAware = value;
    }

    protected override void OnEnable()
    {
        foreach (var listener in listenerList)
        {
            if (listener)
            {
                SoundEngine.AddListener(GameObject, listener.GameObject);
            }
        }
    }

    protected override void OnDestroy() => SoundEngine.StopAll(GameObject);
}
