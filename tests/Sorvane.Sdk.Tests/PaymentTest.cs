/*
 * Buys products through the payment facade and checks two things: what the game's listener is
 * told, and which paid receipts stay in the pending file on the device. The constructor
 * initializes and logs in, and the tests call StartPurchases to have products to buy. They then
 * inject a server fault, step the host until GameListener has recorded the expected callback, and
 * let a later Startup or restore settle what was left behind. The payload string given to Purchase
 * ties it together: it is looked up both in the file and in the recorded successes.
 */
using System.Text.Json.Nodes;
using Backend.Faults;
using QPL.Core;
using Sorvane.Boot.Config;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;

namespace Sorvane.Sdk.Tests;

/// <summary>Purchases through the facade and the sandbox store, end to end.</summary>
public sealed class PaymentTest : IDisposable
{
    private readonly FacadeRun _run = FacadeRun.Start();
    private readonly GameListener _game = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, including each InlineData
    /// row, gets its own run, login and empty listener.
    /// </summary>
    public PaymentTest()
    {
        _run.Initialize();
        _run.QuickLogin();
    }

    /// <summary>
    /// Computed on each read because the folder belongs to the current SdkEnvironment, which has to
    /// be set before this is used.
    /// </summary>
    private static string PendingFile => Path.Combine(SdkEnvironment.Current.SdkFolder, "pending-receipts.json");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_purchase_reaches_the_game_once_also_when_the_scheduler_grants_it_later_with_no_listener_installed()
    {
        var listed = 0;
        NexaInitProductList.On(Count);
        try
        {
            StartPurchases();
        }
        finally
        {
            // The handler is registered on the type, not on this instance, so it must come off
            // even when StartPurchases throws.
            NexaInitProductList.Off(Count);
        }

        // Loaded before the player is in the game: the list is kept, nobody is told.
        Assert.Equal(0, listed);
        // Sorted first, so the check does not depend on the dictionary's key order.
        Assert.Equal(["gems_100", "gems_550", "pass_monthly"], _run.Facade.ProductDic.Keys.Order());
        var gems = _run.Facade.ProductDic["gems_100"];

        _run.Facade.Payment!.Purchase(gems, "slot-1");
        _run.Run.StepUntil(() => _game.Successes.Count == 1, "the purchase");

        // The grant fails past its retries: the paid receipt waits on the device.
        _run.Run.Faults.Add(new FaultRule("/api/store/receipts", FaultKind.ServerError, Times: 3));
        _run.Facade.Payment.Purchase(gems, "slot-2");
        _run.Run.StepUntil(() => _game.Failures.Count == 1, "the failed grant");
        Assert.Contains("slot-2", File.ReadAllText(PendingFile), StringComparison.Ordinal);

        // The next start-up's scheduler grants it while the game has no listener in place; it is held for the listener.
        _run.Facade.SetPaymentListener(null);
        _run.Facade.Startup();
        _run.Run.StepUntil(() => !File.ReadAllText(PendingFile).Contains("slot-2", StringComparison.Ordinal), "the scheduler's grant");
        _run.Facade.SetPaymentListener(_game);
        // No stepping happens after the listener is set, so the held "slot-2" has to be delivered
        // inside SetPaymentListener itself.
        Assert.Equal(["slot-1", "slot-2"], _game.Successes.Select(s => s.payload));

        _run.Facade.RestoreCompletedTransactions();
        _run.Run.StepUntil(() => _game.Restores.Count == 1, "the restore");
        Assert.True(_game.Restores[0].IsNone());
        // Still two: the restore must not deliver an already granted purchase again.
        Assert.Equal(2, _game.Successes.Count);

        void Count(NexaInitProductList e) => listed++;
    }

    [Fact]
    public void A_receipt_the_service_refuses_never_reaches_the_game_as_granted_and_is_not_kept()
    {
        StartPurchases();
        _run.Run.Faults.Add(new FaultRule("/api/store/receipts", FaultKind.ServerError, Times: 3));
        _run.Facade.Payment!.Purchase(_run.Facade.ProductDic["gems_550"], "chest");
        _run.Run.StepUntil(() => _game.Failures.Count == 1, "the failed grant");

        // The receipt kept on the device is changed, as a tampered device would send it.
        var pending = JsonNode.Parse(File.ReadAllText(PendingFile))!;
        var receipt = pending["receipts"]![0]!["receipt"]!.GetValue<string>();
        // Swaps the second-to-last character and keeps the length: an ending "Ax" becomes "Bx",
        // and "Qx" becomes "Ax". The result differs from the real receipt whatever that character
        // was.
        pending["receipts"]![0]!["receipt"] = receipt[..^2] + (receipt[^2] == 'A' ? "B" : "A") + receipt[^1];
        File.WriteAllText(PendingFile, pending.ToJsonString());

        _run.Facade.Startup();
        _run.Run.StepUntil(() => !File.ReadAllText(PendingFile).Contains("chest", StringComparison.Ordinal), "the refusal");
        // Keeps stepping after the receipt has left the file, so that a success reported late
        // would still be recorded before the check for none.
        _run.Run.Host.Step(10);

        Assert.Empty(_game.Successes);
        Assert.Equal(QPLPurchaseFailureType.Gateway, _game.Failures[0].Type);
    }

    [Theory]
    [InlineData("/api/store/orders", false)]
    [InlineData("/pay", true)]
    public void A_server_that_drops_out_mid_purchase_is_a_failure_and_a_paid_order_is_granted_once_later(string path, bool paid)
    {
        StartPurchases();
        _run.Run.Faults.Add(new FaultRule(path, FaultKind.DropAnswer));
        _run.Facade.Payment!.Purchase(_run.Facade.ProductDic["gems_100"], "lost");
        _run.Run.StepUntil(() => _game.Failures.Count == 1, "the failure");

        Assert.Equal(Platform.Contracts.ErrorCodes.BaseNetwork, _game.Failures[0].Error.GetBaseErrorCode());
        Assert.Empty(_game.Successes);
        // The file need not exist when nothing is pending, so existence is tested before reading.
        // With "/api/store/orders" no receipt may be kept; with "/pay" the one for "lost" must be.
        Assert.Equal(paid, File.Exists(PendingFile) && File.ReadAllText(PendingFile).Contains("lost", StringComparison.Ordinal));

        // An order that was never paid is nothing; one whose payment went through ends granted, once.
        _run.Facade.RestoreCompletedTransactions();
        _run.Run.StepUntil(() => _game.Restores.Count == 1, "the restore");
        _run.Facade.RestoreCompletedTransactions();
        _run.Run.StepUntil(() => _game.Restores.Count == 2, "the second restore");
        // The second restore is what proves "once": a repeated grant would make the list "lost",
        // "lost" in the paid case. The unpaid case must stay empty through both.
        Assert.Equal(paid ? ["lost"] : [], _game.Successes.Select(s => s.payload));
        Assert.False(File.Exists(PendingFile) && File.ReadAllText(PendingFile).Contains("lost", StringComparison.Ordinal));
    }

    private void StartPurchases()
    {
        // This flag is static and outlives a test, so it is set here rather than taken as an
        // earlier test left it.
        GlobalVariable.IsInGame = false;
        _run.Facade.SetPaymentListener(_game);
        _run.Facade.Startup();
        // Waits for products as well as the flag, because callers index ProductDic as soon as this
        // returns.
        _run.Run.StepUntil(() => _run.Facade.InitedPayment && _run.Facade.ProductDic.Count > 0, "the prepared purchases");
    }

    /// <summary>
    /// Appends each callback it records instead of keeping the latest, so a duplicate shows up in
    /// the counts. The callbacks with empty bodies leave no trace, and a test waiting for a success
    /// or failure would not be woken by them.
    /// </summary>
    private sealed class GameListener : IPaymentListener
    {
        public List<QPLIAPPurchase> Successes { get; } = [];

        public List<(QPLError Error, QPLPurchaseFailureType Type)> Failures { get; } = [];

        public List<QPLError> Restores { get; } = [];

        public void OnPaymentSuccess(QPLIAPPurchase purchase, QPLPurchaseResult result) => Successes.Add(purchase);

        public void OnPaymentFailed(QPLError error, QPLPurchaseFailureType type, QPLIAPPurchase? purchase) => Failures.Add((error, type));

        public void OnFailedDueToPurchaseRestriction(QPLPurchaseRestrictionRuleImposedOn restrictionRuleImposedOn, QPLUIGeneralAction? showRestrictAction)
        {
        }

        public void OnPaymentFailedDueToPendingPurchaseOfTheSameItem()
        {
        }

        public void OnPaymentCanceled()
        {
        }

        public void OnPaymentFailedAndShouldMakePurchaseInsteadOfSubscription(QPLGameItem gameItem)
        {
        }

        public void OnLastPaymentUncompleted(QPLError error)
        {
        }

        public void OnRestoreCompletedTransactions(QPLError error) => Restores.Add(error);
    }
}
