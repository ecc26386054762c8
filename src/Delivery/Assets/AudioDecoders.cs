using Engine.Assets;
using Engine.Audio;

namespace Delivery.Assets;

/// <summary>WAV and Ogg Vorbis sounds, decoded whole to float samples.</summary>
public sealed class AudioClipDecoder : AssetDecoder
{
    public override string TypeName => AudioClip.CatalogTypeName;

    public override Type ResultType => typeof(AudioClip);

    public override object Decode(AssetSource source)
    {
        var clip = AudioClip.Decode(source.Bytes, source.Name);
        clip.Reference = AssetReference.FromAddress(source.Address);
        return clip;
    }

    /// <summary>Decoding touches no scene state, and Ogg decoding is the slow part of loading a bank.</summary>
    public override bool DecodesOffMainThread => true;
}

/// <summary>
/// Sound banks: their events' sounds are the bank's dependencies, loaded first and answered from the loaded
/// assets, so decoding stays on the main thread beside the rest of the asset table.
/// </summary>
public sealed class SoundBankDecoder : AssetDecoder
{
    public override string TypeName => SoundBank.CatalogTypeName;

    public override Type ResultType => typeof(SoundBank);

    public override object Decode(AssetSource source)
    {
        var bank = SoundBank.Parse(source.Bytes, source.Name);
        bank.Reference = AssetReference.FromAddress(source.Address);
        return bank;
    }
}
