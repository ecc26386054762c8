using Engine.Assets;

namespace Delivery.Assets;

/// <summary>Stored data assets: the engine's JSON form, read into the asset type it names.</summary>
public sealed class DataAssetDecoder : AssetDecoder
{
    public override string TypeName => "DataAsset";

    public override Type ResultType => typeof(DataAsset);

    public override object Decode(AssetSource source) => DataAssetSerializer.Read(source.Bytes, source.Name);
}
