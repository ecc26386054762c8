/*
 * Checks that map ambiences start, stop and choose their listener on request, using the sound
 * engine's recorder in place of real output. A test fires PlayMapSpecifyAmbientAudio with an event
 * name; each enabled MapSpecifyAmbientAudio of that name plays and announces itself through
 * MapSpecifyAmbientAudioActivate. The handler added in the constructor answers by linking the
 * ambience to the map's listener. The content host must start first, because the sound bank is
 * loaded through it, and the engine must be initialized before the bank goes in.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Sorvane.VaskUrp.Audio;

namespace Sorvane.VaskUrp.Tests.Audio;

public sealed class MapAmbientAudioTest : IDisposable
{
    private const double Frame = 1d / 60;
    private const string Lake = "Play_Amb_Lake";
    private const string Village = "Play_Amb_Village";

    private readonly BuiltMapContent _content = BuiltMapContent.Start();
    private readonly MapAudioListener _map;
    private readonly GameObject _camera;
    /// <summary>
    /// Names of the announced ambiences in the order they came, repeats included.
    /// </summary>
    private readonly List<string> _activated = [];
    /// <summary>
    /// Kept in a field so that Dispose can pass Off the same delegate that On received.
    /// </summary>
    private readonly Action<MapSpecifyAmbientAudioActivate> _onActivate;

    public MapAmbientAudioTest()
    {
        // The dummy driver needs no sound hardware, and Record fills the recorder that the
        // loudness and order checks read.
        Assert.True(SoundEngine.Initialize(new SoundEngineSettings { Output = AudioOutputMode.Device, Driver = "dummy", Record = true }));
        SoundEngine.LoadBank(_content.Load<SoundBank>(SoundEngine.GetBankAddress("Map")));

        // The map's ears, and a default listener elsewhere that hears whatever nobody chose a listener for.
        var ears = new GameObject("MapEars");
        // Not a default listener, so it hears only the emitters that are linked to it.
        ears.AddComponent<AudioListener>().IsDefault = false;
        _map = ears.AddComponent<MapAudioListener>();
        _camera = new GameObject("CameraEars");
        _camera.AddComponent<AudioListener>();

        // The game's side: each ambience that starts is heard by the map's listener.
        _onActivate = e =>
        {
            // Noted before the link is made; SetUpSpecifyEmitter then makes the map's ears the
            // ambience's only listener.
            _activated.Add(e.ambient!.Name);
            _map.SetUpSpecifyEmitter(e.ambient);
        };
        MapSpecifyAmbientAudioActivate.On(_onActivate);
    }

    public void Dispose()
    {
        // The event outlives this test object, so the handler is taken off before the host goes.
        MapSpecifyAmbientAudioActivate.Off(_onActivate);
        _content.Dispose();
    }

    /// <summary>
    /// The object is active, so each component wakes as it is added. The ambience comes last and
    /// finds both emitters present, with the event name already set.
    /// </summary>
    private static MapSpecifyAmbientAudio Ambience(string name, string eventName, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SoundEmitter>();
        go.AddComponent<AmbientEmitter>().EventName = eventName;
        return go.AddComponent<MapSpecifyAmbientAudio>();
    }

    /// <summary>
    /// The callback fills in the event's fields before the listeners receive it.
    /// </summary>
    private static void Request(string eventName, bool play) => PlayMapSpecifyAmbientAudio.Fire(e =>
    {
        e.ambientName = eventName;
        e.play = play;
    });

    /// <summary>
    /// Gives the louder channel's peak over the next frames, 0.1 s by default. The recorder is
    /// cleared first, so earlier sound does not count, and records read after this call cover only
    /// these frames.
    /// </summary>
    private float Loudness(int frames = 6)
    {
        SoundEngine.Recorder.Clear();
        _content.Host.Step(frames, Frame);
        return MathF.Max(SoundEngine.Recorder.PeakLeft, SoundEngine.Recorder.PeakRight);
    }

    [Fact]
    public void An_ambience_is_silent_until_asked_for_and_then_heard_by_its_chosen_listener_alone()
    {
        var lake = Ambience("Lake", Lake, new Vector3(100, 0, 0));
        _camera.Transform.Position = new Vector3(100, 0, 1); // right by the lake
        // Waking the ambience has switched its emitter off, so nothing plays before a request.
        Assert.False(lake.Ambient!.Enabled);
        Assert.False(lake.Ambient.IsPlaying);
        Assert.False(lake.Emitter!.IsEnvironmentAware);
        Assert.Equal(0f, Loudness());
        Assert.DoesNotContain(SoundEngine.Recorder.Records, r => r.Kind == SoundRecordKind.Started);

        Request(Lake, play: true);
        Assert.Equal(["Lake"], _activated);
        Assert.True(lake.Ambient.IsPlaying);
        Assert.Equal([_map.GameObject], SoundEngine.GetListeners(lake.GameObject));
        Assert.Equal(0f, Loudness()); // the map's ears are 100 m away; the camera's, beside it, are not chosen

        // The ears are now 2 m from the lake, and the sound that is already playing becomes
        // audible without another request.
        _map.Transform.Position = new Vector3(98, 0, 0);
        Assert.True(Loudness() > 0.05f);

        Request(Lake, play: false);
        Assert.False(lake.Ambient.IsPlaying);
        // Stopping also resets the id, so no stale playing id is left on the emitter.
        Assert.Equal(SoundEngine.InvalidPlayingId, lake.Ambient.PlayingId);
        Assert.Equal(0f, Loudness());
    }

    [Fact]
    public void One_request_starts_every_ambience_of_that_name_and_no_other()
    {
        var north = Ambience("NorthShore", Lake, new Vector3(0, 0, 10));
        var south = Ambience("SouthShore", Lake, new Vector3(0, 0, -10));
        var village = Ambience("Village", Village, Vector3.Zero);

        Request("Play_Amb_Nowhere", play: true);
        // The right name in the wrong case starts nothing: event names are matched
        // case-sensitively.
        Request(Lake.ToLowerInvariant(), play: true);
        Assert.Empty(_activated);
        Assert.DoesNotContain(SoundEngine.Recorder.Records, r => r.Kind == SoundRecordKind.Posted);

        Request(Lake, play: true);
        Assert.Equal(["NorthShore", "SouthShore"], _activated);
        Assert.True(north.Ambient!.IsPlaying && south.Ambient!.IsPlaying);
        Assert.False(village.Ambient!.IsPlaying);
        // An ambience that was not asked for has no listener linked to it either.
        Assert.Empty(SoundEngine.GetListeners(village.GameObject));
    }

    [Fact]
    public void A_second_request_stops_the_playing_sound_and_posts_it_again()
    {
        var lake = Ambience("Lake", Lake, Vector3.Zero);
        Request(Lake, play: true);
        var first = lake.Ambient!.PlayingId;
        _content.Host.Step(3, Frame);

        Request(Lake, play: true);
        var second = lake.Ambient.PlayingId;
        Assert.NotEqual(first, second);
        Assert.False(SoundEngine.IsPlaying(first));
        Assert.True(SoundEngine.IsPlaying(second));
        // The pattern "Stopped or Posted" binds tighter than the &&, so the object name is
        // required for both kinds.
        var order = SoundEngine.Recorder.Records.Where(r => r.ObjectName == "Lake" && r.Kind is SoundRecordKind.Stopped or SoundRecordKind.Posted)
            .Select(r => (r.Kind, r.PlayingId)).ToList();
        // The first sound stops before the second is posted, so the two do not overlap.
        Assert.Equal([(SoundRecordKind.Posted, first), (SoundRecordKind.Stopped, first), (SoundRecordKind.Posted, second)], order);
        Assert.Equal(["Lake", "Lake"], _activated);
    }

    [Fact]
    public void Disabling_an_ambience_silences_and_unlinks_it_and_it_stops_listening_for_requests()
    {
        var lake = Ambience("Lake", Lake, Vector3.Zero);
        Request(Lake, play: true);
        lake.Enabled = false;

        Assert.False(lake.Ambient!.IsPlaying);
        Assert.False(lake.Ambient.Enabled);
        Assert.Empty(SoundEngine.GetListeners(lake.GameObject));
        // The request reaches nobody while the ambience is disabled: the emitter stays silent and
        // the list of announcements does not grow.
        Request(Lake, play: true);
        Assert.False(lake.Ambient.IsPlaying);
        Assert.Equal(["Lake"], _activated);

        // Enabling it again makes it answer requests as before.
        lake.Enabled = true;
        Request(Lake, play: true);
        Assert.True(lake.Ambient.IsPlaying);
    }

    [Fact]
    public void A_listener_that_takes_an_ambience_over_is_the_only_one_left_linked()
    {
        var lake = Ambience("Lake", Lake, Vector3.Zero);
        // The camera is linked in both places, the emitter's own list and the engine's, so the
        // takeover has to clear both.
        lake.Emitter!.listenerList.Add(_camera.GetComponent<AudioListener>()!);
        SoundEngine.AddListener(lake.GameObject, _camera);
        Request(Lake, play: true);
        Assert.Equal([_map.GameObject], SoundEngine.GetListeners(lake.GameObject));
        Assert.Empty(lake.Emitter.listenerList);

        var boat = new GameObject("BoatEars");
        boat.AddComponent<AudioListener>().IsDefault = false;
        // A direct call, with no request or event involved, is enough to move the playing lake
        // from the map's ears to the boat's.
        boat.AddComponent<MapAudioListener>().SetUpSpecifyEmitter(lake);
        Assert.Equal([boat], SoundEngine.GetListeners(lake.GameObject));

        lake.ClearListeners();
        Assert.Empty(SoundEngine.GetListeners(lake.GameObject));
    }

    [Fact]
    public void An_emitter_that_started_on_its_own_before_the_ambience_woke_is_stopped_and_unlinked_at_once()
    {
        var go = new GameObject("Forest");
        // Inactive while being built, so that the three components wake together on SetActive
        // instead of one by one.
        go.SetActive(false);
        var emitter = go.AddComponent<SoundEmitter>();
        emitter.listenerList.Add(_camera.GetComponent<AudioListener>()!);
        var ambient = go.AddComponent<AmbientEmitter>();
        ambient.EventName = "Play_Amb_Forest";
        // With a two-second fade an ordinary stop would leave the voice sounding for a while. The
        // voice count of zero below, read without stepping a frame, shows that the ambience cuts
        // it off.
        ambient.StopFadeSeconds = 2f;
        go.AddComponent<MapSpecifyAmbientAudio>();
        go.SetActive(true); // the emitters wake, link and post first, in their order on the object

        Assert.False(ambient.IsPlaying);
        Assert.False(ambient.Enabled);
        Assert.Empty(SoundEngine.GetListeners(go));
        Assert.Empty(emitter.listenerList);
        Assert.Equal(0, SoundEngine.ActiveVoiceCount);
    }

    [Fact]
    public void The_map_listener_fills_in_its_own_listener_and_the_main_camera()
    {
        // The tag is set before the map listener is added, because the listener looks for the main
        // camera as it wakes; both of its fields are checked without a frame in between.
        var camera = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        var ears = new GameObject("Ears");
        var listener = ears.AddComponent<AudioListener>();
        var map = ears.AddComponent<MapAudioListener>();
        Assert.Same(listener, map.listener);
        Assert.Same(camera, map.targetCam);
    }

    [Fact]
    public void The_end_of_a_run_forgets_who_listens_to_the_map_ambience_events()
    {
        Ambience("Lake", Lake, Vector3.Zero);
        Assert.Equal(1u, PlayMapSpecifyAmbientAudio.GetListenerCount());
        // This one listener is the handler from the test's constructor, while the one above
        // belongs to the lake.
        Assert.Equal(1u, MapSpecifyAmbientAudioActivate.GetListenerCount());

        // Ending the host empties both static events, although the constructor's handler has not
        // been taken off yet. Dispose still runs afterwards and has to cope with a host that is
        // already gone.
        _content.Host.Dispose();
        Assert.Equal(0u, PlayMapSpecifyAmbientAudio.GetListenerCount());
        Assert.Equal(0u, MapSpecifyAmbientAudioActivate.GetListenerCount());
    }
}
