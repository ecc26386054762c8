using Engine.Logging;
using static SDL.SDL3;

namespace Engine.Audio;

/// <summary>The device: one SDL audio stream of float stereo at the engine's rate, fed from the main thread.</summary>
internal sealed unsafe class SdlOutput : IDisposable
{
    private SDL.SDL_AudioStream* _stream;
    private readonly bool _ownsSubsystem;

    private SdlOutput(SDL.SDL_AudioStream* stream, bool ownsSubsystem, string driver)
    {
        _stream = stream;
        _ownsSubsystem = ownsSubsystem;
        Driver = driver;
    }

    public string Driver { get; }

    /// <summary>True for SDL's silent stand-in, which consumes at its own pace and needs no topping up.</summary>
    public bool IsDummy => Driver == "dummy";

    public static bool SubsystemRunning => (SDL_WasInit(SDL.SDL_InitFlags.SDL_INIT_AUDIO) & SDL.SDL_InitFlags.SDL_INIT_AUDIO) != 0;

    /// <summary>Opens the default playback device (starting SDL's audio first when the host has not), or null with the reason.</summary>
    public static SdlOutput? Open(string? driver, out string? problem)
    {
        var owns = false;
        if (!SubsystemRunning)
        {
            if (!string.IsNullOrEmpty(driver))
            {
                SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);
            }

            if (!SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO))
            {
                // No sound device here: the dummy driver keeps the engine working, silently.
                var reason = SDL_GetError();
                SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
                if (!SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO))
                {
                    problem = $"SDL audio could not start ({reason}), not even with the dummy driver ({SDL_GetError()})";
                    return null;
                }

                Log.Info($"No audio device ({reason}); sound plays on the silent dummy driver.");
            }

            owns = true;
        }

        var spec = new SDL.SDL_AudioSpec { format = SDL.SDL_AudioFormat.SDL_AUDIO_F32LE, channels = SoundEngine.OutputChannels, freq = SoundEngine.OutputRate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            problem = $"the playback device did not open: {SDL_GetError()}";
            if (owns)
            {
                SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
            }

            return null;
        }

        SDL_ResumeAudioStreamDevice(stream);
        problem = null;
        return new SdlOutput(stream, owns, SDL_GetCurrentAudioDriver() ?? "unknown");
    }

    /// <summary>Sample frames waiting in the stream.</summary>
    public int QueuedFrames => _stream == null ? 0 : SDL_GetAudioStreamQueued(_stream) / (sizeof(float) * SoundEngine.OutputChannels);

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_stream == null || samples.IsEmpty)
        {
            return;
        }

        fixed (float* p = samples)
        {
            if (!SDL_PutAudioStreamData(_stream, (IntPtr)p, samples.Length * sizeof(float)))
            {
                Log.Warning($"Sound output refused {samples.Length / SoundEngine.OutputChannels} frames: {SDL_GetError()}");
            }
        }
    }

    public void Dispose()
    {
        if (_stream != null)
        {
            SDL_DestroyAudioStream(_stream);
            _stream = null;
            if (_ownsSubsystem)
            {
                SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_AUDIO);
            }
        }
    }
}
