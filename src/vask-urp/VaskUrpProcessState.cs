using System.Runtime.CompilerServices;
using Engine;

namespace Sorvane.VaskUrp;

/// <summary>
/// The rendering extensions' process-wide state, forgotten in this order when a run ends: the switches of the
/// effects, the pass registry and device flag of the pipeline extension, the blur's shared targets, the recorded
/// camera states, the environment's volume switches and the overlay's text.
/// </summary>
internal static class VaskUrpProcessState
{
    public const int Order = 150;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessState.Register(Order, "VaskUrp: effect switches", ResetSwitches);
        ProcessState.Register(Order, "VaskUrp: pipeline extension", Pipeline.VaskURPPipeline.ResetStatics);
        ProcessState.Register(Order, "VaskUrp: blur utility", Passes.BlurUtility.ResetStatics);
        ProcessState.Register(Order, "VaskUrp: camera states", Utils.CoreUtility.ResetStatics);
        ProcessState.Register(Order, "VaskUrp: environment volume", Effects.Environment.ResetStatics);
        ProcessState.Register(Order, "VaskUrp: frame-rate overlay", Diagnostics.DisplayFPS.ResetStatics);
    }

    private static void ResetSwitches()
    {
        SSAO.CustomMRTSSAO.enableMRTSSAO = false;
        Effects.EnvironmentPostEffectPass.isForceEnableWorldFog = true;
        Effects.EnvironmentPostEffectProcessor.isForceDisableProjectionEffect = false;
        Effects.EnvironmentPostEffectProcessor.isForceEnableMaskBlurEffect = true;
        Effects.MaskBlurPass.forceEnableMaskBlurPass = false;
        Particles.GPUParticlesProcessor.isForceEnableGPUParticles = true;
    }
}
