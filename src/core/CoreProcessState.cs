using System.Runtime.CompilerServices;
using Engine;
using Sorvane.Core.Singletons;

namespace Sorvane.Core;

/// <summary>The framework core's process-wide state, forgotten when a run ends.</summary>
internal static class CoreProcessState
{
    // Under the areas that hold singletons and above the platform layers they stand on.
    public const int Order = 900;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        ProcessState.Register(Order, "Core: scene singletons", MonoSingleton.ResetProcessState);
}
