using Tweening;

namespace Toolkit;

/// <summary>The toolkit's timing helpers, on the shared tweening library.</summary>
public static class GTween
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; killed with <see cref="Kill"/> of the target.</summary>
    public static Tween DelayedCall(float delay, Action callback, object? target = null, bool ignoreTimeScale = false)
    {
        var t = Tweens.DelayedCall(delay, callback, ignoreTimeScale);
        t.SetTarget(target);
        return t;
    }

    public static int Kill(object target, bool complete = false) => Tweens.Kill(target, complete);

    public static bool IsTweening(object target) => Tweens.IsTweening(target);
}
