using System.Runtime.CompilerServices;
using Engine.Tasks.Loop;

namespace Engine.Tasks;

/// <summary>The task library's process-wide state, forgotten when a run ends.</summary>
internal static class TasksProcessState
{
    // Last of the layers: every other reset may still cancel or finish work it queued here.
    public const int Order = ProcessState.PlatformOrder + 900;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ProcessState.Register(Order, "Tasks: frame-stage queues", TaskLoop.OnShutdown);
}
