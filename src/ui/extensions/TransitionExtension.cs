using Toolkit;

namespace FairyGUIExtensions;

public static class TransitionExtension
{
    /// <summary>Puts every property the transition animates at its value at time 0.</summary>
    public static void ResetTransition(this Transition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        transition.Play(1, 0, 0, 0, null);
    }
}
