/*
 * Turns the bytes of an Ogg Vorbis file into one AudioClip held in memory. Samples are pulled from
 * the decoder in blocks, gathered in a list under the clip's size limit, and cut to whole frames.
 * Failures of the listed kinds leave as AudioFormatException naming the sound.
 */
using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis files, decoded whole through NVorbis.</summary>
internal static class OggReader
{
    public static AudioClip Read(byte[] bytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (reader.Channels is not (1 or 2))
            {
                throw new AudioFormatException($"Sound '{name}': {reader.Channels} channels; sounds are mono or stereo.");
            }

            // The stated length only sizes the list, capped at 1 << 24 (16,777,216) floats, so a
            // huge claim cannot reserve more up front; longer sounds grow the list as they decode.
            var samples = new List<float>(checked((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 24)));
            var buffer = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Checked before appending, because the real length is known only by decoding.
                if (samples.Count + read > AudioClip.MaxSamples)
                {
                    throw new AudioFormatException($"Sound '{name}' is longer than a decoded clip may be.");
                }

                samples.AddRange(buffer.AsSpan(0, read));
            }

            var whole = samples.Count / reader.Channels * reader.Channels;
            return new AudioClip(name, samples.GetRange(0, whole).ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new AudioFormatException($"Sound '{name}' is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
