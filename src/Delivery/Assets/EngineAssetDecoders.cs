using Engine.Assets;
using Engine.Templates;

namespace Delivery.Assets;

/// <summary>Raw bytes readable as text: module images, package descriptions, tables in text form.</summary>
public sealed class TextAssetDecoder : AssetDecoder
{
    public override string TypeName => "TextAsset";

    public override Type ResultType => typeof(TextAsset);

    public override object Decode(AssetSource source) =>
        new TextAsset(source.Bytes, source.Name) { Reference = AssetReference.FromAddress(source.Address) };
}

/// <summary>PNG and JPEG images, decoded to RGBA pixels; the graphics layer uploads them when drawn.</summary>
public sealed class TextureDecoder : AssetDecoder
{
    public override string TypeName => "Texture2D";

    public override Type ResultType => typeof(Texture);

    public override object Decode(AssetSource source)
    {
        var texture = Texture.Decode(source.Bytes, source.Name);
        texture.Reference = AssetReference.FromAddress(source.Address);
        return texture;
    }
}

/// <summary>Object templates: JSON trees of scene objects, instantiated by <see cref="ObjectTemplateInstantiator"/>.</summary>
public sealed class TemplateDecoder : AssetDecoder
{
    public override string TypeName => "Template";

    public override Type ResultType => typeof(ObjectTemplate);

    public override object Decode(AssetSource source)
    {
        var template = ObjectTemplate.Parse(source.Bytes, source.Name);
        template.Reference = AssetReference.FromAddress(source.Address);
        return template;
    }
}
