using Platform.Contracts;
using QPL.Core;
using QPL.Modules.WebView;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Operations;

/// <summary>The operations module: customer service (its ticket service, live chat and community), opened as the platform's pages.</summary>
public sealed class QPLOperations
{
    internal const string Tag = "QPLOperations";

    public QPLTicketService TicketService { get; } = new();

    public bool IntentModel { get; private set; }

    public bool NotificationsEnabledInGame { get; private set; } = true;

    public bool Prepared { get; private set; }

    internal void Prepare() => Prepared = true;

    public QPLTicketService GetTicketService() => TicketService;

    public void SetIntentModel(bool on) => IntentModel = on;

    public void SetNotificationsEnabledInGame(bool enabled) => NotificationsEnabledInGame = enabled;

    /// <summary>Opens the support page (the platform has no separate contact form); the delegate says whether it opened.</summary>
    public void ContactCustomerService(QPLOperationsCompleteDelegate? d) =>
        SupportPage.Open("contact", error => d?.Invoke(error.IsNone()));

    public void ShowLiveChatPanel() => SupportPage.Open("livechat", _ => { });

    public void ShowGameCommunityPanel(string url) => SupportPage.Open("community", _ => { });
}

/// <summary>The ticket service: its page, its unread count (asked of the platform, again every minute while a session lasts).</summary>
public sealed class QPLTicketService
{
    public static readonly TimeSpan RefreshInterval = TimeSpan.FromMinutes(1);
    private QPLTSHUnreadMessageCountDelegate? _unread;
    private double _sinceRefresh;

    public bool DialogMode { get; private set; } = true;

    public bool RepaymentEnabled { get; private set; } = true;

    /// <summary>Turns the repayment reminder off (the sandbox store has no unpaid orders to remind of).</summary>
    public void UnableRepayment() => RepaymentEnabled = false;

    public void SetDialogMode(bool dialog) => DialogMode = dialog;

    public void SetUnreadMessageCountDelegate(QPLTSHUnreadMessageCountDelegate d)
    {
        _unread = d;
        RefreshUnreadMessageCount();
    }

    public void ShowPanel(QPLTSHShowResultDelegate d) => SupportPage.Open("tickets", error =>
    {
        d?.Invoke(error);
        RefreshUnreadMessageCount();
    });

    /// <summary>Opens the support page where the player can ask to close the account.</summary>
    public void ShowClosingAccount() => SupportPage.Open("closing", _ => { });

    /// <summary>Asks the platform for the count of unread replies and hands it to the delegate.</summary>
    public void RefreshUnreadMessageCount()
    {
        _sinceRefresh = 0;
        if (_unread is null || QPLSessionManager.GetSession() is not { } session)
        {
            return;
        }

        SdkCall.Run(QPLOperations.Tag, c => c.GetAsync(Routes.TicketUnread, PlatformJson.Default.UnreadAnswer, session.AccessKey), (error, answer, _) =>
        {
            if (answer is not null)
            {
                _unread?.Invoke(answer.Count);
            }
            else
            {
                QPLLog.Info(QPLOperations.Tag, "Unread count not available: " + error.GetReadableUniqueCode());
            }
        });
    }

    /// <summary>Called every frame by the SDK's global object; refreshes the count once a minute of real time.</summary>
    internal void Tick(double unscaledSeconds)
    {
        _sinceRefresh += unscaledSeconds;
        if (_sinceRefresh >= RefreshInterval.TotalSeconds)
        {
            RefreshUnreadMessageCount();
        }
    }
}

/// <summary>The platform's support page, opened in the browser with a web token of the session.</summary>
internal static class SupportPage
{
    public static void Open(string topic, Action<QPLError> shown)
    {
        if (QPLSessionManager.GetSession() is not { } session)
        {
            shown(new QPLError(ErrorCodes.SessionInvalid, "Log in before opening customer support.", new QPLError(ErrorCodes.BaseSession)));
            return;
        }

        session.RequestSSOTokenForWeb("TicketService", (error, token) =>
        {
            if (error.IsOccurred())
            {
                shown(error);
                return;
            }

            // A page asked for by an account that has since logged out or been replaced is not shown to the next one.
            if (QPLSessionManager.GetSession()?.SessionId != session.SessionId)
            {
                shown(new QPLError(ErrorCodes.SessionInvalid, "The session that asked for the support page has ended.", new QPLError(ErrorCodes.BaseSession)));
                return;
            }

            QPLWebView.Open(PlatformClient.Current.Absolute(Routes.SupportPage + "?topic=" + Uri.EscapeDataString(topic) + "&sso_token=" + Uri.EscapeDataString(token)),
                shown, null);
        });
    }
}

/// <summary>The customer-service module's image loader, for the pictures of its own panels.</summary>
public static class QPLImageLoaderHelper
{
    /// <summary>Initialises the module's image loader when it has one; the desktop's support pages load their own pictures in the browser.</summary>
    public static void InitImageLoader()
    {
    }
}
