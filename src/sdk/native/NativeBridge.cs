using Engine.Logging;

namespace Sorvane.Sdk.Native;

/// <summary>A class of the phone's native layer, whose static methods are called by name.</summary>
public interface INativeClass
{
    string Name { get; }

    void CallStatic(string method, params object?[] args);
}

/// <summary>
/// The engine's bridge to the native layer. On the desktop the SDK's native classes are written here in C#: the
/// utilities class (browser, toast) and the Google login class, found by their class names.
/// </summary>
public static class NativeBridge
{
    public const string UtilsClass = "com.qpl.sdk.utils.QPLNativeUtils";
    public const string GoogleLoginClass = "com.qpl.sdk.login.QPLGooglePlayLoginUtils";

    public static INativeClass FindClass(string name) => name switch
    {
        UtilsClass => new DesktopUtils(),
        GoogleLoginClass => new DesktopGoogleLogin(),
        _ => throw new ArgumentException($"The native layer has no class '{name}'.", nameof(name)),
    };

    private sealed class DesktopUtils : INativeClass
    {
        public string Name => UtilsClass;

        public void CallStatic(string method, params object?[] args)
        {
            switch (method)
            {
                case "openBrowser" when args is [string url]:
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !SdkEnvironment.Current.Browser.Open(uri))
                    {
                        Log.Error("The browser did not open the address.");
                    }

                    break;
                case "showToast" when args is [string message]:
                    ToolkitToast.Show(message);
                    break;
                default:
                    throw new ArgumentException($"{UtilsClass} has no static method '{method}' for these arguments.", nameof(method));
            }
        }
    }

    private sealed class DesktopGoogleLogin : INativeClass
    {
        /// <summary>The activity result code of a successful sign-in; 0 is a cancel.</summary>
        public const int ResultOk = -1;

        public string Name => GoogleLoginClass;

        // The phone's account picker answers on its own thread; so does this one.
        public void CallStatic(string method, params object?[] args)
        {
            if (method is not ("fetchGoogleToken" or "fetchGoogleTokenLegacy") || args is not [IGoogleAccountTokenListener listener])
            {
                throw new ArgumentException($"{GoogleLoginClass} has no static method '{method}' for these arguments.", nameof(method));
            }

            _ = Task.Run(async () =>
            {
                try
                {
                    var token = await DesktopIdentity.FetchAsync("google").ConfigureAwait(false);
                    listener.onComplete(ResultOk, token.IdToken);
                }
                catch (PlatformCallException e)
                {
                    Log.Warning("Google sign-in failed: " + e.Error.GetReadableUniqueCode());
                    listener.onComplete(0, string.Empty);
                }
            });
        }
    }
}

/// <summary>The Google login class's listener interface, called on the native layer's thread.</summary>
public interface IGoogleAccountTokenListener
{
    void onComplete(int activityResultCode, string token);
}
