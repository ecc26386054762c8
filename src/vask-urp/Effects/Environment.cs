using Engine.Pipeline.PostProcessing;

namespace Sorvane.VaskUrp.Effects;

/// <summary>
/// The scene's environment. This part holds its class-wide switches over the post-processing volume: the bloom
/// and tone-mapping components it found, turned on and off together, and the tone-mapping mode saved when found
/// (the pipeline extension's advanced-effect switch drives them). The component's per-scene part (wind, masks,
/// weather, driving the post-effect processor) grows in another file of this class.
/// </summary>
public sealed partial class Environment : Engine.Core.MonoBehaviour
{
    private static Bloom? ms_targetBloom;
    private static Tonemapping? ms_targetTonemapping;
    private static TonemappingModeParameter? ms_tonemappingModeParameter;
    private static TonemappingMode ms_originalTonemappingMode;

    public static Bloom? TargetBloom => ms_targetBloom;

    public static Tonemapping? TargetTonemapping => ms_targetTonemapping;

    /// <summary>Keeps the volume's bloom and tone mapping (and the tone-mapping mode now) as the ones switched.</summary>
    public static void UseVolume(Volume? volume)
    {
        if (volume?.Profile is not { } profile)
        {
            return;
        }

        ms_targetBloom = profile.TryGet<Bloom>(out var bloom) ? bloom : null;
        ms_targetTonemapping = profile.TryGet<Tonemapping>(out var tonemapping) ? tonemapping : null;
        if (ms_targetTonemapping is not null)
        {
            ms_tonemappingModeParameter = ms_targetTonemapping.Mode;
            ms_originalTonemappingMode = ms_tonemappingModeParameter.Value;
        }
    }

    /// <summary>Sets the found bloom's and tone mapping's active flags (each only if found).</summary>
    public static void SetBloomState(bool enable)
    {
        if (ms_targetBloom is not null)
        {
            ms_targetBloom.Active = enable;
        }

        if (ms_targetTonemapping is not null)
        {
            ms_targetTonemapping.Active = enable;
        }
    }

    /// <summary>The saved tone-mapping mode (true) or the neutral tone mapper (false), when a mode was found.</summary>
    public static void SetTonemappingState(bool enable) =>
        ms_tonemappingModeParameter?.Override(enable ? ms_originalTonemappingMode : TonemappingMode.Neutral);

    internal static void ResetStatics()
    {
        ms_targetBloom = null;
        ms_targetTonemapping = null;
        ms_tonemappingModeParameter = null;
        ms_originalTonemappingMode = TonemappingMode.None;
    }
}
