using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Audio;

/// <summary>Where the engine's mix goes.</summary>
public enum AudioOutputMode
{
    /// <summary>The playback device when the host has started SDL's audio; otherwise the mix goes nowhere.</summary>
    Auto,

    /// <summary>The playback device, starting SDL's audio when needed (SDL's dummy driver where there is no device).</summary>
    Device,

    /// <summary>Mixed and recorded, never played.</summary>
    None,
}

public sealed class SoundEngineSettings
{
    public AudioOutputMode Output { get; init; } = AudioOutputMode.Auto;

    /// <summary>The SDL audio driver to ask for when the engine starts SDL's audio itself ("dummy" in tests); null for SDL's choice.</summary>
    public string? Driver { get; init; }

    /// <summary>Keep the list of posted, started, stopped and ended voices in <see cref="SoundEngine.Recorder"/>.</summary>
    public bool Record { get; init; }

    /// <summary>The platform name before the custom getter sees it; null for <see cref="SoundEngine.DefaultPlatformName"/>.</summary>
    public string? PlatformName { get; init; }
}

/// <summary>
/// The sound engine: named events from loaded banks posted on scene objects, voices mixed on the main thread once
/// per frame (at the pre-render stage, after the objects moved) for the frame's real time and fed to SDL's audio
/// stream, volumes per bus, listeners linked per emitter object, and a recorder of what played. Positioned events
/// are attenuated by the distance to the nearest listener of their object and panned by its right-hand side; other
/// events sound the same everywhere and need no listener.
/// </summary>
public static class SoundEngine
{
    public const string MasterBus = "Master";
    public const int OutputRate = 48_000;
    public const int OutputChannels = 2;

    /// <summary>The playing id of a post that played nothing.</summary>
    public const uint InvalidPlayingId = 0;

    /// <summary>Voices at once; a post beyond it fails rather than letting a leak eat the mixer.</summary>
    public const int MaxVoices = 256;

    // Frames mixed in one frame at most (half a second), and the device queue the engine keeps a real device at.
    private const int MaxFramesPerMix = OutputRate / 2;
    private const int DeviceFloorFrames = OutputRate / 20;
    private const int DeviceCeilingFrames = OutputRate / 4;
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private static readonly Dictionary<string, SoundEvent> s_events = new(StringComparer.Ordinal);
    private static readonly List<SoundBank> s_banks = [];
    private static readonly Dictionary<string, float> s_busVolumes = new(StringComparer.Ordinal);
    private static readonly Dictionary<GameObject, List<GameObject>> s_links = [];
    private static readonly List<AudioListener> s_defaultListeners = [];
    private static readonly List<Voice> s_voices = [];
    private static readonly Stack<Voice> s_freeVoices = new();
    private static readonly List<GameObject> s_scratchListeners = [];
    private static readonly float[] s_mix = new float[MaxFramesPerMix * OutputChannels];
    private static readonly Action s_tick = Tick;
    private static readonly Random s_random = new();
    private static SdlOutput? s_output;
    private static uint s_nextId;
    private static double s_pendingFrames;

    /// <summary>
    /// Asked once as the engine starts, with the platform name it would use; it may change the name (for example
    /// to pick another folder of banks). Stays set across starts until the process state is reset.
    /// </summary>
    public delegate void PlatformNameGetter(ref string platformName);

    public static PlatformNameGetter? CustomPlatformNameGetter { get; set; }

    public static string DefaultPlatformName =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac" : "Desktop";

    /// <summary>The platform name of this start (after the custom getter), which names the folder of its banks.</summary>
    public static string PlatformName { get; private set; } = DefaultPlatformName;

    public static bool IsInitialized { get; private set; }

    /// <summary>The SDL driver that plays the mix ("dummy" where there is no device), or null when the mix goes nowhere.</summary>
    public static string? OutputDriver => s_output?.Driver;

    public static SoundRecorder Recorder { get; } = new();

    public static int ActiveVoiceCount => s_voices.Count;

    public static IReadOnlyList<SoundBank> LoadedBanks => s_banks;

    /// <summary>Volume of the master bus, which every other bus goes through.</summary>
    public static float MasterVolume
    {
        get => GetBusVolume(MasterBus);
        set => SetBusVolume(MasterBus, value);
    }

    /// <summary>
    /// Starts the engine (a second call while it runs changes nothing and answers true): resolves the platform
    /// name, opens the output the settings ask for and hooks the mix into the frame loop. A device that cannot
    /// open is logged and the engine runs without output.
    /// </summary>
    public static bool Initialize(SoundEngineSettings? settings = null)
    {
        if (IsInitialized)
        {
            return true;
        }

        settings ??= new SoundEngineSettings();
        var name = settings.PlatformName ?? DefaultPlatformName;
        try
        {
            CustomPlatformNameGetter?.Invoke(ref name);
        }
        catch (Exception e)
        {
            Log.Error($"The custom sound platform name getter failed; the name stays '{name}'.");
            Log.Exception(e);
        }

        PlatformName = string.IsNullOrEmpty(name) ? DefaultPlatformName : name;
        Recorder.Enabled = settings.Record;
        var open = settings.Output switch
        {
            AudioOutputMode.Device => true,
            AudioOutputMode.Auto => SdlOutput.SubsystemRunning,
            _ => false,
        };
        if (open)
        {
            try
            {
                s_output = SdlOutput.Open(settings.Driver, out var problem);
                if (s_output is null)
                {
                    Log.Warning($"Sound plays nowhere: {problem}.");
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
            {
                Log.Warning($"Sound plays nowhere: SDL could not be loaded ({e.Message}).");
            }
        }

        FrameLoop.AddHook(FrameStage.PreRender, s_tick);
        s_pendingFrames = 0;
        IsInitialized = true;
        return true;
    }

    /// <summary>Stops every voice, closes the output and unhooks the mix; banks, buses and links stay.</summary>
    public static void Shutdown()
    {
        if (!IsInitialized)
        {
            return;
        }

        StopAllNow();
        FrameLoop.RemoveHook(FrameStage.PreRender, s_tick);
        s_output?.Dispose();
        s_output = null;
        IsInitialized = false;
    }

    /// <summary>The content address of a bank for this platform: "Assets/Audio/" + platform name + "/" + bank + ".soundbank".</summary>
    public static string GetBankAddress(string bankName) => $"Assets/Audio/{PlatformName}/{bankName}{SoundBank.FileExtension}";

    /// <summary>Makes the bank's events known (an event of the same name in an earlier bank is replaced) and sets its bus volumes on buses not yet set.</summary>
    public static void LoadBank(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        if (s_banks.Contains(bank))
        {
            return;
        }

        s_banks.Add(bank);
        foreach (var e in bank.Events)
        {
            s_events[e.Name] = e;
        }

        foreach (var (bus, volume) in bank.BusVolumes)
        {
            s_busVolumes.TryAdd(bus, volume);
        }
    }

    /// <summary>Forgets the bank's events (stopping their voices at once); events of other banks of the same names come back.</summary>
    public static void UnloadBank(SoundBank bank)
    {
        if (!s_banks.Remove(bank))
        {
            return;
        }

        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            if (bank.Events.Contains(s_voices[i].Event))
            {
                EndVoice(i, "bank unloaded");
            }
        }

        s_events.Clear();
        foreach (var b in s_banks)
        {
            foreach (var e in b.Events)
            {
                s_events[e.Name] = e;
            }
        }
    }

    public static SoundEvent? FindEvent(string eventName) => s_events.GetValueOrDefault(eventName);

    /// <summary>Posts the named event on <paramref name="gameObject"/> (none: a sound of no place); the playing id, or <see cref="InvalidPlayingId"/>.</summary>
    public static uint PostEvent(string eventName, GameObject? gameObject)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!s_events.TryGetValue(eventName, out var soundEvent))
        {
            Log.Warning($"Sound event '{eventName}' is in no loaded bank; nothing plays.");
            Recorder.Add(SoundRecordKind.Failed, InvalidPlayingId, eventName, gameObject, null);
            return InvalidPlayingId;
        }

        return PostEvent(soundEvent, gameObject);
    }

    public static uint PostEvent(SoundEvent soundEvent, GameObject? gameObject)
    {
        ArgumentNullException.ThrowIfNull(soundEvent);
        Initialize();
        if (gameObject is not null && gameObject.IsDestroyed)
        {
            Log.Warning($"Sound event '{soundEvent.Name}' was posted on a destroyed object; nothing plays.");
            Recorder.Add(SoundRecordKind.Failed, InvalidPlayingId, soundEvent.Name, null, null);
            return InvalidPlayingId;
        }

        if (soundEvent.Action == SoundAction.Stop)
        {
            var stopId = NextId();
            Recorder.Add(SoundRecordKind.Posted, stopId, soundEvent.Name, gameObject, null);
            StopEvent(soundEvent.StopTarget!, gameObject, soundEvent.FadeSeconds);
            return stopId;
        }

        if (s_voices.Count >= MaxVoices)
        {
            Log.Warning($"Sound event '{soundEvent.Name}' not played: {MaxVoices} voices are playing already (are looping sounds left running?).");
            Recorder.Add(SoundRecordKind.Failed, InvalidPlayingId, soundEvent.Name, gameObject, null);
            return InvalidPlayingId;
        }

        var id = NextId();
        var clip = soundEvent.Sounds.Count == 1 ? soundEvent.Sounds[0] : soundEvent.Sounds[s_random.Next(soundEvent.Sounds.Count)];
        var voice = s_freeVoices.Count > 0 ? s_freeVoices.Pop() : new Voice();
        voice.Id = id;
        voice.Event = soundEvent;
        voice.Clip = clip;
        voice.Emitter = gameObject;
        voice.HasEmitter = gameObject is not null;
        voice.Position = 0;
        voice.Fade = 1f;
        voice.FadeStep = 0f;
        voice.Stopping = false;
        voice.Done = false;
        voice.GainsSet = false;
        s_voices.Add(voice);
        Recorder.Add(SoundRecordKind.Posted, id, soundEvent.Name, gameObject, null);
        Recorder.Add(SoundRecordKind.Started, id, soundEvent.Name, gameObject, clip.Name);
        return id;
    }

    /// <summary>Stops one voice, fading out over <paramref name="fadeSeconds"/> (0: at once).</summary>
    public static void StopPlayingId(uint playingId, float fadeSeconds = 0f)
    {
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            if (s_voices[i].Id == playingId)
            {
                Stop(i, fadeSeconds);
            }
        }
    }

    /// <summary>Stops the voices of the named event on <paramref name="gameObject"/>, or on every object when none is given.</summary>
    public static void StopEvent(string eventName, GameObject? gameObject = null, float fadeSeconds = 0f)
    {
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            var v = s_voices[i];
            if (v.Event.Name == eventName && (gameObject is null || ReferenceEquals(v.Emitter, gameObject)))
            {
                Stop(i, fadeSeconds);
            }
        }
    }

    /// <summary>Stops every voice posted on <paramref name="gameObject"/>.</summary>
    public static void StopAll(GameObject gameObject, float fadeSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(s_voices[i].Emitter, gameObject))
            {
                Stop(i, fadeSeconds);
            }
        }
    }

    /// <summary>Stops every voice at once.</summary>
    public static void StopAll()
    {
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            Stop(i, 0f);
        }
    }

    /// <summary>True while the voice plays (a fading-out one included).</summary>
    public static bool IsPlaying(uint playingId)
    {
        foreach (var v in s_voices)
        {
            if (v.Id == playingId)
            {
                return true;
            }
        }

        return false;
    }

    public static float GetBusVolume(string bus) => s_busVolumes.TryGetValue(bus, out var v) ? v : 1f;

    public static void SetBusVolume(string bus, float volume)
    {
        ArgumentException.ThrowIfNullOrEmpty(bus);
        if (!float.IsFinite(volume) || volume < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(volume), volume, "A bus volume is 0 or more.");
        }

        s_busVolumes[bus] = volume;
    }

    /// <summary>
    /// Makes <paramref name="listener"/> hear the sounds posted on <paramref name="emitter"/>. An emitter with links
    /// is heard by its linked listeners only; one without by the default listeners.
    /// </summary>
    public static void AddListener(GameObject emitter, GameObject listener)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        ArgumentNullException.ThrowIfNull(listener);
        if (!s_links.TryGetValue(emitter, out var list))
        {
            s_links[emitter] = list = [];
        }

        if (!list.Contains(listener))
        {
            list.Add(listener);
        }
    }

    /// <summary>Unlinks a listener; an emitter whose last link goes is heard by the default listeners again.</summary>
    public static void RemoveListener(GameObject emitter, GameObject listener)
    {
        ArgumentNullException.ThrowIfNull(emitter);
        if (s_links.TryGetValue(emitter, out var list) && list.Remove(listener) && list.Count == 0)
        {
            s_links.Remove(emitter);
        }
    }

    /// <summary>The listeners linked to <paramref name="emitter"/> (none when it uses the default listeners).</summary>
    public static IReadOnlyList<GameObject> GetListeners(GameObject emitter) =>
        s_links.TryGetValue(emitter, out var list) ? list : [];

    /// <summary>The enabled default listeners, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioListener> DefaultListeners => s_defaultListeners;

    internal static void AddDefaultListener(AudioListener listener)
    {
        if (!s_defaultListeners.Contains(listener))
        {
            s_defaultListeners.Add(listener);
        }
    }

    internal static void RemoveDefaultListener(AudioListener listener) => s_defaultListeners.Remove(listener);

    /// <summary>The gains (left, right) a voice was last mixed at, for tests.</summary>
    internal static (float Left, float Right)? GetVoiceGains(uint playingId)
    {
        foreach (var v in s_voices)
        {
            if (v.Id == playingId)
            {
                return (v.TargetLeft, v.TargetRight);
            }
        }

        return null;
    }

    private static uint NextId()
    {
        s_nextId++;
        if (s_nextId == InvalidPlayingId)
        {
            s_nextId++;
        }

        return s_nextId;
    }

    private static void Stop(int index, float fadeSeconds)
    {
        var v = s_voices[index];
        if (v.Stopping && fadeSeconds > 0)
        {
            return;
        }

        Recorder.Add(SoundRecordKind.Stopped, v.Id, v.Event.Name, v.Emitter, v.Clip.Name);
        if (fadeSeconds <= 0)
        {
            EndVoice(index, null);
            return;
        }

        v.Stopping = true;
        v.FadeStep = -1f / (fadeSeconds * OutputRate);
    }

    private static void StopAllNow()
    {
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            EndVoice(i, null);
        }
    }

    private static void EndVoice(int index, string? reason)
    {
        var v = s_voices[index];
        s_voices.RemoveAt(index);
        Recorder.Add(SoundRecordKind.Ended, v.Id, v.Event.Name, v.HasEmitter ? v.Emitter : null, reason ?? v.Clip.Name);
        v.Emitter = null;
        v.Event = null!;
        v.Clip = null!;
        s_freeVoices.Push(v);
    }

    private static void Tick()
    {
        s_pendingFrames += Time.UnscaledDeltaTime * (double)OutputRate;
        var frames = (int)s_pendingFrames;
        s_pendingFrames -= frames;
        var output = s_output;
        if (output is { IsDummy: false } && output.QueuedFrames + frames < DeviceFloorFrames)
        {
            // A real device ran low (a long frame): top it up so it does not fall silent between frames.
            frames = DeviceFloorFrames - output.QueuedFrames;
        }

        frames = Math.Min(frames, MaxFramesPerMix);
        if (frames <= 0)
        {
            return;
        }

        UpdateGains();
        var mix = s_mix.AsSpan(0, frames * OutputChannels);
        mix.Clear();
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            var v = s_voices[i];
            MixVoice(v, mix, frames);
            if (v.Done)
            {
                EndVoice(i, null);
            }
        }

        var peakL = Recorder.PeakLeft;
        var peakR = Recorder.PeakRight;
        for (var i = 0; i < mix.Length; i += 2)
        {
            peakL = MathF.Max(peakL, MathF.Abs(mix[i]));
            peakR = MathF.Max(peakR, MathF.Abs(mix[i + 1]));
            mix[i] = Math.Clamp(mix[i], -1f, 1f);
            mix[i + 1] = Math.Clamp(mix[i + 1], -1f, 1f);
        }

        Recorder.PeakLeft = peakL;
        Recorder.PeakRight = peakR;
        Recorder.MixedFrames += frames;

        // A device far behind (the dummy driver under a stepped clock) drops the block rather than queue without end.
        if (output is not null && output.QueuedFrames < DeviceCeilingFrames)
        {
            output.Write(mix);
        }
    }

    private static void UpdateGains()
    {
        var master = GetBusVolume(MasterBus);
        for (var i = s_voices.Count - 1; i >= 0; i--)
        {
            var v = s_voices[i];
            if (v.HasEmitter && (v.Emitter is null || v.Emitter.IsDestroyed))
            {
                EndVoice(i, "object destroyed");
                continue;
            }

            var gain = v.Event.Volume * master * (v.Event.Bus == MasterBus ? 1f : GetBusVolume(v.Event.Bus));
            float left = gain, right = gain;
            if (v.Event.Attenuation is { } attenuation && v.Emitter is not null)
            {
                (left, right) = Spatialise(v.Emitter, attenuation);
                left *= gain;
                right *= gain;
            }

            v.TargetLeft = left;
            v.TargetRight = right;
            if (!v.GainsSet)
            {
                v.LeftGain = left;
                v.RightGain = right;
                v.GainsSet = true;
            }
        }
    }

    // Distance attenuation (linear from min to max) to the nearest listener, and an equal-power pan by where the
    // emitter lies along that listener's right-hand axis. No listener: silent (the voice still runs).
    private static (float Left, float Right) Spatialise(GameObject emitter, Attenuation attenuation)
    {
        s_scratchListeners.Clear();
        if (s_links.TryGetValue(emitter, out var linked))
        {
            s_scratchListeners.AddRange(linked);
        }
        else
        {
            foreach (var l in s_defaultListeners)
            {
                s_scratchListeners.Add(l.GameObject);
            }
        }

        var position = emitter.Transform.Position;
        Transform? nearest = null;
        var best = float.MaxValue;
        foreach (var listener in s_scratchListeners)
        {
            if (listener.IsDestroyed)
            {
                continue;
            }

            var d = Vector3.Distance(position, listener.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = listener.Transform;
            }
        }

        if (nearest is null)
        {
            return (0f, 0f);
        }

        var level = best <= attenuation.MinDistance ? 1f
            : best >= attenuation.MaxDistance ? 0f
            : 1f - ((best - attenuation.MinDistance) / (attenuation.MaxDistance - attenuation.MinDistance));
        var offset = position - nearest.Position;
        var pan = offset.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(Vector3.Normalize(offset), nearest.Right), -1f, 1f) : 0f;
        var angle = (pan + 1f) * MathF.PI / 4f;
        return (level * MathF.Cos(angle) * Sqrt2, level * MathF.Sin(angle) * Sqrt2);
    }

    private static void MixVoice(Voice v, Span<float> mix, int frames)
    {
        var samples = v.Clip.SampleArray;
        var channels = v.Clip.Channels;
        var clipFrames = v.Clip.Frames;
        var step = v.Clip.SampleRate / (double)OutputRate * v.Event.Pitch;
        var loop = v.Event.Loop;
        var position = v.Position;
        var fade = v.Fade;
        var left = v.LeftGain;
        var right = v.RightGain;
        var dLeft = (v.TargetLeft - left) / frames;
        var dRight = (v.TargetRight - right) / frames;
        for (var i = 0; i < frames; i++)
        {
            if (position >= clipFrames)
            {
                if (!loop || clipFrames == 0)
                {
                    v.Done = true;
                    break;
                }

                position %= clipFrames;
            }

            var index = (int)position;
            var frac = (float)(position - index);
            var next = index + 1 < clipFrames ? index + 1 : loop ? 0 : index;
            float sl, sr;
            if (channels == 1)
            {
                sl = sr = samples[index] + ((samples[next] - samples[index]) * frac);
            }
            else
            {
                sl = samples[index * 2] + ((samples[next * 2] - samples[index * 2]) * frac);
                sr = samples[(index * 2) + 1] + ((samples[(next * 2) + 1] - samples[(index * 2) + 1]) * frac);
            }

            left += dLeft;
            right += dRight;
            mix[i * 2] += sl * left * fade;
            mix[(i * 2) + 1] += sr * right * fade;
            position += step;
            if (v.Stopping)
            {
                fade += v.FadeStep;
                if (fade <= 0f)
                {
                    v.Done = true;
                    break;
                }
            }
        }

        v.Position = position;
        v.Fade = fade;
        v.LeftGain = v.TargetLeft;
        v.RightGain = v.TargetRight;
    }

    /// <summary>Back to how the process started: no voices, banks, buses, links, listeners, getter or records.</summary>
    internal static void Reset()
    {
        Shutdown();
        StopAllNow();
        s_events.Clear();
        s_banks.Clear();
        s_busVolumes.Clear();
        s_links.Clear();
        s_defaultListeners.Clear();
        s_freeVoices.Clear();
        s_nextId = 0;
        s_pendingFrames = 0;
        CustomPlatformNameGetter = null;
        PlatformName = DefaultPlatformName;
        Recorder.Clear();
        Recorder.Enabled = false;
    }
}
