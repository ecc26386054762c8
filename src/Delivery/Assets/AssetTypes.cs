namespace Delivery.Assets;

/// <summary>The decoders a delivery system knows, by catalog type name.</summary>
public sealed class AssetTypes
{
    private readonly Dictionary<string, AssetDecoder> _decoders = new(StringComparer.Ordinal);

    public AssetTypes()
    {
        Register(new BytesDecoder());
        Register(new TextDecoder());
        Register(new DataAssetDecoder());
        Register(new TextAssetDecoder());
        Register(new TextureDecoder());
        Register(new TemplateDecoder());
        Register(new AnimationClipDecoder());
        Register(new AudioClipDecoder());
        Register(new SoundBankDecoder());
    }

    /// <summary>Adds or replaces the decoder of its type name.</summary>
    public void Register(AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        _decoders[decoder.TypeName] = decoder;
    }

    public AssetDecoder? Find(string typeName) => _decoders.GetValueOrDefault(typeName);

    /// <summary>The result type of a catalog type name; object for names no decoder knows (loads of them fail).</summary>
    public Type ResultTypeOf(string typeName) => _decoders.TryGetValue(typeName, out var d) ? d.ResultType : typeof(object);

    private sealed class BytesDecoder : AssetDecoder
    {
        public override string TypeName => "Bytes";

        public override Type ResultType => typeof(byte[]);

        public override object Decode(AssetSource source) => source.Bytes;
    }

    private sealed class TextDecoder : AssetDecoder
    {
        public override string TypeName => "Text";

        public override Type ResultType => typeof(string);

        public override object Decode(AssetSource source) => System.Text.Encoding.UTF8.GetString(source.Bytes);
    }
}
