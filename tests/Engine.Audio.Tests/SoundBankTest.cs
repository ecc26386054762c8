/*
 * Parses sound bank JSON held in strings and checks the events, bus volumes and error messages
 * that result. The Parse helper passes SoundBank.Parse a lookup from address to clip, so no audio
 * file is read. Bad sources must raise AudioFormatException naming both the bank and the offending
 * field.
 */
namespace Engine.Audio.Tests;

public sealed class SoundBankTest
{
    private static readonly Dictionary<string, AudioClip> s_sounds = new()
    {
        ["Assets/Audio/Linux/a.wav"] = Sounds.Tone("a"),
        ["Assets/Audio/Linux/b.ogg"] = Sounds.Tone("b"),
    };

    /// <summary>
    /// The lookup returns null for an address that isn't in the table, which is how the
    /// 'Assets/x.wav' case gets its "not a loaded sound" error. The bank is always called "UI"
    /// here, and the error tests look for that name in quotes.
    /// </summary>
    private static SoundBank Parse(string json) => SoundBank.Parse(System.Text.Encoding.UTF8.GetBytes(json), "UI", s_sounds.GetValueOrDefault);

    [Fact]
    public void A_source_reads_into_events_and_bus_volumes()
    {
        // The comma after the last event is deliberate input: the parser has to accept trailing
        // commas.
        var bank = Parse("""
            {"format": 1, "buses": {"UI": 0.7},
             "events": [
               {"name": "Play_Click", "sounds": ["Assets/Audio/Linux/a.wav", "Assets/Audio/Linux/b.ogg"], "bus": "UI", "volume": 0.9, "pitch": 1.5},
               {"name": "Play_Wind", "sounds": ["Assets/Audio/Linux/b.ogg"], "loop": true, "attenuation": {"min": 2, "max": 30}},
               {"name": "Stop_Wind", "stop": "Play_Wind", "fade": 0.5},
             ]}
            """);
        Assert.Equal(0.7f, bank.BusVolumes["UI"]);
        var click = bank.Events[0];
        Assert.Equal(("Play_Click", SoundAction.Play, "UI", 0.9f, 1.5f, false), (click.Name, click.Action, click.Bus, click.Volume, click.Pitch, click.Loop));
        Assert.Equal(["a", "b"], click.Sounds.Select(s => s.Name));
        Assert.Null(click.Attenuation);
        Assert.Equal(new Attenuation(2, 30), bank.Events[1].Attenuation);
        // Play_Wind names no bus, so it falls back to the master bus.
        Assert.Equal(SoundEngine.MasterBus, bank.Events[1].Bus);
        Assert.Equal((SoundAction.Stop, "Play_Wind", 0.5f), (bank.Events[2].Action, bank.Events[2].StopTarget, bank.Events[2].FadeSeconds));
        // SoundAddresses works on the raw JSON without a clip lookup. It keeps the listed order
        // and repeats an address that is listed twice, so a caller that wants distinct addresses
        // must filter them.
        Assert.Equal(["Assets/Audio/Linux/a.wav", "Assets/Audio/Linux/b.ogg", "Assets/Audio/Linux/b.ogg"],
            SoundBank.SoundAddresses(System.Text.Encoding.UTF8.GetBytes("""{"events": [{"name": "x", "sounds": ["Assets/Audio/Linux/a.wav", "Assets/Audio/Linux/b.ogg", "Assets/Audio/Linux/b.ogg"]}]}"""), "UI"));
    }

    /// <summary>
    /// Most rows leave out "format" and still reach the later error, so a missing format is
    /// accepted while an unknown one is not. The attenuation row uses min 5 and max 5 to pin the
    /// boundary: equal distances are refused as well.
    /// </summary>
    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("""{"format": 3, "events": []}""", "format 3 is not known")]
    [InlineData("""{"events": 1}""", "\"events\" is missing or not an array")]
    [InlineData("""{"buses": {"UI": -1}, "events": []}""", "buses.UI is not a volume")]
    [InlineData("""{"events": [{"sounds": []}]}""", "events[0].name is missing")]
    [InlineData("""{"events": [{"name": "a", "sounds": ["Assets/Audio/Linux/a.wav"]}, {"name": "a", "sounds": ["Assets/Audio/Linux/a.wav"]}]}""", "event 'a' is listed twice")]
    [InlineData("""{"events": [{"name": "a", "sounds": ["Assets/x.wav"]}]}""", "events[0].sounds[0] 'Assets/x.wav' is not a loaded sound")]
    [InlineData("""{"events": [{"name": "a"}]}""", "Play event 'a' has no sound")]
    [InlineData("""{"events": [{"name": "a", "sounds": ["Assets/Audio/Linux/a.wav"], "pitch": 0}]}""", "pitch is more than 0")]
    [InlineData("""{"events": [{"name": "a", "sounds": ["Assets/Audio/Linux/a.wav"], "attenuation": {"min": 5, "max": 5}}]}""", "attenuation needs 0 <= min < max")]
    [InlineData("""{"events": [{"name": "a", "sounds": ["Assets/Audio/Linux/a.wav"], "loop": "yes"}]}""", "events[0].loop is not true or false")]
    public void A_bad_source_fails_naming_the_bank_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<AudioFormatException>(() => Parse(json));
        Assert.Contains("'UI'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
