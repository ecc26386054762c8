/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of float samples. It first walks the
 * chunks, remembering the format fields and the sample bytes, and only then interprets them, so
 * the two chunks may come in either order. Each sample is then scaled to float by its format and
 * width, and the clip's constructor makes the last checks.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float, one or two channels.</summary>
internal static class WavReader
{
    public static AudioClip Read(byte[] bytes, string name)
    {
        var data = bytes.AsSpan();
        if (data.Length < 12 || !data[8..12].SequenceEqual("WAVE"u8))
        {
            throw new AudioFormatException($"Sound '{name}': a RIFF file that is not WAVE.");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        var found = false;
        // Chunks start after the 12 bytes of "RIFF", the file size and "WAVE". The size field is
        // not compared with the real length.
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            // Compared as unsigned, so a size above int.MaxValue counts as too long instead of
            // turning negative; past this check the cast to int fits.
            if (size > (uint)(data.Length - body))
            {
                // A truncated last chunk: take what is there of the samples, refuse anything else.
                if (!id.SequenceEqual("data"u8))
                {
                    throw new AudioFormatException($"Sound '{name}': chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file.");
                }

                size = (uint)(data.Length - body);
            }

            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new AudioFormatException($"Sound '{name}': the format chunk is too short.");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && chunk.Length >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only a slice is kept; with several data chunks the last one is used.
                samples = chunk;
                found = true;
            }

            // Chunks are padded to even length: a 5-byte body moves on by 6. Without the pad byte
            // the next id would be read one byte off.
            at = body + (int)size + (int)(size & 1);
        }

        if (channels == 0)
        {
            throw new AudioFormatException($"Sound '{name}': no format chunk.");
        }

        if (!found)
        {
            throw new AudioFormatException($"Sound '{name}': no data chunk.");
        }

        if (channels is not (1 or 2))
        {
            throw new AudioFormatException($"Sound '{name}': {channels} channels; sounds are mono or stereo.");
        }

        // Bytes per sample; format 1 is integer PCM and 3 is float. Any other pair is refused
        // here, so the conversion below needs no error case.
        var width = (format, bits) switch
        {
            (1, 8) => 1,
            (1, 16) => 2,
            (1, 24) => 3,
            (1, 32) => 4,
            (3, 32) => 4,
            _ => throw new AudioFormatException($"Sound '{name}': WAV format {format} with {bits} bits is not read (PCM 8/16/24/32 or float 32)."),
        };
        // Integer division drops an incomplete sample, then an incomplete frame: 11 bytes of
        // 16-bit stereo give 5 samples, 2 frames, so 4 samples.
        var count = samples.Length / width / channels * channels;
        if (count > AudioClip.MaxSamples)
        {
            throw new AudioFormatException($"Sound '{name}' is longer than a decoded clip may be.");
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = samples.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 gives about 0.992; the
            // wider ones are signed. The 24-bit case puts its bytes at the top of an int and
            // shifts back down by 8, which carries the sign: FF FF FF becomes -1, not 16777215.
            // Floats are taken as stored, without clamping.
            result[i] = (format, width) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 1) => (s[0] - 128) / 128f,
                (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 3) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        try
        {
            // The rate is not checked above; the constructor refuses one outside 1000 to 384000
            // Hz, and the catch turns that into an error naming the sound.
            return new AudioClip(name, result, channels, rate);
        }
        catch (ArgumentException e)
        {
            throw new AudioFormatException($"Sound '{name}': {e.Message}", e);
        }
    }
}
