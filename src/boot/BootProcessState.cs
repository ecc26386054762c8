using System.Runtime.CompilerServices;
using Engine;
using Services;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;

namespace Sorvane.Boot;

/// <summary>
/// What one launch of the app set up, forgotten when the run ends, as a new process would start: tests and
/// benchmarks run many launches in one process. An in-process restart keeps all of it (it never ends the run).
/// </summary>
internal static class BootProcessState
{
    // Under the game data and the SDK (they read the run-time state while they let go), over the core.
    public const int Order = 500;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessState.Register(Order, "Boot: pinned HTTP handler", PinnedHttp.Reset);
        ProcessState.Register(Order, "Boot: device services", ServicesApp.Reset);
        ProcessState.Register(Order, "Boot: crash reports and analytics", FirebaseUtils.Reset);
        ProcessState.Register(Order, "Boot: run-time state", GlobalVariable.ResetProcessState);
        ProcessState.Register(Order, "Boot: module index", AssemblyHelper.Reset);
        ProcessState.Register(Order, "Boot: build version", AppVersion.Unload);
        ProcessState.Register(Order, "Boot: version setting", VersionSetting.Unload);
        ProcessState.Register(Order, "Boot: configuration map", SystemVariable.Unload);
        ProcessState.Register(Order, "Boot: built-in texts", Localization.Forget);
        ProcessState.Register(Order, "Boot: code-module loader", GameShell.ResetModuleLoader);
        ProcessState.Register(Order, "Boot: launch options", static () =>
        {
            BuiltInText.ExtraRoot = null;
            BootOptions.Current = null;
        });
    }
}
