using Engine.Assets;

namespace Delivery.Assets;

/// <summary>Stored data assets: the engine's JSON form, read into the asset type it names.</summary>
public sealed class DataAssetDecoder : AssetDecoder
{
    public override string TypeName => "DataAsset";

    public override Type ResultType => typeof(DataAsset);

    public override object Decode(AssetSource source) => Decode(source, source.Bytes);

    public override object Decode(AssetSource source, ReadOnlySpan<byte> bytes) => DataAssetSerializer.Read(bytes, source.Name);

    public override object Decode(AssetSource source, Stream bytes) => DataAssetSerializer.Read(bytes, source.Name);

    /// <summary>The asset is read into objects of its own; nothing points into the bytes afterwards.</summary>
    public override bool DecodesFromBuffer => true;

    /// <summary>
    /// Reading JSON into plain fields and the assets' after-read callbacks (which rebuild lookups from those fields)
    /// need nothing of the main thread; large tables then decode side by side.
    /// </summary>
    public override bool DecodesOffMainThread => true;
}
