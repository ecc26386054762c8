using System.Runtime.CompilerServices;
using Delivery.Runtime;
using Engine;

namespace Delivery;

/// <summary>The asset layer's process-wide state, forgotten when a run ends.</summary>
internal static class DeliveryProcessState
{
    // Under the toolkit and tweens (their content was released through it), over the task library.
    public const int Order = ProcessState.PlatformOrder + 500;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessState.Register(Order, "Delivery: app delivery system", ContentDelivery.Stop);
        ProcessState.Register(Order, "Delivery: other delivery systems", DeliverySystem.DisposeAll);
    }
}
