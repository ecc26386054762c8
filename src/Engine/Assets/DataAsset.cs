using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// An object stored as content: its public fields and its public read-write properties are its stored form
/// (<see cref="DataAssetSerializer"/>); members marked <c>[JsonIgnore]</c> are run-time only.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Runs once when the asset is destroyed (unloaded); frees what the asset made at run time.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal override void DestroyNow()
    {
        try
        {
            OnDestroy();
        }
        finally
        {
            MarkDestroyed();
        }
    }
}
