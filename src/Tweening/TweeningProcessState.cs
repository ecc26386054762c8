using System.Runtime.CompilerServices;
using Engine;

namespace Tweening;

/// <summary>The tween library's process-wide state, forgotten when a run ends.</summary>
internal static class TweeningProcessState
{
    // After the toolkit, whose transitions and bars own tweens.
    public const int Order = ProcessState.PlatformOrder + 200;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ProcessState.Register(Order, "Tweening: tweens", Tweens.Reset);
}
