/*
 * Checks that sound banks, an animation clip and an effect template from the delivered content
 * load and work after a full launch. Each test loads through the asset helper, steps frames until
 * the task completes, then inspects the result or plays it. Sound and clip playback advance with
 * the stepped frames, so the step counts below stand for playing time.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Tasks;
using Sorvane.Boot.Content;

namespace Sorvane.Boot.Tests.EndToEnd;

/// <summary>
/// The clip and sound layers after a launch: a clip and a bank from the content that play, and the sound engine's
/// platform-name hook in place.
/// </summary>
public sealed class ClipAndSoundContentTest : IAsyncLifetime
{
    private BootRun _run = null!;

    public async Task InitializeAsync()
    {
        _run = await BootRun.StartAsync();
        _run.Launch();
        Assert.Equal(Sorvane.Boot.Shell.StartUpState.HandedOver, _run.RunStartUp());
        // Loads tracked during the launch are dropped so each test begins with a clean helper.
        AddressablesUtils.Reset();
    }

    public async Task DisposeAsync()
    {
        AddressablesUtils.Reset();
        await _run.DisposeAsync();
    }

    [Fact]
    public void The_launch_hooks_the_platform_name_which_stays_the_sound_engines_own()
    {
        Assert.True(SoundEngine.IsInitialized);
        Assert.NotNull(SoundEngine.CustomPlatformNameGetter);
        Assert.Equal(SoundEngine.DefaultPlatformName, SoundEngine.PlatformName);

        // The hook receives the name by reference and could replace it; a name passed in must come
        // back unchanged.
        var name = "Android";
        SoundEngine.CustomPlatformNameGetter!(ref name);
        Assert.Equal("Android", name);
    }

    [Fact]
    public void The_ui_bank_loads_from_the_content_with_its_sounds_and_its_click_plays()
    {
        var task = AddressablesUtils.LoadAssetAsync<SoundBank>(SoundEngine.GetBankAddress("UI"));
        _run.StepUntil(() => task.IsCompleted);
        var bank = Result(task);
        Assert.NotNull(bank);
        // Loading the asset only yields the bank object. It is handed to the engine here, before
        // the bus volume and events are looked up by name.
        SoundEngine.LoadBank(bank!);
        Assert.Equal(0.8f, SoundEngine.GetBusVolume("Ambience"));
        Assert.Equal(48_000, SoundEngine.FindEvent("Play_Ambience_Tone")!.Sounds[0].SampleRate); // the Ogg, decoded

        // Recording is switched on before the event is posted so that the sound's end is captured
        // for the last check.
        SoundEngine.Recorder.Enabled = true;
        var id = SoundEngine.PostEvent("Play_UI_Click", new GameObject("Button"));
        Assert.True(SoundEngine.IsPlaying(id));
        // Twenty frames have to outlast the 0.25 s tone, which holds for frames longer than 12.5
        // ms.
        _run.Host.Step(20);
        Assert.False(SoundEngine.IsPlaying(id)); // a quarter-second tone
        Assert.Contains(SoundEngine.Recorder.Records, r => r.PlayingId == id && r.Kind == SoundRecordKind.Ended && r.Sound == "tone");
    }

    [Fact]
    public void The_transition_clip_loads_from_the_content_and_plays()
    {
        var task = AddressablesUtils.LoadAssetAsync<AnimationClip>("Assets/Animations/Transitions/screen_fade.anim");
        _run.StepUntil(() => task.IsCompleted);
        var clip = Result(task)!;
        Assert.Equal(("screen_fade", 1f, false), (clip.Name, clip.Length, clip.IsLooping));

        var target = new GameObject("Transition");
        var player = target.AddComponent<ClipPlayer>();
        var state = player.Play(clip);
        // The scale is already 0.9 before any frame is stepped, so Play applies the clip's first
        // pose at once.
        Assert.Equal(0.9f, target.Transform.LocalScale.X, 4);
        // The clip lasts one second, so a normalized time of 0.5 means these 30 frames cover at
        // least half a second. By then the scale has to be back at 1, to two decimals.
        _run.Host.Step(30);
        Assert.Equal(1f, target.Transform.LocalScale.X, 2);
        Assert.True(state.NormalizedTime >= 0.5f);
    }

    [Fact]
    public void The_map_bank_and_the_effect_templates_load_from_the_content()
    {
        var bank = AddressablesUtils.LoadAssetAsync<SoundBank>(SoundEngine.GetBankAddress("Map"));
        _run.StepUntil(() => bank.IsCompleted);
        // The events are read straight from the loaded asset; this bank is not handed to the
        // engine.
        var lake = Result(bank)!.Events.Single(e => e.Name == "Play_Amb_Lake");
        Assert.True(lake.Loop);
        Assert.Equal(16_000, lake.Sounds[0].SampleRate);

        // The rendering extensions are resident: a template names their components by type without anything
        // having touched them by then.
        var effect = AddressablesUtils.InstantiateAsync("Assets/Prefabs/Effects/ClickBurst.prefab");
        _run.StepUntil(() => effect.IsCompleted);
        var burst = Result(effect)!;
        Assert.NotNull(burst.GetComponent("AnimancerPlayerBase"));
        // The test never calls Play, so the template must have started its own clip by the time
        // the instance is returned.
        Assert.Equal("effect_burst", burst.GetComponent<ClipPlayer>()!.CurrentState?.Clip.Name);
        // An instance can come back even if something was logged about it, so the log is searched
        // for the template's name too.
        Assert.DoesNotContain(_run.Host.LogCapture.Entries, e => e.Message.Contains("ClickBurst"));
    }

    // The task has completed on the frames stepped above; reading it does not wait.
    private static T Result<T>(GameTask<T> task) => task.GetAwaiter().GetResult();
}
