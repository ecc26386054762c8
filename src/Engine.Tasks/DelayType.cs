namespace Engine.Tasks;

/// <summary>Which clock a delay or a time-out counts.</summary>
public enum DelayType
{
    /// <summary>Game time: follows the time scale, so a paused game (scale 0) does not advance it.</summary>
    GameTime,

    /// <summary>Frame time before the time scale (clamped per frame like the frame's delta time).</summary>
    UnscaledTime,

    /// <summary>The host's clock, read directly; a long stall counts in full.</summary>
    Realtime,
}
