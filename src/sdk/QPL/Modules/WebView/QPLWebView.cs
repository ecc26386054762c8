using Engine.Logging;
using QPL.Core;
using Sorvane.Sdk.Native;

namespace QPL.Modules.WebView;

/// <summary>
/// The SDK's web dialog. On the desktop a page opens in the system browser, so the dialog counts as shown once the
/// browser took the address, and as closed at once after: the player's browser is theirs to close.
/// </summary>
public static class QPLWebView
{
    public static bool Prepared { get; private set; }

    internal static void Prepare() => Prepared = true;

    public static void Open(Uri url, Action<QPLError>? shown, Action? closed)
    {
        if (!SdkEnvironment.Current.Browser.Open(url))
        {
            shown?.Invoke(new QPLError(Platform.Contracts.ErrorCodes.NetworkError, "The page could not be opened in the browser."));
            return;
        }

        Log.Info("Opened in the browser: " + url.GetLeftPart(UriPartial.Path));
        shown?.Invoke(QPLError.NoneError);
        closed?.Invoke();
    }

    /// <summary>The SDK's loading dialog, drawn as a toolkit tip.</summary>
    public static void ShowLoading() => ToolkitToast.ShowLoading("Loading…");

    public static void HideLoading() => ToolkitToast.HideLoading();

    internal static void Reset() => Prepared = false;
}
