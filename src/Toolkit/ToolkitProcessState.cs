using System.Runtime.CompilerServices;
using Engine;

namespace Toolkit;

/// <summary>The toolkit's process-wide state, forgotten in this order when a run ends.</summary>
internal static class ToolkitProcessState
{
    public const int Order = ProcessState.PlatformOrder + 100;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Packages first: removing them releases their atlas textures through the loaders and factories still set.
        ProcessState.Register(Order, "Toolkit: packages", UIPackage.RemoveAllPackages);
        ProcessState.Register(Order, "Toolkit: object factory", UIObjectFactory.Clear);
        ProcessState.Register(Order, "Toolkit: root", GRoot.Reset);
        ProcessState.Register(Order, "Toolkit: stage", Stage.Reset);
        ProcessState.Register(Order, "Toolkit: stage camera", StageCamera.Reset);
        ProcessState.Register(Order, "Toolkit: fonts", FontManager.Reset);
        ProcessState.Register(Order, "Toolkit: content scaler", UIContentScaler.Reset);
        ProcessState.Register(Order, "Toolkit: configuration", UIConfig.Reset);
    }
}
