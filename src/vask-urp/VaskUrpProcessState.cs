using System.Runtime.CompilerServices;
using Engine;
using Sorvane.VaskUrp.Audio;
using Sorvane.VaskUrp.Gestures;
using Sorvane.VaskUrp.SceneData;
using Sorvane.VaskUrp.SpringBone;

namespace Sorvane.VaskUrp;

/// <summary>
/// The rendering extensions' and scene runtime's process-wide state, forgotten in this order when a run ends: the
/// switches of the effects, the pass registry and device flag of the pipeline extension, the blur's shared targets,
/// the recorded camera states, the environment's volume switches, the instanced copies and their culling buffers, the
/// overlay's text, then the spring bones, the touch gestures, the listeners of the map ambience events and the scene
/// singletons.
/// </summary>
internal static class VaskUrpProcessState
{
    // Beside the other areas over the core: nothing of the boot shell, SDK or UI is read while these let go.
    public const int Order = 600;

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
        ProcessState.Register(Order, "VaskUrp: instanced copies", Instancing.InstanceProcessor.ResetStatics);
        ProcessState.Register(Order, "VaskUrp: frame-rate overlay", Diagnostics.DisplayFPS.ResetStatics);
        ProcessState.Register(Order, "VaskUrp: spring-bone manager", FastDynamicBoneManager.ResetProcessState);
        ProcessState.Register(Order, "VaskUrp: spring bones after the frame's updates", SpringBoneUpdater.Reset);
        ProcessState.Register(Order, "VaskUrp: touch gesture handlers", TouchHandleCollect.ResetProcessState);
        ProcessState.Register(Order, "VaskUrp: map ambience events' listeners", MapAudioEvents.ResetProcessState);
        ProcessState.Register(Order, "VaskUrp: scene singletons", SingletonStates.Reset);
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
