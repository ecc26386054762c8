using System.Runtime.CompilerServices;
using Engine;
using Sorvane.Data.Loader;

namespace Sorvane.Data;

/// <summary>The game data's process-wide state, forgotten when a run ends.</summary>
internal static class DataProcessState
{
    // Before the boot shell and the asset layer: the live loader releases its content handles through them.
    public const int Order = 400;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ProcessState.Register(Order, "Data: game-data loader", GameDataLoader.Reset);
}
