using System.Runtime.CompilerServices;

namespace Engine.Audio;

/// <summary>The sound engine's process-wide state, forgotten when a run ends.</summary>
internal static class AudioProcessState
{
    // After the clip animation, before asset delivery (which holds the banks and sounds).
    public const int Order = ProcessState.PlatformOrder + 400;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ProcessState.Register(Order, "Audio: sound engine", SoundEngine.Reset);
}
