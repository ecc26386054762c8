namespace Engine.Loop;

/// <summary>The frame clock. Game time follows <see cref="TimeScale"/>; unscaled and real time do not.</summary>
public static class Time
{
    // Each frame moves the smoothed frame time this share of the way to the frame's own time.
    private const float SmoothingFactor = 0.2f;

    private static float s_timeScale = 1f;
    private static double s_levelLoadGameTime;

    /// <summary>Seconds of game time the current frame covers (unscaled delta times the time scale).</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// <see cref="DeltaTime"/> smoothed over recent frames, so effects that blend over time do not jump on one
    /// long frame. The first frame takes the raw value.
    /// </summary>
    public static float SmoothDeltaTime { get; private set; }

    /// <summary>Game seconds since start-up (sum of <see cref="DeltaTime"/>).</summary>
    public static double GameTime { get; private set; }

    /// <summary>Unscaled seconds since start-up at the start of this frame.</summary>
    public static double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the host's clock (the fake clock in headless runs).</summary>
    public static double RealtimeSinceStartup => Player.Clock.Now;

    public static int FrameCount { get; private set; }

    /// <summary>The fixed step of the fixed-update stage, in game seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this counts as this long, so a stall does not run a burst of fixed steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; 0 or less means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsPlaying { get; internal set; }

    /// <summary>Game seconds since the last scene loaded on its own (not beside others) began, or since start-up.</summary>
    public static float TimeSinceLevelLoad => (float)(GameTime - s_levelLoadGameTime);

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or more.");
            }

            s_timeScale = value;
        }
    }

    internal static void BeginFrame(double realDeltaSeconds)
    {
        // A clock that jumps back or yields NaN must not poison game time for the rest of the run.
        var unscaled = double.IsFinite(realDeltaSeconds) ? (float)Math.Clamp(realDeltaSeconds, 0d, MaximumDeltaTime) : 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * s_timeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + ((DeltaTime - SmoothDeltaTime) * SmoothingFactor);
        UnscaledTime += unscaled;
        GameTime += DeltaTime;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        DeltaTime = 0f;
        SmoothDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0d;
        UnscaledTime = 0d;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = 60;
        IsPlaying = false;
        s_levelLoadGameTime = 0d;
    }

    internal static void MarkLevelLoaded() => s_levelLoadGameTime = GameTime;
}
