using System.Runtime.CompilerServices;
using Engine;
using FairyGUIExtensions;
using Sorvane.UI.Binding;
using Sorvane.UI.Extensions;
using Sorvane.UI.Manager;
using Sorvane.UI.Panels;
using Sorvane.UI.Textures;

namespace Sorvane.UI;

/// <summary>The UI framework's process-wide state, forgotten in this order when a run ends.</summary>
internal static class UIProcessState
{
    // Over the game data and the boot shell, whose content layer the cached textures go back to as they are forgotten.
    public const int Order = 300;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The cache first: disposing its textures hands the content ones back through their load handles.
        ProcessState.Register(Order, "UI: external texture cache and load records", GLoaderExtHelper.ResetProcessState);
        ProcessState.Register(Order, "UI: content texture loads", ContentTextureHandles.ReleaseAll);
        ProcessState.Register(Order, "UI: panels' manager reference", Panel.ResetProcessState);
        ProcessState.Register(Order, "UI: top panel name", UIManager.ResetProcessState);
        ProcessState.Register(Order, "UI: binding caches", FairyPanel.ResetBindingCaches);
        ProcessState.Register(Order, "UI: field binding cache", GObjectGetHelper.ResetProcessState);
        ProcessState.Register(Order, "UI: de-bounced clicks", FairyHelper.ResetProcessState);
        ProcessState.Register(Order, "UI: graph fades", GGraphExtension.ResetProcessState);
        ProcessState.Register(Order, "UI: click listeners", GObjectExtension.ResetProcessState);
    }
}
