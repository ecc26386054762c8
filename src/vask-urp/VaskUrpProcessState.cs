using System.Runtime.CompilerServices;
using Engine;
using Sorvane.VaskUrp.Gestures;
using Sorvane.VaskUrp.SceneData;
using Sorvane.VaskUrp.SpringBone;

namespace Sorvane.VaskUrp;

/// <summary>The rendering extensions' and scene runtime's process-wide state, forgotten when a run ends.</summary>
internal static class VaskUrpProcessState
{
    public const int Order = 150;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessState.Register(Order, "VaskUrp: spring-bone manager", FastDynamicBoneManager.ResetProcessState);
        ProcessState.Register(Order, "VaskUrp: spring bones after the frame's updates", SpringBoneUpdater.Reset);
        ProcessState.Register(Order, "VaskUrp: touch gesture handlers", TouchHandleCollect.ResetProcessState);
        ProcessState.Register(Order, "VaskUrp: scene singletons", SingletonStates.Reset);
    }
}
