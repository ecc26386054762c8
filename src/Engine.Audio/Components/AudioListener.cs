using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// A place sounds are heard from. A default listener (the default) hears every emitter that has no listener
/// linked to it; any object can also be linked to an emitter with <see cref="SoundEngine.AddListener"/>.
/// </summary>
public sealed class AudioListener : MonoBehaviour
{
    [SerializeField]
    private bool _isDefault = true;

    public bool IsDefault
    {
        get => _isDefault;
        set
        {
            _isDefault = value;
            if (IsActiveAndEnabled)
            {
                Refresh(value);
            }
        }
    }

    protected override void OnEnable() => Refresh(_isDefault);

    protected override void OnDisable() => Refresh(false);

    private void Refresh(bool listed)
    {
        if (listed)
        {
            SoundEngine.AddDefaultListener(this);
        }
        else
        {
            SoundEngine.RemoveDefaultListener(this);
        }
    }
}
