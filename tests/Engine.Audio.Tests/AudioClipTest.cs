/*
 * Feeds AudioClip.Decode byte arrays built by Sounds.Wav, plus two audio files from the
 * repository, and checks the float samples, rate, channels and length that come back. Input that
 * can't be decoded must raise AudioFormatException with both the sound's name and the reason in
 * its message. The tests share no state and need neither a running engine nor an output device.
 */
namespace Engine.Audio.Tests;

public sealed class AudioClipTest
{
    /// <summary>
    /// Integer samples are little-endian and are divided by half their range. The 8-bit ones are
    /// unsigned around 128, so 255 gives (255 - 128) / 128 = 0.9921875. In 24 bits, 00 00 40 is
    /// 0x400000, and 4194304 / 8388608 = 0.5. Format 3 holds IEEE floats, which pass through
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.9921875f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F }, new[] { -1f, 0f, 0.999969f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(1, 32, new byte[] { 0x00, 0x00, 0x00, 0xC0 }, new[] { -0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x40, 0x3F }, new[] { 0.75f })]
    public void Wav_samples_of_every_width_read_as_floats(int format, int bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.Decode(Sounds.Wav(format, 1, 22_050, bits, data), "beep");
        Assert.Equal(22_050, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Samples[i], 4);
        }
    }

    [Fact]
    public void Stereo_wav_keeps_whole_frames_and_its_length()
    {
        var data = new byte[(4 * 2 * 2) + 1]; // four frames and a stray byte
        var clip = AudioClip.Decode(Sounds.Wav(1, 2, 8000, 16, data), "stereo");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(4, clip.Frames);
        Assert.Equal(4 / 8000d, clip.Length, 9);
    }

    [Theory]
    [InlineData("not a sound", "neither a WAV (RIFF) nor an Ogg Vorbis file")]
    [InlineData("RIFF\0\0\0\0AVI ", "not WAVE")]
    [InlineData("no-format", "no format chunk")]
    [InlineData("no-data", "no data chunk")]
    [InlineData("three-channels", "3 channels")]
    [InlineData("adpcm", "WAV format 2 with 4 bits is not read")]
    [InlineData("OggS-broken", "not a readable Ogg Vorbis file")]
    public void A_file_that_cannot_be_read_fails_naming_the_sound(string kind, string expected)
    {
        // A kind listed here selects a built file; any other string is itself the file's content,
        // as ASCII bytes. A new built case therefore needs its own arm, or its label would be
        // decoded as a sound.
        var bytes = kind switch
        {
            "no-format" => Sounds.Wav(1, 1, 8000, 16, [0, 0], withFormat: false),
            "no-data" => Sounds.Wav(1, 1, 8000, 16, [], withData: false),
            "three-channels" => Sounds.Wav(1, 3, 8000, 16, new byte[6]),
            "adpcm" => Sounds.Wav(2, 1, 8000, 4, new byte[4]),
            "OggS-broken" => [.. "OggS"u8, .. new byte[60]],
            _ => System.Text.Encoding.ASCII.GetBytes(kind),
        };
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.Decode(bytes, "broken"));
        Assert.Contains("'broken'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_tone_of_the_content_decodes_the_same_from_wav_and_from_ogg()
    {
        var wav = AudioClip.Decode(File.ReadAllBytes(Sounds.RepoFile("content/audio/Linux/tone.wav")), "tone");
        var ogg = AudioClip.Decode(File.ReadAllBytes(Sounds.RepoFile("content/audio/Linux/tone.ogg")), "tone");
        Assert.Equal(wav.SampleRate, ogg.SampleRate);
        Assert.Equal(wav.Channels, ogg.Channels);
        // The two files need not have equal frame counts, so a difference of up to 1024 frames
        // either way is accepted.
        Assert.InRange(ogg.Frames, wav.Frames - 1024, wav.Frames + 1024);

        // Lossy, but the same tone: the levels agree within a few per cent.
        static double Rms(ReadOnlySpan<float> s)
        {
            double sum = 0;
            foreach (var v in s)
            {
                sum += v * v;
            }

            return Math.Sqrt(sum / s.Length);
        }

        Assert.Equal(Rms(wav.Samples), Rms(ogg.Samples), 1);
        // The ratio adds a relative limit to the absolute one above, which compares at one decimal
        // only: levels of 0.04 and 0.01 would both round to 0.0 there.
        Assert.InRange(Rms(ogg.Samples) / Rms(wav.Samples), 0.9, 1.1);
    }
}
