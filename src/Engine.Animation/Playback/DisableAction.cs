namespace Engine.Animation;

/// <summary>What a <see cref="ClipPlayer"/> does with its states when it is switched off or its object deactivated.</summary>
public enum DisableAction
{
    /// <summary>The states keep their times and go on from there when the player is live again.</summary>
    Pause,

    /// <summary>
    /// Every state stops and rewinds (no end event runs), the values keeping the pose they have; whatever plays on
    /// the next enable starts from the beginning, as an effect does when it is shown again.
    /// </summary>
    Stop,
}
