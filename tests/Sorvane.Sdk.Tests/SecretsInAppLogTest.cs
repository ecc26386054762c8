/*
 * Runs a login and two purchases against the real service, then searches everything the host
 * logged for the session's access key and the first purchase's receipt. SdkRun turns SDK logging
 * on, and the listeners at the bottom capture the callbacks that the test waits for while stepping
 * frames. The secrets are taken from those callbacks, so the search uses the values really issued
 * in this run.
 */
using Backend.Faults;
using QPL.Core;
using QPL.Framework;
using QPL.Modules.Account;
using QPL.Modules.Payment;

namespace Sorvane.Sdk.Tests;

/// <summary>The app's own log, with the SDK's verbose lines on, through a login and a purchase whose grant is retried.</summary>
public sealed class SecretsInAppLogTest : IDisposable
{
    private readonly SdkRun _run = SdkRun.Start();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void No_access_key_or_receipt_reaches_the_app_log()
    {
        var sdk = _run.NewSdk();
        var login = new Login();
        sdk.QuickLogin(login);
        // Waiting for either outcome lets a refused login fail at the type check below instead of
        // running into the StepUntil timeout.
        _run.StepUntil(() => login.Session is not null || login.Error is not null, "login");
        var session = Assert.IsType<QPLSession>(login.Session);

        var purchases = new Purchases();
        // Null means "not called back yet"; any QPLError, including one that stands for success,
        // ends the wait.
        QPLError? prepared = null;
        sdk.PrepareInAppPurchase(purchases, e => prepared = e, null);
        _run.StepUntil(() => prepared is not null, "preparation");

        // The first grant's answer is lost and the next one fails, so the retry and failure paths write their lines too.
        _run.Faults.Add(new FaultRule("/api/store/receipts", FaultKind.DropAnswer));
        sdk.GetPreparedInAppPurchase().Purchase(new QPLGameItem { ID = "gems_100", Kind = "consumable" }, "slot-1");
        // The purchase must succeed despite the dropped answer, which takes the log through the
        // retry path.
        _run.StepUntil(() => purchases.Successes.Count == 1, "the purchase");
        _run.Faults.Add(new FaultRule("/api/store/receipts", FaultKind.ServerError, Times: 3));
        sdk.GetPreparedInAppPurchase().Purchase(new QPLGameItem { ID = "gems_100", Kind = "consumable" }, "slot-2");
        _run.StepUntil(() => purchases.Failures > 0, "the failed grant");

        // Exception text is searched too, since a secret could reach the log inside an exception
        // rather than the message.
        var log = string.Join("\n", _run.Host.LogCapture.Entries.Select(e => e.Message + " " + e.Exception));
        // Guards against an empty or silent log, which would pass the search below without proving
        // anything.
        Assert.Contains("Tanto", log, StringComparison.Ordinal);
        // Every string contains the empty string, so a blank value would make the search fail
        // misleadingly. It is dropped here and the count below reports it: a blank receipt leaves
        // 1, not 2.
        var secrets = new[] { session.AccessKey, purchases.Successes[0].receipt }.Where(s => s.Length > 0).ToList();
        Assert.Equal(2, secrets.Count);
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, log, StringComparison.Ordinal));
    }

    private sealed class Login : QPLQuickLoginListener
    {
        public QPLSession? Session { get; private set; }

        public QPLError? Error { get; private set; }

        public void OnLoggedIn(QPLSession session) => Session = session;

        public void OnError(QPLError error, Action? showLoginFailureAlertAction) => Error = error;
    }

    /// <summary>
    /// Keeps successful purchases whole because the test needs their receipt; failures are only
    /// counted.
    /// </summary>
    private sealed class Purchases : QPLPurchaseListener
    {
        public List<QPLIAPPurchase> Successes { get; } = [];

        public int Failures { get; private set; }

        public void OnQPLAquirePurchaseRestrictionAction(QPLPurchaseRestrictionRuleImposedOn restrictionRuleImposedOn, QPLUIGeneralAction? showRestrictionAction,
            string paymentPayload)
        {
        }

        public void OnQPLPurchaseSuccess(QPLIAPTransactionHandleType handleType, QPLIAPPurchase purchase, QPLPurchaseResult result, string paymentPayload) =>
            Successes.Add(purchase);

        public void OnQPLPurchaseFailed(QPLError error, QPLIAPTransactionHandleType handleType, QPLPurchaseFailureType type, QPLIAPPurchase? purchase,
            string paymentPayload) => Failures++;

        public void OnQPLPurchaseCanceled()
        {
        }

        public void OnQPLPurchaseFailedDueToThePendingPurchaseOfTheSameItem(QPLError error, QPLGameItem currentGameItem, string paymentPayload)
        {
        }
    }
}
