/*
 * Supplies the audio tests with input: Tone makes a sine clip directly in memory, Wav builds the
 * bytes of a WAV file for the decoder, and RepoFile finds files kept in the repository. The
 * helpers hold no state and don't call each other.
 */
using System.Text;

namespace Engine.Audio.Tests;

/// <summary>Sounds made in code for the tests.</summary>
internal static class Sounds
{
    public static AudioClip Tone(string name = "tone", double seconds = 0.1, int rate = 48_000, int channels = 1, float amplitude = 0.5f)
    {
        // The fraction is cut off, so 0.05 s at 48000 Hz gives 2400 frames.
        var frames = (int)(seconds * rate);
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Samples are interleaved by frame, and all channels carry the same 440 Hz sine,
                // which peaks at the given amplitude.
                samples[(i * channels) + c] = amplitude * MathF.Sin(2 * MathF.PI * 440 * i / rate);
            }
        }

        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>A RIFF WAVE file with the given sample bytes.</summary>
    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool withFormat = true, bool withData = true)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size stays 0, so decoding these files also shows that the decoder doesn't rely
        // on it.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (withFormat)
        {
            w.Write(Encoding.ASCII.GetBytes("fmt "));
            // The format fields below take 2 + 2 + 4 + 4 + 2 + 2 = 16 bytes.
            w.Write(16);
            w.Write((short)format);
            w.Write((short)channels);
            w.Write(rate);
            w.Write(rate * channels * bits / 8);
            // Bytes per frame: 16-bit stereo gives 4, while 4-bit mono rounds down to 0.
            w.Write((short)(channels * bits / 8));
            w.Write((short)bits);
        }

        // A chunk the decoder has no use for stands before the data. To find the data it must skip
        // 3 bytes plus the pad byte, which the chunk's length doesn't count.
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // an odd-sized chunk with its pad byte

        if (withData)
        {
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(data.Length);
            w.Write(data);
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds the solution file.
    /// Whether the requested file exists is left for the caller to find out.
    /// </summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new FileNotFoundException("The repository root (Sorvane.slnx) is not above the test's folder.");
    }
}
