namespace Platform.Contracts;

/// <summary>
/// Every address of the platform API, relative to the server root. The service maps exactly these and the SDK's
/// client calls exactly these, so a route cannot drift between the two.
/// </summary>
public static class Routes
{
    public const string ApiPrefix = "api";

    /// <summary>The header a browser login is polled with (its secret).</summary>
    public const string FlowSecretHeader = "X-Flow-Secret";

    // Public: configuration, login and the stand-in identity providers.
    public const string AppConf = "api/appconf/{name}";
    public const string RemoteConfig = "api/remote-config";
    public const string AgreementFile = "api/agreements/file";
    public const string WordList = "api/words";
    public const string GuestCheck = "api/accounts/guest/check";
    public const string GuestLogin = "api/accounts/guest/login";
    public const string GuestCreate = "api/accounts/guest/create";
    public const string PassportRegister = "api/accounts/passport/register";
    public const string PassportLogin = "api/accounts/passport/login";
    public const string PassportRequests = "api/accounts/passport/requests";
    public const string PassportRequest = "api/accounts/passport/requests/{id}";
    public const string PassportTicketLogin = "api/accounts/passport/ticket/login";
    public const string PassportTicketCreate = "api/accounts/passport/ticket/create";
    public const string ThirdPartyCheck = "api/accounts/third-party/check";
    public const string ThirdPartyLogin = "api/accounts/third-party/login";
    public const string ThirdPartyCreate = "api/accounts/third-party/create";
    public const string IdentityToken = "api/identity/{provider}/token";
    public const string Attribution = "api/attribution";
    public const string AnalyticsConsent = "api/analytics/consent";
    public const string LaunchDiagnosis = "api/diagnosis/launch";

    // Session required.
    public const string Session = "api/sessions/current";
    public const string SessionSso = "api/sessions/sso";
    public const string SessionDevices = "api/sessions/devices";
    public const string SessionRevoke = "api/sessions/{id}/revoke";
    public const string Account = "api/accounts/me";
    public const string AccountProfile = "api/accounts/me/profile";
    public const string AccountBind = "api/accounts/me/bindings";
    public const string AccountBindPassport = "api/accounts/me/bindings/passport";
    public const string AgreementStatus = "api/agreements/status";
    public const string AgreementSign = "api/agreements/sign";
    public const string AgreementRestore = "api/agreements/restore";
    public const string Products = "api/store/products";
    public const string Orders = "api/store/orders";
    public const string OrderPay = "api/store/orders/{id}/pay";
    public const string Receipts = "api/store/receipts";
    public const string CompletedOrders = "api/store/orders/completed";
    public const string Tickets = "api/support/tickets";
    public const string Ticket = "api/support/tickets/{id}";
    public const string TicketMessages = "api/support/tickets/{id}/messages";
    public const string TicketUnread = "api/support/unread";
    public const string Translate = "api/translate";
    public const string Reports = "api/reports";
    public const string SurveyStatus = "api/surveys/{key}/status";
    public const string SurveySubmit = "api/surveys/{key}";
    public const string GiftCodeRedeem = "api/giftcodes/redeem";
    public const string StorageUpload = "api/storage/files";
    public const string SocialMe = "api/social/me";
    public const string SocialFriends = "api/social/me/friends";

    // Staff side of customer support: needs the service's staff key, off when none is set.
    public const string StaffTicketReply = "api/staff/tickets/{id}/replies";

    // Plain pages the SDK opens in the system browser.
    public const string PassportWeb = "passport";
    public const string DevicesPage = "passport/game/device/entry";
    public const string DevicesPageRevoke = "passport/game/device/revoke";
    public const string PassportPage = "passport/login";
    public const string SupportPage = "support";
    public const string SurveyPage = "survey/{key}";
    public const string StorageFile = "storage/{id}/{name}";

    /// <summary>A route with its one placeholder filled in (escaped: a value can never add a path segment).</summary>
    public static string With(string route, string value)
    {
        var open = route.IndexOf('{', StringComparison.Ordinal);
        var close = route.IndexOf('}', open + 1);
        return route[..open] + Uri.EscapeDataString(value) + route[(close + 1)..];
    }

    /// <summary>The route as the service maps it: rooted, without the "api" prefix inside the API group.</summary>
    public static string InApi(string route) => route.StartsWith(ApiPrefix + "/", StringComparison.Ordinal)
        ? route[ApiPrefix.Length..]
        : throw new ArgumentException($"'{route}' is not an API route.", nameof(route));
}
