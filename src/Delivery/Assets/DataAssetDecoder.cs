using Engine.Assets;

namespace Delivery.Assets;

/// <summary>Stored data assets: the engine's JSON form, read into the asset type it names.</summary>
public sealed class DataAssetDecoder : AssetDecoder
{
    public override string TypeName => "DataAsset";

    public override Type ResultType => typeof(DataAsset);

    public override object Decode(AssetSource source) => DataAssetSerializer.Read(source.Bytes, source.Name);

    /// <summary>
    /// Reading JSON into plain fields and the assets' after-read callbacks (which rebuild lookups from those fields)
    /// need nothing of the main thread; large tables then decode side by side.
    /// </summary>
    public override bool DecodesOffMainThread => true;
}
