using Engine.Logging;
using Engine.Loop;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine with no window, on a clock the caller steps. Tests create one per test (the engine's state is
/// process-wide, so engine tests do not run in parallel) and dispose it to clear everything.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1d / 60d;

    /// <param name="captureLog">Replace every log sink by <see cref="LogCapture"/> (else add it beside them).</param>
    /// <param name="dataFolder">The app's data folder; the stored preferences live there. Null keeps them in memory.</param>
    public HeadlessHost(bool captureLog = true, string? dataFolder = null)
    {
        Clock = new ManualClock();
        LogCapture = new CaptureLogSink();
        if (captureLog)
        {
            Log.SetSinks(LogCapture);
        }
        else
        {
            Log.AddSink(LogCapture);
        }

        Player.Start(Clock);
        if (dataFolder is not null)
        {
            Player.UseDataFolder(dataFolder);
        }
    }

    /// <summary>Name of the preferences file in the data folder.</summary>
    public const string PreferencesFileName = Player.PreferencesFileName;

    public string? DataFolder => Player.DataFolder;

    public ManualClock Clock { get; }

    /// <summary>Every log line since the host started.</summary>
    public CaptureLogSink LogCapture { get; }

    /// <summary>Advances the clock by one frame's time and runs that frame.</summary>
    public void Step(double frameSeconds = DefaultFrameSeconds)
    {
        Clock.Advance(frameSeconds);
        Player.Step(frameSeconds);
    }

    public void Step(int frames, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails loudly after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step(frameSeconds);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Condition not met after {maxFrames} frames.");
    }

    public void Dispose()
    {
        Player.Shutdown();
        Log.SetSinks(new ConsoleLogSink());
    }
}
