namespace Tweening;

/// <summary>Which clock advances a tween.</summary>
public enum TimeMode
{
    /// <summary>The frame's game time: follows the engine's time scale and pauses with it.</summary>
    GameTime,

    /// <summary>The frame's unscaled time: ignores the time scale, capped like every frame's delta.</summary>
    UnscaledTime,

    /// <summary>The host's real clock: ignores the time scale and the frame cap.</summary>
    RealTime,
}
