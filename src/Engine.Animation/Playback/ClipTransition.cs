namespace Engine.Animation;

/// <summary>
/// A clip with how it is played: the fade from whatever played before and the speed. Stored inline in templates
/// (<c>{"clip": {"$asset": "Assets/Animations/open.anim"}, "fadeDuration": 0, "speed": 1}</c>).
/// </summary>
[Serializable]
public sealed class ClipTransition
{
    public AnimationClip? clip;

    /// <summary>Seconds over which the clip's weight rises to full while the others fall to nothing.</summary>
    public float fadeDuration = 0.25f;

    /// <summary>Speed of the clip's state on each play through this transition.</summary>
    public float speed = 1f;

    public ClipTransition()
    {
    }

    public ClipTransition(AnimationClip clip, float fadeDuration = 0.25f, float speed = 1f)
    {
        this.clip = clip;
        this.fadeDuration = fadeDuration;
        this.speed = speed;
    }

    /// <summary>The clip's name, or empty without a clip.</summary>
    public string Name => clip?.Name ?? string.Empty;
}
