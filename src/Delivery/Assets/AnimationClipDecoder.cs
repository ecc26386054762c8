using Engine.Animation;
using Engine.Assets;

namespace Delivery.Assets;

/// <summary>Keyframe clips, read from their JSON source (the clip layer's <see cref="ClipReader"/> format).</summary>
public sealed class AnimationClipDecoder : AssetDecoder
{
    public override string TypeName => AnimationClip.CatalogTypeName;

    public override Type ResultType => typeof(AnimationClip);

    public override object Decode(AssetSource source)
    {
        var clip = AnimationClip.Parse(source.Bytes, source.Name);
        clip.Reference = AssetReference.FromAddress(source.Address);
        return clip;
    }

    /// <summary>Reading JSON into curves touches no scene state.</summary>
    public override bool DecodesOffMainThread => true;
}
