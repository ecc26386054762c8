using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples (-1 to 1) of one or two channels at the clip's own rate. Loaded from
/// content as the catalog type <see cref="CatalogTypeName"/> (WAV or Ogg Vorbis files).
/// </summary>
public sealed class AudioClip : Asset
{
    public const string CatalogTypeName = "AudioClip";

    // Guards memory: an hour of stereo at 48 kHz; longer sounds are not what a decoded clip is for.
    public const long MaxSamples = 48_000L * 2 * 3600;

    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Clips have one or two channels.");
        }

        if (sampleRate is < 1000 or > 384_000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate lies between 1000 and 384000 Hz.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The samples do not fill whole frames of the channels.", nameof(samples));
        }

        Name = name ?? string.Empty;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Interleaved samples; the array is the clip's own, do not change it.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] SampleArray => _samples;

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>Decodes a WAV (PCM 8/16/24/32-bit or 32-bit float) or Ogg Vorbis file, told apart by its first bytes.</summary>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.AsSpan().StartsWith("RIFF"u8))
        {
            return WavReader.Read(bytes, name);
        }

        if (bytes.AsSpan().StartsWith("OggS"u8))
        {
            return OggReader.Read(bytes, name);
        }

        throw new AudioFormatException($"Sound '{name}' is neither a WAV (RIFF) nor an Ogg Vorbis file.");
    }
}

/// <summary>A sound or sound bank that cannot be read; the message names it and what is wrong.</summary>
public sealed class AudioFormatException(string message, Exception? inner = null) : FormatException(message, inner);
