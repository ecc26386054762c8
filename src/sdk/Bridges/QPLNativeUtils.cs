using Engine.Logging;
using Engine.Tasks;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Bridges;

/// <summary>The bridge to the SDK's native utilities: the Google account token, the browser and the toast.</summary>
public sealed class QPLNativeUtils
{
    private static QPLNativeUtils? s_instance;
    private readonly INativeClass _utils;
    private readonly INativeClass _googleLogin;

    private QPLNativeUtils()
    {
        _utils = NativeBridge.FindClass(NativeBridge.UtilsClass);
        _googleLogin = NativeBridge.FindClass(NativeBridge.GoogleLoginClass);
    }

    /// <summary>The caller's listener: the activity result code and the token (empty when there is none).</summary>
    public delegate void Listener(int activityResultCode, string token);

    public static QPLNativeUtils ShareInstance() => s_instance ??= new QPLNativeUtils();

    public void FetchGooglePlayToken(Listener listener) => _googleLogin.CallStatic("fetchGoogleToken", new TokenListener(listener));

    public void FetchGooglePlayTokenLegacy(Listener listener) => _googleLogin.CallStatic("fetchGoogleTokenLegacy", new TokenListener(listener));

    public void OpenBrowser(string url) => _utils.CallStatic("openBrowser", url);

    public void ShowToast(string message)
    {
        Log.Info("ShowToast:" + message);
        _utils.CallStatic("showToast", message);
    }

    public void ShowToast(string message, string comfirm)
    {
        Log.Info("ShowToast:" + message);
        _utils.CallStatic("showToast", message);
    }

    internal static void Reset() => s_instance = null;

    /// <summary>Takes the native layer's answer on its thread and gives it to the caller's listener on the main thread.</summary>
    public sealed class TokenListener(Listener? listener) : IGoogleAccountTokenListener
    {
        public Listener? Held { get; } = listener;

        public void onComplete(int activityResultCode, string token) => Deliver(activityResultCode, token).Forget();

        private async GameTaskVoid Deliver(int activityResultCode, string token)
        {
            await GameTask.SwitchToMainThread();
            Held?.Invoke(activityResultCode, token);
        }
    }
}
