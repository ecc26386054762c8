using Delivery.Operations;
using Delivery.Runtime;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;

namespace Sorvane.UI.Canvas;

/// <summary>
/// An ordered list of layer containers for screens drawn with the engine's canvases: a new UI object goes into the
/// layer that its own local z names (rounded down), as authored in its template. Main thread only.
/// </summary>
public sealed class CanvasCollections : MonoBehaviour
{
    public const string LayerNotFoundMessage = "Can not find the layer";

    /// <summary>A name for the collection, for the game's modules.</summary>
    public string key = string.Empty;

    /// <summary>The layer containers; the position in the list is the layer index.</summary>
    public List<Transform> canvases = [];

    /// <summary>A copy of <paramref name="template"/> under its layer's container, its local placement kept; none when the layer is missing.</summary>
    public GameObject? NewPanelToCanvas(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (LayerContainer(template.Transform) is not { } layer)
        {
            Log.Error(LayerNotFoundMessage);
            return null;
        }

        return Instantiate(template, layer, worldPositionStays: false);
    }

    /// <summary>Makes the referenced template through the asset layer and moves the result into its layer when it arrives.</summary>
    public void NewPanelToCanvas(AssetReference reference)
    {
        if (string.IsNullOrEmpty(reference.Address))
        {
            Log.Error($"Canvas collection '{key}': the asset reference {reference} names no address.");
            return;
        }

        var handle = ContentDelivery.Current.InstantiateAsync(reference.Address);
        handle.Completed += Place;
    }

    private void Place(OperationHandle<GameObject> handle)
    {
        if (handle.Status != OperationStatus.Succeeded || !EngineObject.IsAlive(handle.Result))
        {
            Log.Error($"Canvas collection '{key}': {handle.DebugName} failed: {handle.OperationException?.Message ?? "no object"}");
            handle.Release();
            return;
        }

        var made = handle.Result;
        if (LayerContainer(made.Transform) is { } layer && EngineObject.IsAlive(this))
        {
            made.Transform.SetParent(layer, worldPositionStays: true);
        }
        else
        {
            Log.Error(LayerNotFoundMessage);
        }
    }

    private Transform? LayerContainer(Transform placed)
    {
        var z = placed.LocalPosition.Z;
        if (float.IsNaN(z))
        {
            return null;
        }

        var layer = Math.Floor(z);
        return layer >= 0 && layer < canvases.Count && canvases[(int)layer] is { } container && EngineObject.IsAlive(container)
            ? container
            : null;
    }
}
