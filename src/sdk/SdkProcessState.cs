using System.Runtime.CompilerServices;
using Engine;
using QPL.Bridge;
using QPL.Core;
using QPL.Modules.Account;
using QPL.Modules.BlacklistedWord;
using QPL.Modules.CPD;
using QPL.Modules.WebView;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Native;
using Sorvane.Sdk.Social;

namespace Sorvane.Sdk;

/// <summary>The SDK's process-wide state (the facade's and the entry points'), forgotten when a run ends (see docs/ARCHITECTURE.md for the order).</summary>
internal static class SdkProcessState
{
    // Over the UI framework, the game data and the boot shell: the SDK reads their state while it lets go.
    public const int Order = 200;

#pragma warning disable CA2255 // Registering as the module loads is the point: no type of it holds state before then.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ProcessState.Register(Order, "SDK: facade's class state", AppSDKManager.ResetClassState);
        ProcessState.Register(Order, "SDK: Game Center logins", GameCenterUtil.Reset);
        ProcessState.Register(Order, "SDK: native utilities", QPLNativeUtils.Reset);
        ProcessState.Register(Order, "SDK: social login", static () =>
        {
            FacebookHelper.Reset();
            SocialLogin.Reset();
        });
        ProcessState.Register(Order, "SDK: word list", QPLBlacklistedWordKit.Reset);
        ProcessState.Register(Order, "SDK: performance diagnosis", QPLClientPerformanceDiagnosisKit.Reset);
        ProcessState.Register(Order, "SDK: bridge", QPLBridge.Reset);
        ProcessState.Register(Order, "SDK: web view and toasts", static () =>
        {
            QPLWebView.Reset();
            ToolkitToast.Reset();
        });
        ProcessState.Register(Order, "SDK: sessions", static () =>
        {
            QPLSessionManager.Reset();
            QPLAccountModule.Reset();
        });
        ProcessState.Register(Order, "SDK: clock and switches", static () =>
        {
            QPLClock.Reset();
            QPLSDKRunningTimeConfig.Reset();
        });
        ProcessState.Register(Order, "SDK: platform client", static () =>
        {
            PlatformClient.Reset();
            SdkEnvironment.Reset();
        });
    }
}
