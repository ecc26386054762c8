using System.Runtime.CompilerServices;

namespace Engine.Animation;

/// <summary>The clip animation layer's process-wide state, forgotten when a run ends.</summary>
internal static class AnimationProcessState
{
    // After the tweens, before asset delivery (which holds the clip assets).
    public const int Order = ProcessState.PlatformOrder + 300;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessState.Register(Order, "Animation: clip players", ClipPlayerRunner.Reset);
        ProcessState.Register(Order, "Animation: member accessors", MemberAccess.Reset);
    }
}
