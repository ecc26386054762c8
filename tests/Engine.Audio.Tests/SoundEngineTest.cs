/*
 * Drives the static SoundEngine through a HeadlessHost on the dummy output driver and checks
 * voices, gains, listeners, banks and the emitter components. Each test posts events, steps the
 * host by a fixed frame time so that a known number of output frames is mixed, then reads the
 * engine's state, its Recorder or the captured log. The constructor starts the engine and loads
 * one bank, and disposing the host shuts the engine down again. Because that engine is shared by
 * the whole process, these tests can't run side by side.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Audio.Tests;

public sealed class SoundEngineTest : IDisposable
{
    private const double Frame = 1d / 60; // 800 output frames at 48 kHz
    private readonly HeadlessHost _host = new();
    private readonly GameObject _speaker = new("Speaker");

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with a fresh engine and this bank.
    /// At 48 kHz the beep lasts 2400 frames, one pass of the hum 960, and the stop's fade 4800; the
    /// step counts in the tests depend on these lengths.
    /// </summary>
    public SoundEngineTest()
    {
        Assert.True(SoundEngine.Initialize(new SoundEngineSettings { Output = AudioOutputMode.Device, Driver = "dummy", Record = true }));
        SoundEngine.LoadBank(new SoundBank("Test",
        [
            new SoundEvent("Play_Beep", SoundAction.Play, [Sounds.Tone("beep", seconds: 0.05)], bus: "UI"),
            new SoundEvent("Play_Loop", SoundAction.Play, [Sounds.Tone("hum", seconds: 0.02)], loop: true),
            new SoundEvent("Play_Near", SoundAction.Play, [Sounds.Tone("bird")], loop: true, attenuation: new Attenuation(2, 12)),
            new SoundEvent("Stop_Loop", SoundAction.Stop, [], stopTarget: "Play_Loop", fadeSeconds: 0.1f),
        ], new Dictionary<string, float> { ["UI"] = 0.5f }));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Picks out one voice's records in the order they were made. A record without a sound gets an
    /// empty string, so that the tuples compare simply.
    /// </summary>
    private static List<(SoundRecordKind, string)> Records(uint id) =>
        SoundEngine.Recorder.Records.Where(r => r.PlayingId == id).Select(r => (r.Kind, r.Sound ?? "")).ToList();

    [Fact]
    public void A_posted_sound_plays_on_the_dummy_device_for_its_length_and_ends()
    {
        Assert.Equal("dummy", SoundEngine.OutputDriver);
        var id = SoundEngine.PostEvent("Play_Beep", _speaker);
        Assert.NotEqual(SoundEngine.InvalidPlayingId, id);
        Assert.True(SoundEngine.IsPlaying(id));

        _host.Step(2, Frame); // 1600 frames: the 2400-frame beep still plays
        Assert.True(SoundEngine.IsPlaying(id));
        Assert.Equal(1600, SoundEngine.Recorder.MixedFrames);
        // The tone peaks at 0.5 and the UI bus is at 0.5, so the mixed peak should be near 0.25.
        Assert.InRange(SoundEngine.Recorder.PeakLeft, 0.2f, 0.26f); // half scale on a bus at half volume
        Assert.Equal(SoundEngine.Recorder.PeakLeft, SoundEngine.Recorder.PeakRight);

        // Four steps make 3200 frames, past the beep's 2400, so the voice has ended by itself.
        _host.Step(2, Frame);
        Assert.False(SoundEngine.IsPlaying(id));
        Assert.Equal([(SoundRecordKind.Posted, ""), (SoundRecordKind.Started, "beep"), (SoundRecordKind.Ended, "beep")], Records(id));
        Assert.All(SoundEngine.Recorder.Records, r => Assert.Equal("Speaker", r.ObjectName));
    }

    [Fact]
    public void An_unknown_event_plays_nothing_and_says_so()
    {
        Assert.Equal(SoundEngine.InvalidPlayingId, SoundEngine.PostEvent("Play_Nothing", _speaker));
        Assert.Contains(SoundEngine.Recorder.Records, r => r is { Kind: SoundRecordKind.Failed, EventName: "Play_Nothing" });
        Assert.Contains(_host.LogCapture.Entries, e => e.Message.Contains("'Play_Nothing' is in no loaded bank"));
        Assert.Equal(0, SoundEngine.ActiveVoiceCount);
    }

    [Fact]
    public void A_looping_sound_plays_until_stopped_and_a_stop_with_a_fade_ends_after_it()
    {
        var id = SoundEngine.PostEvent("Play_Loop", _speaker);
        // 30 steps mix 24000 frames, which is 25 passes of the 960-frame hum.
        _host.Step(30, Frame); // half a second of a 20 ms loop
        Assert.True(SoundEngine.IsPlaying(id));

        SoundEngine.PostEvent("Stop_Loop", _speaker); // fades over 0.1 s = 4800 frames
        // Five steps cover 4000 of the fade's 4800 frames, so the voice must still be there. Two
        // more reach 5600 and end it.
        _host.Step(5, Frame);
        Assert.True(SoundEngine.IsPlaying(id));
        _host.Step(2, Frame);
        Assert.False(SoundEngine.IsPlaying(id));
        Assert.Equal([SoundRecordKind.Posted, SoundRecordKind.Started, SoundRecordKind.Stopped, SoundRecordKind.Ended], Records(id).Select(r => r.Item1));
    }

    [Fact]
    public void Stops_by_id_by_event_and_object_by_object_and_for_all()
    {
        var other = new GameObject("Other");
        var a = SoundEngine.PostEvent("Play_Loop", _speaker);
        var b = SoundEngine.PostEvent("Play_Loop", other);
        var c = SoundEngine.PostEvent("Play_Near", other);
        var d = SoundEngine.PostEvent("Play_Near", _speaker);

        // No step runs between these calls, so each stop must show in IsPlaying at once. StopEvent
        // needs both event and object to match: it ends b but leaves a (other object) and c (other
        // event).
        SoundEngine.StopEvent("Play_Loop", other);
        Assert.Equal([true, false, true, true], new[] { a, b, c, d }.Select(SoundEngine.IsPlaying));
        SoundEngine.StopAll(other);
        Assert.Equal([true, false, false, true], new[] { a, b, c, d }.Select(SoundEngine.IsPlaying));
        SoundEngine.StopPlayingId(d);
        Assert.Equal([true, false, false, false], new[] { a, b, c, d }.Select(SoundEngine.IsPlaying));
        SoundEngine.StopAll();
        Assert.Equal(0, SoundEngine.ActiveVoiceCount);
    }

    [Fact]
    public void Bus_and_master_volumes_scale_the_voices()
    {
        var id = SoundEngine.PostEvent("Play_Beep", _speaker);
        _host.Step(1, Frame);
        // The gains leave out the clip's own amplitude: the bus's 0.5 alone gives 0.5 on each
        // side.
        Assert.Equal((0.5f, 0.5f), SoundEngine.GetVoiceGains(id));

        SoundEngine.MasterVolume = 0.5f;
        SoundEngine.SetBusVolume("UI", 1f);
        _host.Step(1, Frame);
        // Master 0.5 times bus 1 gives 0.5 again, now from the master volume. The three steps of
        // this test mix 2400 frames, the beep's whole length, so checking further steps would need
        // a longer sound.
        Assert.Equal((0.5f, 0.5f), SoundEngine.GetVoiceGains(id));
        SoundEngine.SetBusVolume("UI", 0f);
        _host.Step(1, Frame);
        Assert.Equal((0f, 0f), SoundEngine.GetVoiceGains(id));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundEngine.SetBusVolume("UI", -1f));
    }

    /// <summary>
    /// Play_Near has full level up to distance 2 and falls linearly to silence at 12, so distance 7
    /// gives (12 - 7) / (12 - 2) = 0.5. Panning is scaled to give 1 on both sides at the centre and
    /// √2 on one side at the edge; hard left at distance 7 is therefore 0.5 × 1.41421 = 0.70711.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, "at the listener: full and centred")]
    [InlineData(2f, 0f, 0f, 1.41421f, "at the near distance on the right: full, all right")]
    [InlineData(-7f, 0f, 0.70711f, 0f, "halfway out on the left: half, all left")]
    [InlineData(0f, 12f, 0f, 0f, "at the far distance: silent")]
    public void A_positioned_sound_fades_with_distance_to_the_listener_and_pans_by_its_right(float x, float y, float left, float right, string why)
    {
        var listener = new GameObject("Ears");
        listener.AddComponent<AudioListener>();
        _speaker.Transform.Position = new Vector3(x, y, 0);
        var id = SoundEngine.PostEvent("Play_Near", _speaker);
        _host.Step(1, Frame);
        var (l, r) = SoundEngine.GetVoiceGains(id)!.Value;
        Assert.True(Math.Abs(l - left) < 1e-3 && Math.Abs(r - right) < 1e-3, $"{why}: got {l}, {r}");
    }

    [Fact]
    public void A_positioned_sound_without_a_listener_runs_silently_and_a_linked_listener_replaces_the_defaults()
    {
        var id = SoundEngine.PostEvent("Play_Near", _speaker);
        _host.Step(1, Frame);
        // Gains of zero rather than null show that the voice exists and runs although nothing
        // hears it.
        Assert.Equal((0f, 0f), SoundEngine.GetVoiceGains(id));

        var far = new GameObject("Far");
        // 100 units is well beyond the far distance of 12, so this default listener contributes
        // silence.
        far.Transform.Position = new Vector3(0, 100, 0);
        far.AddComponent<AudioListener>();
        var near = new GameObject("Near");
        near.AddComponent<AudioListener>().IsDefault = false;
        _host.Step(1, Frame);
        Assert.Equal((0f, 0f), SoundEngine.GetVoiceGains(id)); // only the far default hears it

        // The link makes the speaker use this listener in place of the defaults. It sits at the
        // speaker's own position, hence the full gain of 1. Removing the link brings back the far
        // default, and with it silence.
        SoundEngine.AddListener(_speaker, near);
        _host.Step(1, Frame);
        Assert.Equal(1f, SoundEngine.GetVoiceGains(id)!.Value.Left, 3);
        Assert.Equal([near], SoundEngine.GetListeners(_speaker));

        SoundEngine.RemoveListener(_speaker, near);
        _host.Step(1, Frame);
        Assert.Equal((0f, 0f), SoundEngine.GetVoiceGains(id));
        Assert.Empty(SoundEngine.GetListeners(_speaker));
    }

    [Fact]
    public void Voices_of_a_destroyed_object_end_and_posting_on_one_fails()
    {
        var id = SoundEngine.PostEvent("Play_Loop", _speaker);
        EngineObject.Destroy(_speaker); // at the end of this frame; the next mix finds it gone
        _host.Step(2, Frame);
        Assert.False(SoundEngine.IsPlaying(id));
        Assert.Contains(SoundEngine.Recorder.Records, r => r.PlayingId == id && r.Kind == SoundRecordKind.Ended);
        // The C# reference outlives the destroyed object, and posting on it must return the
        // invalid id.
        Assert.Equal(SoundEngine.InvalidPlayingId, SoundEngine.PostEvent("Play_Loop", _speaker));
    }

    [Fact]
    public void Too_many_voices_fail_the_next_post_instead_of_growing()
    {
        // A looping event is used and no step runs, so no voice can end and free a slot while the
        // limit is being filled.
        for (var i = 0; i < SoundEngine.MaxVoices; i++)
        {
            Assert.NotEqual(SoundEngine.InvalidPlayingId, SoundEngine.PostEvent("Play_Loop", _speaker));
        }

        Assert.Equal(SoundEngine.InvalidPlayingId, SoundEngine.PostEvent("Play_Loop", _speaker));
        Assert.Contains(_host.LogCapture.Entries, e => e.Message.Contains("256 voices are playing already"));
    }

    [Fact]
    public void Unloading_a_bank_stops_its_voices_and_brings_back_same_named_events_of_other_banks()
    {
        // The later bank's Play_Beep hides the one from the constructor's bank. Its clip has
        // another name, so the records show which of the two was played.
        var louder = new SoundBank("Louder", [new SoundEvent("Play_Beep", SoundAction.Play, [Sounds.Tone("loud")], volume: 2f)]);
        SoundEngine.LoadBank(louder);
        var id = SoundEngine.PostEvent("Play_Beep", _speaker);
        Assert.Contains(SoundEngine.Recorder.Records, r => r.PlayingId == id && r.Sound == "loud");

        SoundEngine.UnloadBank(louder);
        // Unloading ends the voice without a step, and the name then resolves to the earlier
        // bank's event again.
        Assert.False(SoundEngine.IsPlaying(id));
        Assert.Equal("beep", SoundEngine.FindEvent("Play_Beep")!.Sounds[0].Name);
    }

    [Fact]
    public void An_ambient_emitter_posts_while_enabled_and_stops_when_disabled()
    {
        var go = new GameObject("Waterfall");
        // The object stays inactive until EventName is set, because enabling the component is what
        // posts the event.
        go.SetActive(false);
        var ambient = go.AddComponent<AmbientEmitter>();
        ambient.EventName = "Play_Loop";
        go.SetActive(true);
        Assert.True(ambient.IsPlaying);
        var first = ambient.PlayingId;

        ambient.Stop();
        ambient.Post();
        // Posting again after a stop starts a new voice with a new id, and the first id stays
        // dead.
        Assert.NotEqual(first, ambient.PlayingId);
        Assert.False(SoundEngine.IsPlaying(first));

        ambient.Enabled = false;
        Assert.Equal(SoundEngine.InvalidPlayingId, ambient.PlayingId);
        Assert.Equal(0, SoundEngine.ActiveVoiceCount);
    }

    [Fact]
    public void An_emitter_links_its_listener_list_when_enabled_and_its_destruction_stops_its_sounds()
    {
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        var go = new GameObject("Bell");
        go.SetActive(false);
        var emitter = go.AddComponent<SoundEmitter>();
        // The list is filled while the object is inactive, since the links are made when the
        // emitter is enabled.
        emitter.listenerList.Add(ears);
        emitter.IsEnvironmentAware = false;
        go.SetActive(true);
        Assert.Equal([ears.GameObject], SoundEngine.GetListeners(go));

        var id = SoundEngine.PostEvent("Play_Loop", go);
        // Only the component is destroyed, not its object. The sound was posted on the object
        // directly through the engine, and it must stop all the same.
        EngineObject.DestroyImmediate(emitter);
        Assert.False(SoundEngine.IsPlaying(id));
    }

    [Fact]
    public void The_platform_name_passes_the_custom_getter_once_at_start_and_names_the_bank_folder()
    {
        // The constructor has already started the engine, and the getter is asked at start only,
        // so the engine must be shut down before the getter is set.
        SoundEngine.Shutdown();
        var asked = new List<string>();
        SoundEngine.CustomPlatformNameGetter = (ref string name) =>
        {
            asked.Add(name);
            name = "Android";
        };
        SoundEngine.Initialize(new SoundEngineSettings { Output = AudioOutputMode.None, PlatformName = "Linux" });
        // The second call finds the engine running and must not ask the getter again; the list of
        // asked names therefore holds one entry.
        SoundEngine.Initialize();
        Assert.Equal(["Linux"], asked);
        Assert.Equal("Android", SoundEngine.PlatformName);
        Assert.Equal("Assets/Audio/Android/UI.soundbank", SoundEngine.GetBankAddress("UI"));
        Assert.Null(SoundEngine.OutputDriver);
    }

    [Fact]
    public void A_run_that_ends_leaves_the_next_with_a_clean_engine()
    {
        SoundEngine.PostEvent("Play_Loop", _speaker);
        SoundEngine.CustomPlatformNameGetter = (ref string name) => name = "X";
        // The test class disposes the host again afterwards, so HeadlessHost.Dispose has to
        // tolerate a second call.
        _host.Dispose();
        Assert.False(SoundEngine.IsInitialized);
        Assert.Equal(0, SoundEngine.ActiveVoiceCount);
        Assert.Empty(SoundEngine.LoadedBanks);
        Assert.Null(SoundEngine.CustomPlatformNameGetter);
        Assert.Empty(SoundEngine.Recorder.Records);
    }
}
