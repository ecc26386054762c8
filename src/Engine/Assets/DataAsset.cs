namespace Engine.Assets;

/// <summary>
/// An object stored as content: its public fields and its public read-write properties are its stored form
/// (<see cref="DataAssetSerializer"/>); members marked <c>[JsonIgnore]</c> are run-time only. Once read (or made
/// with <see cref="CreateInstance{T}"/>) its <see cref="OnEnable"/> runs; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> run when it is destroyed (unloaded).
/// </summary>
public abstract class DataAsset : Asset
{
    private bool _enabled;

    /// <summary>A new asset of type T with its field defaults, enabled.</summary>
    public static T CreateInstance<T>()
        where T : DataAsset => (T)CreateInstance(typeof(T));

    public static DataAsset CreateInstance(Type type)
    {
        var asset = DataAssetSerializer.Create(type);
        asset.RunEnable();
        return asset;
    }

    /// <summary>Runs once the asset is loaded (after its stored fields were read and its after-read callback ran).</summary>
    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the asset is destroyed (unloaded); frees what the asset made at run time.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void RunEnable()
    {
        if (_enabled || IsDestroyed)
        {
            return;
        }

        _enabled = true;
        OnEnable();
    }

    protected override void OnDestroyAsset()
    {
        try
        {
            if (_enabled)
            {
                _enabled = false;
                OnDisable();
            }
        }
        finally
        {
            OnDestroy();
        }
    }
}
