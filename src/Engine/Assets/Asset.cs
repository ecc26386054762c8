using Engine.Core;

namespace Engine.Assets;

/// <summary>Base of loaded assets: text, textures, data assets and templates.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Where the asset was loaded from; what a template written from a live object stores for it.</summary>
    public AssetReference Reference { get; set; }

    /// <summary>Frees what the asset holds; runs once, when the asset is destroyed.</summary>
    protected virtual void OnDestroyAsset()
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        try
        {
            OnDestroyAsset();
        }
        finally
        {
            MarkDestroyed();
        }
    }
}
