using System.Globalization;
using Engine.Logging;
using QPL.Core;
using Sorvane.Core.Events;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk;

// Customer support (the ticket service, live chat, community), the unread marks the screens show, and the game's web
// pages whose addresses the app configuration gives.
public sealed partial class AppSDKManager
{
    private NewsAddress? newsURL;

    /// <summary>The SDK's start-up callback has run; every operations panel waits for it.</summary>
    public bool InitedOperations { get; private set; }

    public QPLError? InitOperationsError { get; private set; }

    public bool UnreadTicketServiceMessage { get; private set; }

    public int UnreadTicketServiceMessageCount { get; private set; }

    public bool UnreadLiveChatMessage { get; private set; }

    public bool UnreadCommunityMessage { get; private set; }

    public bool UnreadPrimeMembershipMessage { get; private set; }

    public bool ShowPrimeMembershipSystem { get; private set; }

    public void InitTicketService()
    {
        Log.Info("InitTicketService");
        try
        {
            var operations = Core.GetPreparedOperations();
            operations.SetNotificationsEnabledInGame(false);
            var tickets = operations.GetTicketService();
            tickets.SetDialogMode(false);
            tickets.SetUnreadMessageCountDelegate(count =>
            {
                Log.Info("TicketService SetUnreadMessageCountDelegate");
                OnTicketServiceUnread(count);
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error("InitTicketService error");
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The platform's support pages report no live-chat, community or membership counts (only the ticket service
    /// counts unread replies), so there is nothing further to connect once the SDK has started.
    /// </summary>
    public void InitOperationsCallbacks()
    {
        if (!InitedOperations)
        {
            Log.Info("InitOperationsCallbacks init failed, not init operations");
        }
    }

    // The SDK delivers its counts on the main thread, as every answer of its own.
    private void OnTicketServiceUnread(int count)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Send ticket service unreadCount: {0}", count));
        UnreadTicketServiceMessage = count > 0;
        UnreadTicketServiceMessageCount = count;
        NexaTicketServiceUnreadMessage.Fire(e =>
        {
            e.unread = UnreadTicketServiceMessage;
            e.messageCount = count;
        });
    }

    public void OnLiveChatUnread(bool unread)
    {
        UnreadLiveChatMessage = unread;
        NexaLiveChatUnreadMessage.Fire(e => e.unread = unread);
    }

    public void OnCommunityUnread(bool unread)
    {
        UnreadCommunityMessage = unread;
        NexaCommunityUnreadMessage.Fire(e => e.unread = unread);
    }

    public void OnPrimeMembershipUnread(bool showEntry, bool unread)
    {
        ShowPrimeMembershipSystem = showEntry;
        UnreadPrimeMembershipMessage = unread;
        NexaPrimeMembershipUnreadMessage.Fire(e =>
        {
            e.unread = unread;
            e.showSystem = showEntry;
        });
    }

    public void ShowTicketService()
    {
        if (!InitedOperations)
        {
            return;
        }

        Log.Info("Prepare show ticket service");
        ShowLoading.Fire();
        var operations = Core.GetPreparedOperations();
        operations.ContactCustomerService(null);
        operations.GetTicketService().ShowPanel(error =>
        {
            HideLoading.Fire();
            if (error.IsOccurred())
            {
                Log.Info("Show ticket service error, error code: " + error.GetReadableUniqueCode());
            }
        });
    }

    public void ShowLiveChatPanel()
    {
        if (InitedOperations)
        {
            Log.Info("Prepare show live chat");
            Core.GetPreparedOperations().ShowLiveChatPanel();
        }
    }

    public void ShowCommunityPanel()
    {
        if (InitedOperations)
        {
            Log.Info("Prepare show game community");
            Core.GetPreparedOperations().ShowGameCommunityPanel(string.Empty);
        }
    }

    public void ShowGuidePanel() => OpenGamePage(UrlData.guideUrl, "Guide url is empty", "guide");

    public void ShowPackageProbabilityPanel() => OpenGamePage(UrlData.packageProbabilityUrl, "Package probability url is empty", "item probabilities");

    private void OpenGamePage(string format, string emptyMessage, string what)
    {
        if (format.Length == 0)
        {
            Log.Error(emptyMessage);
            return;
        }

        if (FormatAddress(format, what, GetGameID()) is { } address)
        {
            OpenInBrowser(address, what);
        }
    }

    /// <summary>
    /// The news page's address with a web token of the current session. It is kept while that session lasts and
    /// its token holds; another session (a relogin, another account) gets an address of its own.
    /// </summary>
    public void GetNewsURL(Action<string>? completedCallback)
    {
        if (UrlData.newsUrl.Length == 0)
        {
            Log.Error("News url is empty");
            return;
        }

        var session = Session;
        if (newsURL is { } kept && session is not null && kept.SessionId == session.SessionId && kept.ExpiresAt > QPLClock.NowSeconds)
        {
            CallBackNews(completedCallback, kept.Address);
            return;
        }

        newsURL = null;
        if (session is null)
        {
            Log.Error("The news page needs a logged-in session.");
            return;
        }

        ShowLoading.Fire();
        session.RequestSSOTokenForWeb("News", (error, token) =>
        {
            if (error.IsOccurred())
            {
                HideLoading.Fire();
                ShowErrorCode(error);
                return;
            }

            var address = FormatAddress(UrlData.newsUrl, "news", GetGameID(), token);
            if (address is not null && IsHttps(address))
            {
                newsURL = new NewsAddress(session.SessionId, session.SSOTokenExpiryTime, address);
                CallBackNews(completedCallback, address);
            }
            else
            {
                Log.Error("The news page's address is not an https address; it is not opened.");
            }

            HideLoading.Fire();
        });
    }

    private static void CallBackNews(Action<string>? completedCallback, string address)
    {
        try
        {
            completedCallback?.Invoke(address);
        }
        catch (Exception e)
        {
            Log.Error("Call new callback error");
            Log.Exception(e);
        }
    }

    public void ResetOperations()
    {
        InitedOperations = false;
        InitOperationsError = null;
        UnreadTicketServiceMessage = false;
        UnreadTicketServiceMessageCount = 0;
        UnreadLiveChatMessage = false;
        UnreadCommunityMessage = false;
        UnreadPrimeMembershipMessage = false;
        ShowPrimeMembershipSystem = false;
    }

    /// <summary>Another account logged in: what belonged to the last one (its news address, its unread replies) goes.</summary>
    internal void OnAccountChanged()
    {
        newsURL = null;
        if (UnreadTicketServiceMessage || UnreadTicketServiceMessageCount != 0)
        {
            OnTicketServiceUnread(0);
        }

        if (InitedOperations)
        {
            Core.GetPreparedOperations().GetTicketService().RefreshUnreadMessageCount();
        }
    }

    /// <summary>A configured format filled in; none (logged) when the format does not fit its arguments.</summary>
    private static string? FormatAddress(string format, string what, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Log.Error($"The {what} address of the app configuration is not a usable format.");
            return null;
        }
    }

    private static bool IsHttps(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>
    /// Opens an address that came from a configuration or the platform: https only, handed to the browser as its
    /// one argument (never through a shell). False when it was refused or could not be opened.
    /// </summary>
    private static bool OpenInBrowser(string address, string what)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error($"The {what} page is not an https address; it is not opened.");
            return false;
        }

        return SdkEnvironment.Current.Browser.Open(uri);
    }

    private sealed record NewsAddress(string SessionId, long ExpiresAt, string Address);
}
