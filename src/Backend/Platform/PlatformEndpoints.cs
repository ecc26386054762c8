/*
 * Ties the service's URLs to the handlers in the modules and limits how often one address may call
 * some of them. AddRateLimits registers two named policies in the service collection, and Map
 * attaches them to routes by the same names, so the policies must be registered for the limited
 * routes to work. Map uses three groups: api, a session group nested inside it, and pages at the
 * root of the app. The handlers' lambdas capture one PlatformContext, which therefore serves all
 * requests. PublicConfigurationEndpoints maps the app configuration route without that context;
 * Map covers the same route, so a group should get only one of the two.
 */
using System.Threading.RateLimiting;
using Backend.Platform.Http;
using Backend.Platform.Modules;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Platform.Contracts;
using R = Platform.Contracts.Routes;

namespace Backend.Platform;

/// <summary>
/// Every route of the platform service, mapped here at start-up and nowhere else: the public configuration and
/// login routes, the routes that need a session (behind <see cref="SessionFilter"/>), the stand-in external
/// platforms and the plain pages.
/// </summary>
internal static class PlatformEndpoints
{
    /// <summary>
    /// These names are the link between AddPolicy and RequireRateLimiting; a route that names an
    /// unregistered policy fails when it is requested, not at start-up.
    /// </summary>
    public const string PasswordPolicy = "password";
    public const string LoginPolicy = "login";

    /// <summary>Login attempts per client address: few for passwords, more for device and external logins.</summary>
    public static void AddRateLimits(IServiceCollection services, PlatformSettings settings) =>
        services.AddRateLimiter(limits =>
        {
            // The rate limiter answers 503 unless told otherwise; 429 tells the client that its
            // own rate is the cause.
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each address gets one window across all routes of this policy, and nothing is
            // queued. With the default of 10, the eleventh attempt within the minute is refused at
            // once, and the full count returns when the window ends.
            limits.AddPolicy(PasswordPolicy, context => RateLimitPartition.GetFixedWindowLimiter(Address(context),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.PasswordAttemptsPerMinute, Window = TimeSpan.FromMinutes(1) }));
            // The bucket holds two seconds' worth of logins. With the default of 50, an idle
            // address can send 100 requests at once and then 50 a second as tokens return. It is
            // counted apart from the password window, so using up one leaves the other untouched.
            limits.AddPolicy(LoginPolicy, context => RateLimitPartition.GetTokenBucketLimiter(Address(context),
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.LoginsPerSecond * 2,
                    TokensPerPeriod = settings.LoginsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                }));
            limits.OnRejected = (rejected, cancellationToken) =>
            {
                // The value is in seconds and matches the one-minute password window, so change
                // both together. For the token bucket it is longer than the refill needs.
                rejected.HttpContext.Response.Headers.RetryAfter = "60";
                // The device telemetry shares the logins' budget but is no login attempt: its routes name what they limit.
                var message = rejected.HttpContext.GetEndpoint()?.Metadata.GetMetadata<LimitedAs>()?.Message
                    ?? "Too many login attempts from this address; wait a minute.";
                // A refused request never reaches its endpoint, so no framework step turns a
                // returned result into a response; it has to be executed here by hand.
                return new ValueTask(Api.Error(StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited, ErrorCodes.BaseRateLimited, message)
                    .ExecuteAsync(rejected.HttpContext));
            };
        });

    /// <summary>
    /// Runs once, while the app is being set up. Filters of an outer group wrap those of an inner
    /// one, so a session route passes the ServerErrorFilter, then the SessionFilter, then its
    /// handler.
    /// </summary>
    public static void Map(WebApplication app, RouteGroupBuilder api, PlatformContext p)
    {
        // Routes on the api group pass through R.InApi first, whereas the pages below use their
        // constants directly with a "/" in front, because their group has no prefix.
        static string A(string route) => R.InApi(route);

        var failures = new ServerErrorFilter();
        // The nested session group inherits this filter. The pages group hangs off app rather than
        // api, so it has to add the same instance itself.
        api.AddEndpointFilter(failures);
        var pages = app.MapGroup("").AddEndpointFilter(failures);

        // Public configuration.
        // HEAD is answered as GET is, without the body, as HTTP asks of every GET resource.
        api.MapMethods(A(R.AppConf), Configuration.GetAndHead, (HttpContext c, string name) => Configuration.AppConf(c, p, name));
        api.MapGet(A(R.RemoteConfig), H(c => Configuration.RemoteConfig(c, p)));
        api.MapGet(A(R.WordList), H(c => Configuration.Words(c, p)));
        api.MapGet(A(R.AgreementFile), H(c => Agreements.File(c, p)));
        api.MapGet(A(R.Products), H(c => Purchases.Products(c, p)));

        // Login.
        api.MapPost(A(R.GuestCheck), H(c => Accounts.GuestCheck(c, p))).RequireRateLimiting(LoginPolicy);
        api.MapPost(A(R.GuestLogin), H(c => Accounts.GuestLogin(c, p))).RequireRateLimiting(LoginPolicy);
        api.MapPost(A(R.GuestCreate), H(c => Accounts.GuestCreate(c, p))).RequireRateLimiting(LoginPolicy);
        // The two password routes and the passport page's form draw on one window per address.
        // With the default of 10, six calls here and four form posts use up the minute.
        api.MapPost(A(R.PassportRegister), H(c => Accounts.PassportRegister(c, p))).RequireRateLimiting(PasswordPolicy);
        api.MapPost(A(R.PassportLogin), H(c => Accounts.PassportLogin(c, p))).RequireRateLimiting(PasswordPolicy);
        api.MapPost(A(R.PassportRequests), H(c => Accounts.PassportFlowStart(c, p))).RequireRateLimiting(LoginPolicy);
        // Polling names no policy, so repeated polls do not spend the login budget that starting
        // the flow draws on.
        api.MapGet(A(R.PassportRequest), (HttpContext c, string id) => Accounts.PassportFlowPoll(c, p, id));
        api.MapPost(A(R.PassportTicketLogin), H(c => Accounts.PassportTicketLogin(c, p))).RequireRateLimiting(LoginPolicy);
        api.MapPost(A(R.PassportTicketCreate), H(c => Accounts.PassportTicketCreate(c, p))).RequireRateLimiting(LoginPolicy);
        api.MapPost(A(R.ThirdPartyCheck), H(c => Accounts.ThirdPartyCheck(c, p))).RequireRateLimiting(LoginPolicy);
        api.MapPost(A(R.ThirdPartyLogin), H(c => Accounts.ThirdPartyLogin(c, p))).RequireRateLimiting(LoginPolicy);
        api.MapPost(A(R.ThirdPartyCreate), H(c => Accounts.ThirdPartyCreate(c, p))).RequireRateLimiting(LoginPolicy);

        // Device telemetry, sent before any login (the user is recorded when a session comes with it).
        var reports = new LimitedAs("Too many reports from this device's address; wait a minute.");
        // The metadata changes only the wording of a refusal: OnRejected looks for LimitedAs on
        // the endpoint and falls back to the login message when there is none.
        api.MapPost(A(R.Attribution), H(c => Services.Attribution(c, p))).RequireRateLimiting(LoginPolicy).WithMetadata(reports);
        api.MapPost(A(R.AnalyticsConsent), H(c => Services.Consent(c, p))).RequireRateLimiting(LoginPolicy).WithMetadata(reports);
        api.MapPost(A(R.LaunchDiagnosis), H(c => Services.LaunchDiagnosis(c, p))).RequireRateLimiting(LoginPolicy).WithMetadata(reports);

        // With a session.
        var user = api.MapGroup("").AddEndpointFilter(new SessionFilter(p));
        // Handlers in this group can count on a session being present. A route moved from user to
        // api would lose the filter that provides it.
        user.MapGet(A(R.Session), H(c => Accounts.CurrentSession(c, p)));
        user.MapPost(A(R.SessionSso), H(c => Accounts.WebToken(c, p)));
        user.MapGet(A(R.SessionDevices), H(c => Accounts.Devices(c, p)));
        // Handlers with a route value are passed as typed lambdas, since H accepts only the
        // context. The parameter's name must equal the placeholder in the route, or the framework
        // looks for the value in the query string instead.
        user.MapPost(A(R.SessionRevoke), (HttpContext c, string id) => Accounts.Revoke(c, p, id));
        user.MapDelete(A(R.Account), H(c => Accounts.Delete(c, p)));
        user.MapGet(A(R.AccountProfile), H(c => Accounts.Profile(c, p)));
        user.MapPost(A(R.AccountBind), H(c => Accounts.Bind(c, p)));
        user.MapPost(A(R.AccountBindPassport), H(c => Accounts.BindPassport(c, p)));
        user.MapGet(A(R.AgreementStatus), H(c => Agreements.UserStatus(c, p)));
        user.MapPost(A(R.AgreementSign), H(c => Agreements.Sign(c, p)));
        user.MapGet(A(R.AgreementRestore), H(c => Agreements.Restore(c, p)));
        user.MapPost(A(R.Orders), H(c => Purchases.Order(c, p)));
        user.MapPost(A(R.OrderPay), (HttpContext c, string id) => Purchases.Pay(c, p, id));
        user.MapPost(A(R.Receipts), H(c => Purchases.Grant(c, p)));
        user.MapGet(A(R.CompletedOrders), H(c => Purchases.Completed(c, p)));
        user.MapPost(A(R.Tickets), H(c => Support.Open(c, p)));
        user.MapGet(A(R.Tickets), H(c => Support.List(c, p)));
        user.MapGet(A(R.Ticket), (HttpContext c, string id) => Support.Show(c, p, id));
        user.MapPost(A(R.TicketMessages), (HttpContext c, string id) => Support.Reply(c, p, id));
        user.MapGet(A(R.TicketUnread), H(c => Support.Unread(c, p)));
        user.MapPost(A(R.Translate), H(c => Services.Translate(c, p)));
        user.MapPost(A(R.Reports), H(c => Services.Report(c, p)));
        user.MapGet(A(R.SurveyStatus), (HttpContext c, string key) => Services.SurveyStatus(c, p, key));
        user.MapPost(A(R.SurveySubmit), (HttpContext c, string key) => Services.SurveySubmit(c, p, key));
        user.MapPost(A(R.GiftCodeRedeem), H(c => Services.RedeemGiftCode(c, p)));
        user.MapPost(A(R.StorageUpload), H(c => Services.Upload(c, p)));

        // Support staff (off unless a staff key is set).
        api.MapPost(A(R.StaffTicketReply), (HttpContext c, string id) => Support.StaffReply(c, p, id));

        // Stand-in external platforms.
        api.MapPost(A(R.IdentityToken), (HttpContext c, string provider) => Identity.Token(c, p, provider)).RequireRateLimiting(LoginPolicy);
        // Mapped on api rather than user, so the SessionFilter does not run for these calls.
        api.MapGet(A(R.SocialMe), H(c => Identity.Me(c, p)));
        api.MapGet(A(R.SocialFriends), H(c => Identity.Friends(c, p)));

        // Pages.
        pages.MapGet("/" + R.DevicesPage, H(c => Pages.Devices(c, p)));
        pages.MapPost("/" + R.DevicesPageRevoke, H(c => Pages.RevokeDevice(c, p)));
        pages.MapGet("/" + R.PassportPage, H(c => Pages.PassportForm(c, p)));
        // Limited like the API's password login, so the form offers no second allowance for
        // guessing.
        pages.MapPost("/" + R.PassportPage, H(c => Pages.PassportSubmit(c, p))).RequireRateLimiting(PasswordPolicy);
        pages.MapGet("/" + R.SupportPage, H(c => Pages.SupportPage(c, p)));
        pages.MapPost("/" + R.SupportPage + "/close", H(c => Pages.CloseAccount(c, p)));
        pages.MapGet("/" + R.SurveyPage, (HttpContext c, string key) => Pages.SurveyForm(c, p, key));
        pages.MapPost("/" + R.SurveyPage, (HttpContext c, string key) => Pages.SurveySubmit(c, p, key));
        pages.MapGet("/" + R.StorageFile, (HttpContext c, string id, string name) => Services.Download(c, p, id, name));
    }

    // A handler taking only the context would otherwise bind as a plain request delegate, which drops the result.
    private static Delegate H(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// Takes the handlers that finish synchronously. The compiler chooses between the overloads by
    /// the lambda's return type, so both kinds are mapped in the same way.
    /// </summary>
    private static Delegate H(Func<HttpContext, IResult> handler) => handler;

    /// <summary>
    /// The partition key of both policies. It is the address of the connection itself, with no
    /// header consulted, and connections without one share the single "unknown" budget.
    /// </summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The refusal's message of a rate-limited route that is not a login.</summary>
    private sealed record LimitedAs(string Message);
}

/// <summary>What a server without the platform API still answers: the published app configurations, by name.</summary>
internal static class PublicConfigurationEndpoints
{
    /// <summary>
    /// Needs only the content folder, so it works without a store, settings or signing keys.
    /// </summary>
    public static void Map(RouteGroupBuilder api, string contentRoot)
    {
        var config = new ConfigFiles(contentRoot);
        // The time is read inside the lambda, for each request; read outside, it would stay at the
        // moment of start-up. It comes from the system clock, as there are no settings to supply
        // another.
        api.MapMethods(R.InApi(R.AppConf), Configuration.GetAndHead, (HttpContext c, string name) =>
            Configuration.AppConf(c, config, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), name));
    }
}
