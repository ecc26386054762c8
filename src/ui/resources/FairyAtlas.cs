using Delivery.Operations;
using Delivery.Runtime;
using Engine.Assets;
using Engine.Logging;
using Engine.Tasks;
using Toolkit;

namespace Sorvane.UI.Resources;

/// <summary>
/// One atlas file of a UI package: where its texture is loaded from, the toolkit's atlas item once the toolkit asked
/// for it, and the texture while it is loaded. The atlas manager owns the texture: the toolkit never destroys it.
/// </summary>
[Serializable]
public sealed class FairyAtlas
{
    public string filename = string.Empty;

    public string packagename = string.Empty;

    /// <summary>The toolkit's atlas item; bound when the toolkit asks for the atlas.</summary>
    [NonSerialized]
    public PackageItem? item;

    /// <summary>The content address of the atlas texture; loaded on demand, never ahead with the manager.</summary>
    public AssetReference textureRef;

    [NonSerialized]
    public Texture? texture;

    public bool preload;

    public int[] refPanelIndices = [];

    [NonSerialized]
    private OperationHandle<Texture> _handle;

    [NonSerialized]
    private bool _loadFailed;

    // Completed when the load in progress ends, or when it is released before it ends.
    [NonSerialized]
    private GameTaskCompletionSource? _arrived;

    public bool IsUnused => refPanelIndices.Length == 0;

    /// <summary>The reference holds a load, in progress or done.</summary>
    public bool IsLoading => _handle.IsValid() && !_handle.IsDone;

    /// <summary>The last load of the texture failed; the next load tries again.</summary>
    public bool LoadFailed => _loadFailed;

    public bool HasTextureRef => !string.IsNullOrEmpty(textureRef.Address);

    /// <summary>Loads the texture when no load is held; with <paramref name="reloadItem"/> hands it to the bound item.</summary>
    public async GameTask LoadTexture(bool reloadItem = false)
    {
        if (!HasTextureRef || _handle.IsValid() || !ContentDelivery.IsStarted)
        {
            return;
        }

        _loadFailed = false;
        var handle = ContentDelivery.Current.LoadAssetAsync<Texture>(textureRef.Address!);
        _handle = handle;
        var arrived = new GameTaskCompletionSource();
        _arrived = arrived;
        handle.Completed += _ => arrived.TrySetResult();
        await arrived.Task;
        if (ReferenceEquals(_arrived, arrived))
        {
            _arrived = null;
        }

        if (handle.IsValid() && handle.Status == OperationStatus.Failed)
        {
            var failure = handle.OperationException;

            // A failed load is dropped, so the next request for this atlas tries again instead of finding a dead load.
            if (_handle.Equals(handle))
            {
                _handle = default;
                _loadFailed = true;
            }

            handle.Release();
            throw new InvalidOperationException($"The atlas '{filename}' of UI package '{packagename}' could not be loaded from '{textureRef.Address}': {failure?.Message}", failure);
        }

        if (!_handle.Equals(handle))
        {
            // Released while it was loading: the texture is not wanted any more.
            if (handle.IsValid())
            {
                handle.Release();
            }

            return;
        }

        texture = handle.Result;
        if (reloadItem && item is not null)
        {
            if (item.texture is { } tex)
            {
                tex.destroyMethod = DestroyMethod.None;
                tex.Reload(texture, null, texture.Width, texture.Height);
            }
            else
            {
                var made = new NTexture(null, item.width, item.height) { destroyMethod = DestroyMethod.None };
                item.texture = made;
                made.Reload(texture, null, texture.Width, texture.Height);
            }
        }
    }

    /// <summary>Releases the texture; the item's toolkit texture drops its native texture and stays ready for a reload.</summary>
    public void ReleaseTexture()
    {
        _arrived?.TrySetResult();
        _arrived = null;
        if (_handle.IsValid())
        {
            var handle = _handle;
            _handle = default;
            try
            {
                handle.Release();
            }
            catch (InvalidOperationException e)
            {
                Log.Warning($"Releasing the atlas '{filename}' failed: {e.Message}");
            }
        }

        texture = null;
        if (item?.texture is { } tex)
        {
            tex.Unload();
        }
    }

    public void Dispose()
    {
        item = null;
        ReleaseTexture();
    }
}
