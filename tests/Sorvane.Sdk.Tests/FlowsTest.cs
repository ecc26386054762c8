/*
 * Plays whole journeys through the SDK: configuration, guest and account logins, purchases,
 * agreements, support tickets and sign-in through other networks. Each test works on its own
 * SdkRun, which supplies the service, the device, the clock, the faults and a browser that records
 * the pages opened. A journey typically makes an SDK with NewSdk, starts a call with a nested
 * listener or a callback, and steps frames until the answer has been recorded. The session manager
 * is static, so a test that plays a new launch resets it first. The records and listeners at the
 * end keep callback arguments for the assertions.
 */
using Backend.Faults;
using Engine.Logging;
using Platform.Contracts;
using QPL.Core;
using QPL.Framework;
using QPL.Modules.Account;
using QPL.Modules.Agreement;
using QPL.Modules.Payment;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Tests;

/// <summary>The SDK's entry points end to end against the real service on loopback.</summary>
public sealed class FlowsTest : IDisposable
{
    private readonly SdkRun _run = SdkRun.Start();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_app_configuration_arrives_and_its_backup_serves_when_the_service_is_down()
    {
        var sdk = _run.NewSdk();
        var listener = new AppConf();

        sdk.LoadAppConf("server_config", listener);
        _run.StepUntil(() => listener.Loaded is not null, "the configuration");

        Assert.Contains("\"LaunchPanel\"", listener.Loaded!.GetRawString(), StringComparison.Ordinal);
        Assert.False(listener.Loaded.GetMaintenance().UnderMaintenance());
        Assert.Equal("1", sdk.GetBlacklistedWordNoCache());
        Assert.Single(_run.Lines("[Tanto] LoadAppConf success"));

        // The service is stopped only after one good load, because the backup expected below holds
        // what that load brought.
        SdkRun.Block(_run.StopServerAsync);
        sdk.LoadAppConf("server_config", listener);
        // Waits on the flag and not on Backup, since the callback may bring a null backup and the
        // wait would then not end.
        _run.StepUntil(() => listener.Failback, "the fallback");

        // Loaded is set by OnInitialized alone, so it still holds the first answer, and the backup
        // must match it text for text.
        Assert.Equal(listener.Loaded.GetRawString(), listener.Backup!.appconf.GetRawString());
        // The log joins code and base code with a dash and tells whether a backup was found.
        Assert.Single(_run.Lines("LoadAppConf fail:" + ErrorCodes.NetworkError + "-" + ErrorCodes.BaseNetwork + ", appConfBackup:True"));
    }

    /// <summary>
    /// The platform attribute is there for File.GetUnixFileMode below, which .NET does not support
    /// on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_device_logs_in_as_a_guest_then_again_from_its_remembered_session()
    {
        var sdk = _run.NewSdk();
        var first = new QuickLogin();
        sdk.QuickLogin(first);
        _run.StepUntil(() => first.Done, "the first quick login");
        var user = first.Session!.UserId;
        Assert.Equal(QPLLoginType.Guest, first.Session.LoginType);
        Assert.True(first.Session.NewlyCreated);

        // The next launch finds the remembered session, owner-only on disk.
        QPLSessionManager.Reset();
        // A new listener is needed: the first one is already Done, and a wait on it would end at
        // once.
        var again = new QuickLogin();
        sdk.QuickLogin(again);
        _run.StepUntil(() => again.Done, "the second quick login");

        Assert.Equal(user, again.Session!.UserId);
        // The same user id, and not newly created, shows that the remembered session was used and
        // no second guest was made.
        Assert.False(again.Session.NewlyCreated);
        var remembered = Path.Combine(SdkEnvironment.Current.SdkFolder, "session.json");
        // Compared for equality, so any further permission bit for the owner, the group or others
        // fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(remembered));
    }

    [Fact]
    public void An_expired_session_reaches_the_quick_login_and_the_session_error_listener()
    {
        var errors = new SessionErrors();
        var sdk = _run.NewSdk();
        // Set before the first login, so it is in place when the session turns out to be expired.
        sdk.SessionErrorListener = errors;
        var first = new QuickLogin();
        sdk.QuickLogin(first);
        _run.StepUntil(() => first.Done, "the login");

        // Moves the run's clock past the session's life without waiting. The reset then drops the
        // session held in memory, so the next login has to start from the remembered one.
        _run.Clock.Now += TimeSpan.FromDays(31);
        QPLSessionManager.Reset();
        var later = new QuickLogin();
        sdk.QuickLogin(later);
        _run.StepUntil(() => later.Done, "the expired login");

        // The expiry is reported to the login's own listener and to the session error listener. No
        // guest is quietly created in its place: the session stays null.
        Assert.Equal((ErrorCodes.SessionExpired, ErrorCodes.BaseSession), (later.Error!.Code, later.Error.GetBaseErrorCode()));
        Assert.Equal(ErrorCodes.SessionExpired, errors.Invalidated!.Code);
        Assert.Null(QPLSessionManager.GetSession());
    }

    [Fact]
    public void A_google_account_bound_on_one_device_logs_the_same_user_in_on_another()
    {
        var sdk = _run.NewSdk();
        var guideline = sdk.GetPreparedAccountManagementGuideline();
        // Await returns what the callback passes to done, so callbacks with several arguments are
        // bundled into one of the records below.
        var created = _run.Await<Login>(done => { guideline.GetGuestLoginScene().CreateAndLogin((e, s, b) => done(new Login(e, s, b))); return true; }, "guest");
        var user = created.Session!.UserId;

        var token = _run.Await<string>(done => { QPLNativeUtils.ShareInstance().FetchGooglePlayToken((_, t) => done(t)); return true; }, "google token");
        var profile = new QPLGoogleAccountAuthenticationProfile { Token = token };
        var bound = _run.Await<Bound>(done => { guideline.GetThirdPartyAccountBindingScene().Bind(profile, (e, u) => done(new Bound(e, u))); return true; }, "bind");
        // Binding keeps the user: the id returned is that of the guest created above.
        Assert.Equal((true, user), (bound.Error.IsNone(), bound.UserId));

        // The device is switched before the next SDK is made, so the second guideline works as the
        // other device.
        _run.UseDevice("second");
        var second = _run.NewSdk().GetPreparedAccountManagementGuideline();
        var secondToken = _run.Await<string>(done => { QPLNativeUtils.ShareInstance().FetchGooglePlayToken((_, t) => done(t)); return true; }, "token");
        var secondProfile = new QPLGoogleAccountAuthenticationProfile { Token = secondToken };
        // The id is passed on only when a candidate exists. Otherwise the empty string makes the
        // comparison below fail.
        var check = _run.Await<Bound>(done =>
        {
            second.GetThirdPartyAccountLoginScene().CheckCandidate(secondProfile, (e, has, u) => done(new Bound(e, has ? u : "")));
            return true;
        }, "candidate");
        Assert.Equal(user, check.UserId);
        var login = _run.Await<Login>(done =>
        {
            second.GetThirdPartyAccountLoginScene().Login(secondProfile, (e, s, b) => done(new Login(e, s, b)));
            return true;
        }, "login");
        // The login type follows the way taken this time, GooglePlus, although the user began as a
        // guest.
        Assert.Equal((user, true, QPLLoginType.GooglePlus), (login.Session!.UserId, login.Session.Bound, login.Session.LoginType));

        var profileLoaded = _run.Await<QPLUserProfile>(done => { second.LoadUser((_, p) => done(p!)); return true; }, "profile");
        // The guest binding stays beside the Google one. The names are sorted, so the order the
        // service returns does not matter.
        Assert.Equal(["googleplus", "guest"], profileLoaded.BindingProfiles!.Select(b => b.LoginType.Name).Order());
    }

    [Fact]
    public void The_devices_page_opens_in_the_browser_with_a_web_token_for_this_device()
    {
        var sdk = _run.NewSdk();
        var login = new QuickLogin();
        sdk.QuickLogin(login);
        _run.StepUntil(() => login.Done, "login");
        QPLError? shown = null;
        var closed = false;

        sdk.GetPreparedAccountManagementGuideline().ShowLoginedDevicesManagerPanel(e => shown = e, () => closed = true);
        // Waits for the close callback; the error callback must have been called by then, since
        // shown is compared right after.
        _run.StepUntil(() => closed, "the page");

        Assert.Same(QPLError.NoneError, shown);
        var page = Assert.Single(_run.Browser.Opened);
        Assert.Equal("https", page.Scheme);
        // The prefix stops before the token's value, which the test cannot know. The game id 1001
        // and the device id come before it and are checked.
        Assert.StartsWith($"/passport/game/device/entry?qpl_udid={SdkEnvironment.Current.DeviceId}&qpl_game_id=1001&sso_token=", page.PathAndQuery,
            StringComparison.Ordinal);
        // The busy indicator must be gone once the page has closed.
        Assert.False(ToolkitToast.LoadingShown);
    }

    [Fact]
    public void A_purchase_is_handed_out_once_when_its_grant_answer_is_lost_and_when_the_service_restarts_before_the_grant()
    {
        var sdk = _run.NewSdk();
        var login = new QuickLogin();
        sdk.QuickLogin(login);
        _run.StepUntil(() => login.Done, "login");
        var purchases = new Purchases();
        QPLError? prepared = null;
        sdk.PrepareInAppPurchase(purchases, e => prepared = e, null);
        _run.StepUntil(() => prepared is not null, "preparation");
        QPLError? again = null;
        // A second preparation is answered within the call, with no frame stepped, by the shared
        // NoneError instance.
        sdk.PrepareInAppPurchase(purchases, e => again = e, null);
        Assert.Same(QPLError.NoneError, again);
        var payment = sdk.GetPreparedInAppPurchase();
        var gems = new QPLGameItem { ID = "gems_100", Kind = "consumable" };

        // The service grants, but the answer never arrives: the receipt goes again and the order is handed out once.
        _run.Faults.Add(new FaultRule("/api/store/receipts", FaultKind.DropAnswer));
        payment.Purchase(gems, "slot-1");
        _run.StepUntil(() => purchases.Successes.Count == 1, "the first purchase");
        // Processor marks an order handed out by the running purchase; the order granted after the
        // restart arrives as Scheduler.
        Assert.Equal(QPLIAPTransactionHandleType.Processor, purchases.Successes[0].Handle);

        // The service goes down after the payment; the receipt waits on the device and is granted after the restart.
        _run.Faults.Add(new FaultRule("/api/store/receipts", FaultKind.ServerError, Times: 3));
        payment.Purchase(gems, "slot-2");
        // Three receipt calls in a row are answered with a server error, which is enough for the
        // purchase to be reported as failed although it was paid for.
        _run.StepUntil(() => purchases.Failures.Count == 1, "the failed grant");
        SdkRun.Block(_run.StopServerAsync);
        SdkRun.Block(_run.StartServerAsync);
        sdk.Startup(new Products());
        // No new Purchase call is made after the restart, so the second success has to come from
        // the receipt kept on the device.
        _run.StepUntil(() => purchases.Successes.Count == 2, "the grant after the restart");
        Assert.Equal(QPLIAPTransactionHandleType.Scheduler, purchases.Successes[1].Handle);

        QPLError? restored = null;
        payment.RestoreCompletedTransactions(e => restored = e);
        _run.StepUntil(() => restored is not null, "the restore");
        // The restore must not hand an order out again: there are still two successes, and the
        // payloads show one for each purchase, in order.
        Assert.Equal(2, purchases.Successes.Count);
        Assert.Equal(["slot-1", "slot-2"], purchases.Successes.Select(s => s.Purchase.payload));
    }

    [Fact]
    public void Agreements_are_signed_on_the_device_then_for_the_account_and_restored()
    {
        // The country is set before the SDK is made, because the region decides which agreements
        // apply: "DE" leads to the EU type and its optional items.
        _run.UseDevice("europe", country: "DE");
        var sdk = _run.NewSdk();
        var signing = sdk.GetPreparedAgreementSigningV2();
        var first = _run.Await<Pending>(done => { signing.CheckAgreementsPendingSigning(null, (e, s, a, d) => done(new Pending(e, s, a, d))); return true; }, "check");
        Assert.Equal((QPLAgreementSigningValue.ShouldRenew, QPLAgreementSigningType.AGREEMENT_EU_TYPE, "EU"),
            (first.Status!.Value, first.Status.Type, first.Status.UserRegion));
        Assert.Equal("GOOGLE_ANALYTICS_SDK", Assert.Single(first.Status.AgreementSigningOptions!.Options).ItemId);

        // The first list holds the optional items agreed to, the second those declined. The one
        // option goes into the first and must come back in Agreed at the next check.
        signing.PresignedEUSpecialConditions(first.Status.FileToBeSigned!, ["GOOGLE_ANALYTICS_SDK"], []);
        var second = _run.Await<Pending>(done => { signing.CheckAgreementsPendingSigning(null, (e, s, a, d) => done(new Pending(e, s, a, d))); return true; }, "check");
        Assert.Equal(QPLAgreementSigningValue.Signed, second.Status!.Value);
        Assert.Equal(["GOOGLE_ANALYTICS_SDK"], second.Agreed);

        var login = new QuickLogin();
        sdk.QuickLogin(login);
        _run.StepUntil(() => login.Done, "login");
        QPLError? signed = null;
        // Comes after the login because it needs an account: until here the agreements were signed
        // on the device alone.
        signing.Sign(e => signed = e);
        _run.StepUntil(() => signed is not null, "signing");
        // The error's text is given as the message, so a failure shows its code.
        Assert.True(signed!.IsNone(), signed.ToString());

        var restored = _run.Await<List<QPLAgreement>>(done => { signing.RestoreAllAgreements((_, list) => done(list!)); return true; }, "restore");
        Assert.Equal([1, 2], restored.Select(a => a.ID).Order());
        // The types passed here set the order of the file, so type 2 comes before type 1 below,
        // even though the status is already Signed.
        var account = _run.Await<Pending>(done => { signing.CheckAgreementsPendingSigning([2, 1], (e, s, a, d) => done(new Pending(e, s, a, d))); return true; }, "check");
        Assert.Equal(QPLAgreementSigningValue.Signed, account.Status!.Value);
        Assert.Equal([2, 1], account.Status.FileToBeSigned!.Agreements!.Select(a => a.Type));
    }

    [Fact]
    public void A_support_reply_arrives_as_the_ticket_services_unread_count()
    {
        var sdk = _run.NewSdk();
        var login = new QuickLogin();
        sdk.QuickLogin(login);
        _run.StepUntil(() => login.Done, "login");
        // The ticket is made with the access key of the session just opened, so the staff reply
        // belongs to this player.
        SdkRun.TicketWithStaffReply(login.Session!.AccessKey);

        var counts = new List<int>();
        var tickets = sdk.GetPreparedOperations().GetTicketService();
        tickets.SetUnreadMessageCountDelegate(counts.Add);
        // Frames are stepped as fast as they go, a minute of frame time in about a second, so a slow answer can
        // arrive together with the next minute's: every count given is the one reply.
        _run.StepUntil(() => counts.Count >= 1, "the count");
        Assert.All(counts, count => Assert.Equal(1, count));

        QPLError? shown = null;
        // Taken before the panel opens, so the wait below needs a count that arrives after this
        // point.
        var before = counts.Count;
        tickets.ShowPanel(e => shown = e);
        // The count is also asked again once a minute of frame time, which a slow answer lets pass: at least one more.
        _run.StepUntil(() => shown is not null && counts.Count > before, "the panel and a new count");
        Assert.True(shown!.IsNone());
        Assert.Contains("/support?topic=tickets&sso_token=", Assert.Single(_run.Browser.Opened).PathAndQuery, StringComparison.Ordinal);
    }

    [Fact]
    public void Game_center_and_the_social_network_sign_in_through_their_stand_ins()
    {
        // Called for its set-up; the SDK it returns is not needed, as both helpers are static.
        _run.NewSdk();
        string? gameCenterToken = null;
        GameCenterUtil.Login(t => gameCenterToken = t, _ => { });
        _run.StepUntil(() => gameCenterToken is not null, "game center");
        // The listener must be gone after its answer, or the next login would call it again.
        Assert.Empty(GameCenterUtil.gameCenterLoginResultListeners);

        Social.FacebookHelper.LoginFacebook(_ => { });
        // The login callback is ignored, so the helper's own state is what the wait goes by.
        _run.StepUntil(() => Social.FacebookHelper.LoggedIn, "facebook");
        string? name = null;
        // A failure sets the name to "failed", which lets the wait end and shows up in the
        // comparison.
        Social.FacebookHelper.GetProfile(n => name = n, () => name = "failed");
        Social.FBFriendsData? friends = null;
        Social.FacebookHelper.GetFriends(f => friends = f, () => { });
        _run.StepUntil(() => name is not null && friends is not null, "profile and friends");

        // The name is given to the callback and also kept on the helper; both must agree.
        Assert.Equal(("Ann", "Ann"), (name, Social.FacebookHelper.Name));
        Assert.Equal(["Ben Okafor", "Cat Moreau", "Dan Suzuki"], friends!.dataList.Select(f => f.Name));
        Assert.All(friends.dataList, f => Assert.True(f.FaceBookId > 0));
    }

    /// <summary>
    /// The fields follow the order of the login callback's arguments, error, session and banned
    /// text.
    /// </summary>
    private sealed record Login(QPLError Error, QPLSession? Session, string Banned);

    /// <summary>
    /// Serves both the bind callback and the candidate check, where an empty id means that no
    /// candidate was found.
    /// </summary>
    private sealed record Bound(QPLError Error, string UserId);

    /// <summary>
    /// The last two lists are the optional items agreed to and declined, in the order the check's
    /// callback gives them.
    /// </summary>
    private sealed record Pending(QPLError Error, QPLAgreementSigningStatus? Status, List<string> Agreed, List<string> Disagreed);

    /// <summary>
    /// Keeps the latest answer of each kind, so after a fallback the earlier configuration can
    /// still be compared with the backup.
    /// </summary>
    private sealed class AppConf : QPLAppConfListener
    {
        public QPLPrimaryAppConf? Loaded { get; private set; }

        public QPLPrimaryAppConfBackup? Backup { get; private set; }

        public bool Failback { get; private set; }

        public void OnInitialized(QPLPrimaryAppConf configuration, QPLEasternStandardTime serverTime) => Loaded = configuration;

        /// <summary>
        /// The flag is set after the backup, so whoever waits on it finds the backup already in
        /// place.
        /// </summary>
        public void OnFailback(QPLPrimaryAppConfBackup? backup, QPLEasternStandardTime? clientDatetime)
        {
            Backup = backup;
            Failback = true;
        }
    }

    private sealed class QuickLogin : QPLQuickLoginListener
    {
        public QPLSession? Session { get; private set; }

        public QPLError? Error { get; private set; }

        /// <summary>
        /// True after the first answer of either kind, and nothing clears it, so each login needs a
        /// new listener. Counting an error as done lets a test that expects a session fail right
        /// after the wait, on the missing session, without stepping on.
        /// </summary>
        public bool Done => Session is not null || Error is not null;

        public void OnLoggedIn(QPLSession session) => Session = session;

        /// <summary>
        /// The offered alert action is not run; the tests look at the error alone.
        /// </summary>
        public void OnError(QPLError error, Action? showLoginFailureAlertAction) => Error = error;
    }

    private sealed class SessionErrors : QPLSessionErrorListener
    {
        public QPLError? Invalidated { get; private set; }

        public void OnSessionInvalidated(QPLError error, QPLAccountManagementGuidelineImpl guideline, QPLSession? previousSession, Action? showReLoginPanel) =>
            Invalidated = error;

        /// <summary>
        /// Required by the interface; no test here bans a player.
        /// </summary>
        public void OnBanned(QPLAccountManagementGuidelineImpl guideline, QPLSession? previousSession, Action? showReLoginPanel, ScenarioOnBanned scenario,
            string bannedUserID)
        {
        }
    }

    /// <summary>
    /// Startup asks for a listener, but the purchase test looks only at the receipt granted
    /// afterwards, so the products are ignored.
    /// </summary>
    private sealed class Products : QPLLoadResultListener
    {
        public void OnProductsLoaded(List<QPLGameItem>? products)
        {
        }
    }

    /// <summary>
    /// Adds to lists and overwrites nothing, so an order handed out twice shows up as a second
    /// entry. Restrictions, cancellations and pending purchases are not recorded: a test waiting
    /// for a success or a failure would not see them.
    /// </summary>
    private sealed class Purchases : QPLPurchaseListener
    {
        public List<(QPLIAPTransactionHandleType Handle, QPLIAPPurchase Purchase)> Successes { get; } = [];

        public List<QPLError> Failures { get; } = [];

        public void OnQPLAquirePurchaseRestrictionAction(QPLPurchaseRestrictionRuleImposedOn restrictionRuleImposedOn, QPLUIGeneralAction? showRestrictionAction,
            string paymentPayload)
        {
        }

        public void OnQPLPurchaseSuccess(QPLIAPTransactionHandleType handleType, QPLIAPPurchase purchase, QPLPurchaseResult result, string paymentPayload) =>
            Successes.Add((handleType, purchase));

        public void OnQPLPurchaseFailed(QPLError error, QPLIAPTransactionHandleType handleType, QPLPurchaseFailureType type, QPLIAPPurchase? purchase,
            string paymentPayload) => Failures.Add(error);

        public void OnQPLPurchaseCanceled()
        {
        }

        public void OnQPLPurchaseFailedDueToThePendingPurchaseOfTheSameItem(QPLError error, QPLGameItem currentGameItem, string paymentPayload)
        {
        }
    }
}
