using Engine.Audio;

namespace Sorvane.Boot.Config;

/// <summary>
/// Hooks the sound engine's platform-name lookup as the app loads, before the first scene, so the app could pick
/// the folder of its sound banks by a name of its own. It keeps the name the sound engine chose.
/// </summary>
public static class WwiseCustomPlatformNameGetter
{
    /// <summary>
    /// Sets the sound engine's custom platform-name callback. The launch calls it before the sound engine starts
    /// and before the first scene (our engine has no load-time attribute to call it by).
    /// </summary>
    internal static void RegisterCustomPlatformName() => SoundEngine.CustomPlatformNameGetter = GetCustomPlatformName;

    private static void GetCustomPlatformName(ref string platformName)
    {
        // The platform name stays as the sound engine gives it.
    }
}
