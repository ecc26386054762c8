/*
 * Sells store items to the logged-in account and makes sure a paid order reaches the game's
 * purchase listener. Purchase starts PurchaseAsync, which creates the order, pays it and sends the
 * receipt for its grant; RetryPending and RestoreCompletedTransactions pick up what an earlier run
 * left open. These paths meet in Deliver, which compares the order with a list on disk before
 * calling the listener. Two JSON files in the SDK's folder carry the state between runs: orders
 * awaiting a grant, and orders already delivered. Prepare has to run first, since it stores the
 * listener that receives the outcomes. Network work runs off the main thread, and the purchase and
 * retry flows return to it before they deliver.
 */
using System.Text.Json.Serialization;
using Engine.Tasks;
using Platform.Contracts;
using QPL.Core;
using QPL.Framework;
using Sorvane.Sdk.Native;

namespace QPL.Modules.Payment;

/// <summary>
/// The payment module over the platform's sandbox store. A purchase is an order, a payment that yields a signed
/// receipt, and the receipt's grant. An order is kept in the SDK's folder from its payment until its grant; one whose
/// payment or grant did not get through is paid again (the store answers the same receipt) and sent again at the
/// next start-up or restore (the service grants an order once, however often it is sent); an order is
/// handed to the game once per device, whichever path delivered it.
/// </summary>
public sealed class QPLInAppPurchase
{
    internal const string Tag = "QPLInAppPurchase";
    /// <summary>
    /// Counts the first try as well, so a grant request is repeated at most twice.
    /// </summary>
    private const int GrantAttempts = 3;
    private const string PendingFileName = "pending-receipts.json";
    private const string DeliveredFileName = "delivered-orders.json";
    private const string ProductsFileName = "products.json";
    /// <summary>
    /// Item IDs with a purchase under way. Purchase adds an ID and PurchaseAsync removes it on the
    /// main thread; the set has no lock, so Purchase belongs on that thread too.
    /// </summary>
    private readonly HashSet<string> _inFlight = [];
    private QPLPurchaseListener? _listener;
    private QPLSubscriptionListener? _subscriptionListener;

    internal QPLInAppPurchase(QPLSDKConfiguration configuration) => Configuration = configuration;

    public QPLSDKConfiguration Configuration { get; }

    public bool PreferStandardPriceWhenFailover { get; private set; }

    private static string Folder => SdkEnvironment.Current.SdkFolder;

    /// <summary>
    /// The product request serves as a probe: its answer is dropped and its error alone goes to
    /// onPrepared. The listener is stored before the request, so it is in place even when the probe
    /// fails.
    /// </summary>
    internal void Prepare(QPLPurchaseListener purchaseListener, QPLPurchaseOptionalListener? optionalListener, QPLOnPreparedCallback onPrepared)
    {
        _listener = purchaseListener;
        SdkCall.Run(Tag, c => c.GetAsync(Routes.Products, PlatformJson.Default.ProductsAnswer), (error, _, _) => onPrepared?.Invoke(error));
    }

    public void SetSubscriptionListener(QPLSubscriptionListener listener) => _subscriptionListener = listener;

    public void SetPreferStandardPriceWhenFailover(bool prefer) => PreferStandardPriceWhenFailover = prefer;

    /// <summary>Reports the items kept from the last load first, then the loaded ones (kept for the next time).</summary>
    internal void LoadProducts(QPLLoadResultListener listener)
    {
        // With a kept catalogue the listener can be called twice, first with possibly outdated
        // prices and then with the loaded ones, so it must accept a second list as a replacement.
        var cached = SdkFiles.Load(Path.Combine(Folder, ProductsFileName), PlatformJson.Default.ProductsAnswer);
        if (cached is not null)
        {
            listener?.OnProductsLoaded(Items(cached));
        }

        SdkCall.Run(Tag, c => c.GetAsync(Routes.Products, PlatformJson.Default.ProductsAnswer), (error, answer, _) =>
        {
            // A failed load leaves the kept file as it was, so the next call can still report the
            // earlier items.
            if (answer is null)
            {
                QPLLog.Error(Tag, "LoadProducts failed: " + error.GetReadableUniqueCode());
                return;
            }

            SdkFiles.Save(Path.Combine(Folder, ProductsFileName), answer, PlatformJson.Default.ProductsAnswer);
            listener?.OnProductsLoaded(Items(answer));
        });
    }

    /// <summary>Buys an item for the logged-in player; the outcome goes to the purchase listener.</summary>
    public void Purchase(QPLGameItem item, string payload)
    {
        ArgumentNullException.ThrowIfNull(item);
        payload ??= string.Empty;
        if (QPLSessionManager.GetSession() is not { } session)
        {
            _listener?.OnQPLPurchaseFailed(new QPLError(ErrorCodes.SessionInvalid, "Log in before buying.", new QPLError(ErrorCodes.BaseSession)),
                QPLIAPTransactionHandleType.Processor, QPLPurchaseFailureType.Setup, null, payload);
            return;
        }

        // Add returns false when the ID is already present, which makes check and reservation one
        // step. A second tap on the same item ends here without creating a second order, while a
        // different item can be bought in parallel.
        if (!_inFlight.Add(item.ID))
        {
            _listener?.OnQPLPurchaseFailedDueToThePendingPurchaseOfTheSameItem(new QPLError(ErrorCodes.BadRequest, "A purchase of this item is under way."),
                item, payload);
            return;
        }

        PurchaseAsync(session, item, payload).Forget();
    }

    /// <summary>
    /// Platform errors are caught and kept in locals rather than reported at once, so that success,
    /// refusal and failure are all settled in one place after the return to the main thread.
    /// </summary>
    private async GameTaskVoid PurchaseAsync(QPLSession session, QPLGameItem item, string payload)
    {
        var client = PlatformClient.Current;
        var key = session.AccessKey;
        QPLIAPPurchase? purchase = null;
        GrantAnswer? grant = null;
        QPLError error = QPLError.NoneError;
        // Tells the listener how far the purchase came: Purchase while the subscription check or
        // the order fails, Gateway once payment has begun.
        var failure = QPLPurchaseFailureType.Purchase;
        var subscribed = false;
        try
        {
            await GameTask.SwitchToThreadPool();
            if (item.Kind == "subscription")
            {
                var completed = await client.GetAsync(Routes.CompletedOrders, PlatformJson.Default.CompletedOrdersAnswer, key).ConfigureAwait(false);
                // A subscription counts as running for 30 days from its grant: one granted 29 days
                // ago stops the purchase before an order exists, one granted 31 days ago lets it
                // go on.
                subscribed = completed.Orders.Any(o => o.ProductId == item.ID
                    && o.GrantedAt > DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeSeconds());
            }

            if (!subscribed)
            {
                var order = await client.PostAsync(Routes.Orders, new OrderRequest(item.ID, payload), PlatformJson.Default.OrderRequest,
                    PlatformJson.Default.OrderAnswer, key).ConfigureAwait(false);

                // From the payment on, the order must end granted: kept on the device first, so a payment whose answer
                // is lost is paid again (the store answers the same receipt) and granted at a later start.
                AddPending(new PendingReceipt(session.UserId, order.OrderId, item.ID, payload, string.Empty));
                failure = QPLPurchaseFailureType.Gateway;
                var paid = await PayAsync(client, key, order.OrderId).ConfigureAwait(false);
                purchase = new QPLIAPPurchase { orderId = paid.OrderId, productId = item.ID, payload = payload, receipt = paid.Receipt };
                // Replaces the entry written before the payment, as AddPending keeps one entry per
                // order ID. With the receipt stored, a later retry can go straight to the grant
                // instead of paying again.
                AddPending(new PendingReceipt(session.UserId, paid.OrderId, item.ID, payload, paid.Receipt));
                grant = await GrantAsync(client, key, paid.Receipt).ConfigureAwait(false);
            }
        }
        catch (PlatformCallException e)
        {
            error = e.Error;
        }

        await GameTask.SwitchToMainThread();
        // Released before any listener call, so the game may start a new purchase of the same item
        // from inside its callback.
        _inFlight.Remove(item.ID);
        // A purchase that is still null means the payment itself failed; its pending entry stays,
        // and RetryAsync will try to pay that order again. Network and server errors keep the
        // entry as well.
        if (grant is null && purchase is not null && error.GetBaseErrorCode() is ErrorCodes.BaseRequest or ErrorCodes.BaseNotFound)
        {
            // Refused for good (not this store's receipt, or not this account's): no later start will do better.
            RemovePending(purchase.orderId);
        }

        if (subscribed)
        {
            _subscriptionListener?.OnQPLAlreadySubscribed(item, null, payload);
        }
        else if (grant is not null)
        {
            // The purchase can't be null here, because the grant is requested after it has been
            // built.
            Deliver(session.UserId, grant, purchase!, QPLIAPTransactionHandleType.Processor);
        }
        else
        {
            QPLLog.Error(Tag, "Purchase failed: " + error.GetReadableUniqueCode());
            _listener?.OnQPLPurchaseFailed(error, QPLIAPTransactionHandleType.Processor, failure, purchase, payload);
        }
    }

    /// <summary>Sends the receipts still waiting for their grant; each granted one is delivered once, by the scheduler.</summary>
    internal void RetryPending(Action<QPLError>? done = null)
    {
        // Entries of other accounts stay in the file until their owner is logged in. Having no
        // session or nothing waiting counts as success, so done is called with no error and
        // callers must check the session themselves.
        var session = QPLSessionManager.GetSession();
        var waiting = LoadPending().Where(p => p.UserId == session?.UserId).ToList();
        if (session is null || waiting.Count == 0)
        {
            done?.Invoke(QPLError.NoneError);
            return;
        }

        RetryAsync(session, waiting, done).Forget();
    }

    private async GameTaskVoid RetryAsync(QPLSession session, List<PendingReceipt> waiting, Action<QPLError>? done)
    {
        var client = PlatformClient.Current;
        // Outcomes are gathered on the thread pool and handled later on the main thread, since
        // Deliver calls the game's listener.
        var results = new List<(PendingReceipt Pending, GrantAnswer? Grant, QPLError Error)>();
        await GameTask.SwitchToThreadPool();
        foreach (var pending in waiting)
        {
            try
            {
                // An empty receipt marks an order whose payment was never confirmed, so it is paid
                // again first to obtain one.
                var receipt = pending.Receipt.Length > 0
                    ? pending.Receipt
                    : (await PayAsync(client, session.AccessKey, pending.OrderId).ConfigureAwait(false)).Receipt;
                results.Add((pending with { Receipt = receipt }, await GrantAsync(client, session.AccessKey, receipt).ConfigureAwait(false), QPLError.NoneError));
            }
            catch (PlatformCallException e)
            {
                // One failing order doesn't stop the rest; each is tried and judged on its own.
                results.Add((pending, null, e.Error));
            }
        }

        await GameTask.SwitchToMainThread();
        var last = QPLError.NoneError;
        foreach (var (pending, grant, error) in results)
        {
            if (grant is not null)
            {
                Deliver(session.UserId, grant, new QPLIAPPurchase { orderId = pending.OrderId, productId = pending.ProductId, payload = pending.Payload,
                    receipt = pending.Receipt }, QPLIAPTransactionHandleType.Scheduler);
            }
            else if (error.GetBaseErrorCode() is ErrorCodes.BaseRequest or ErrorCodes.BaseNotFound)
            {
                // The service will never take this receipt (another account's, or not its own): waiting longer helps nobody.
                QPLLog.Error(Tag, $"The receipt of order {pending.OrderId} is refused for good: {error.GetReadableUniqueCode()}");
                RemovePending(pending.OrderId);
            }
            else
            {
                // Only errors worth another try reach done, and the last one wins. If the first
                // order meets a network error, the second is refused for good and the third is
                // granted, done receives the network error.
                last = error;
            }
        }

        done?.Invoke(last);
    }

    /// <summary>Sends waiting receipts, then delivers every completed order of the account that this device never delivered.</summary>
    public void RestoreCompletedTransactions(QPLRestoreCompletedTransactionsDelegate d) => RetryPending(retryError =>
    {
        // The session is read again because the retry is asynchronous and the player may have
        // logged out meanwhile.
        if (QPLSessionManager.GetSession() is not { } session)
        {
            d?.Invoke(new QPLError(ErrorCodes.SessionInvalid, "Log in before restoring purchases.", new QPLError(ErrorCodes.BaseSession)));
            return;
        }

        SdkCall.Run(Tag, c => c.GetAsync(Routes.CompletedOrders, PlatformJson.Default.CompletedOrdersAnswer, session.AccessKey), (error, answer, _) =>
        {
            foreach (var order in answer?.Orders ?? [])
            {
                // Purchases restored this way carry an empty receipt, as none is set from the
                // completed order.
                Deliver(session.UserId, order, new QPLIAPPurchase { orderId = order.OrderId, productId = order.ProductId, payload = order.Payload },
                    QPLIAPTransactionHandleType.Scheduler);
            }

            // An error from fetching the completed orders takes precedence over one left by the
            // retry.
            d?.Invoke(error.IsOccurred() ? error : retryError);
        });
    });

    /// <summary>
    /// Makes a single attempt; when it fails, the pending entry is what brings the order back
    /// later.
    /// </summary>
    private static Task<PaymentAnswer> PayAsync(PlatformClient client, string key, string orderId) =>
        client.SendAsync(HttpMethod.Post, Routes.With(Routes.OrderPay, orderId), null, PlatformJson.Default.PaymentAnswer, key);

    private static async Task<GrantAnswer> GrantAsync(PlatformClient client, string key, string receipt)
    {
        // The loop ends by returning or throwing. After a network or server error it waits 200 ms,
        // then 400 ms; on the third failure, or on another kind of error, the filter is false and
        // the exception goes to the caller.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await client.PostAsync(Routes.Receipts, new ReceiptRequest(receipt), PlatformJson.Default.ReceiptRequest, PlatformJson.Default.GrantAnswer, key)
                    .ConfigureAwait(false);
            }
            catch (PlatformCallException e) when (attempt < GrantAttempts && e.Error.GetBaseErrorCode() is ErrorCodes.BaseNetwork or ErrorCodes.BaseServer)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt)).ConfigureAwait(false);
            }
        }
    }

    private void Deliver(string userId, GrantAnswer grant, QPLIAPPurchase purchase, QPLIAPTransactionHandleType handle)
    {
        // Comes before the duplicate check, so an order already delivered by another path also
        // loses its pending entry and isn't sent again.
        RemovePending(grant.OrderId);
        var delivered = SdkFiles.Load(Path.Combine(Folder, DeliveredFileName), PaymentJson.Default.DeliveredOrders) ?? new DeliveredOrders([]);
        var mark = userId + "/" + grant.OrderId;
        if (delivered.Orders.Contains(mark))
        {
            return;
        }

        // The mark is written before the listener runs, so a repeat of the same order, even one
        // started from the callback, finds it and stops.
        SdkFiles.Save(Path.Combine(Folder, DeliveredFileName), new DeliveredOrders([.. delivered.Orders, mark]), PaymentJson.Default.DeliveredOrders);
        _listener?.OnQPLPurchaseSuccess(handle, purchase, new QPLPurchaseResult { DeliveryState = QPLPaymentDeliveryState.Delivered, GrantedAt = grant.GrantedAt },
            purchase.payload);
    }

    private static List<PendingReceipt> LoadPending() =>
        SdkFiles.Load(Path.Combine(Folder, PendingFileName), PaymentJson.Default.PendingReceipts)?.Receipts ?? [];

    /// <summary>
    /// Drops an entry with the same order ID before appending, so writing an order twice updates
    /// it.
    /// </summary>
    private static void AddPending(PendingReceipt receipt) =>
        SdkFiles.Save(Path.Combine(Folder, PendingFileName), new PendingReceipts([.. LoadPending().Where(p => p.OrderId != receipt.OrderId), receipt]),
            PaymentJson.Default.PendingReceipts, ownerOnly: true);

    /// <summary>
    /// Writes the file only when the order is in it; restoring passes through here for every
    /// completed order, most of which may have no entry.
    /// </summary>
    private static void RemovePending(string orderId)
    {
        var pending = LoadPending();
        if (pending.Any(p => p.OrderId == orderId))
        {
            SdkFiles.Save(Path.Combine(Folder, PendingFileName), new PendingReceipts([.. pending.Where(p => p.OrderId != orderId)]),
                PaymentJson.Default.PendingReceipts, ownerOnly: true);
        }
    }

    private static List<QPLGameItem> Items(ProductsAnswer answer) =>
    [
        .. answer.Products.Select(p => new QPLGameItem
        {
            ID = p.Id, Title = p.Title, Description = p.Description, Kind = p.Kind, PriceMicros = p.PriceMicros, Currency = p.Currency,
            FormattedPrice = p.FormattedPrice, associatedSubscriptionItemId = p.AssociatedSubscriptionItemId,
        }),
    ];
}

/// <summary>
/// UserId decides whose session may retry the entry; Receipt is empty until the payment has been
/// answered.
/// </summary>
internal sealed record PendingReceipt(string UserId, string OrderId, string ProductId, string Payload, string Receipt);

internal sealed record PendingReceipts(List<PendingReceipt> Receipts);

/// <summary>
/// Each entry joins user and order, such as "u1/o7" for order o7 of user u1. Removing one would let
/// the next restore deliver that order to the game again.
/// </summary>
internal sealed record DeliveredOrders(List<string> Orders);

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PendingReceipts))]
[JsonSerializable(typeof(DeliveredOrders))]
internal sealed partial class PaymentJson : JsonSerializerContext;
