using Engine.Logging;
using QPL.Core;
using QPL.Modules.Payment;
using Sorvane.Boot.Config;
using Sorvane.Sdk.Events;

namespace Sorvane.Sdk;

/// <summary>The game's side of a purchase: every outcome the SDK reports reaches the game through this listener.</summary>
public interface IPaymentListener
{
    void OnPaymentSuccess(QPLIAPPurchase purchase, QPLPurchaseResult result);

    void OnPaymentFailed(QPLError error, QPLPurchaseFailureType type, QPLIAPPurchase? purchase);

    void OnFailedDueToPurchaseRestriction(QPLPurchaseRestrictionRuleImposedOn restrictionRuleImposedOn, QPLUIGeneralAction? showRestrictAction);

    void OnPaymentFailedDueToPendingPurchaseOfTheSameItem();

    void OnPaymentCanceled();

    void OnPaymentFailedAndShouldMakePurchaseInsteadOfSubscription(QPLGameItem gameItem);

    void OnLastPaymentUncompleted(QPLError error);

    void OnRestoreCompletedTransactions(QPLError error);
}

// Purchases: the purchase module's preparation, the catalogue of items, and the bridge from the SDK's purchase
// callbacks to the game's payment listener.
public sealed partial class AppSDKManager : QPLLoadResultListener, QPLPurchaseListener, QPLSubscriptionListener
{
    public const int IAPProductsLoadingPageSize = 500;

    private readonly List<(QPLIAPPurchase Purchase, QPLPurchaseResult Result)> _grantedWithoutListener = [];
    private IPaymentListener? paymentListener;
    private uint productListCount;

    /// <summary>The prepared purchase module; none until preparation succeeded.</summary>
    public QPLInAppPurchase? Payment { get; private set; }

    public bool InitedPayment { get; private set; }

    /// <summary>Every loaded item under its id.</summary>
    public Dictionary<string, QPLGameItem> ProductDic { get; } = new(500);

    /// <summary>Items that replace a subscription, under the subscription's id.</summary>
    public Dictionary<string, QPLGameItem> ReplaceSubscriptionProductDic { get; } = new(20);

    /// <summary>Prepares purchases, has the player's agreements signed for the account, then starts the SDK's post-login services.</summary>
    public void Startup()
    {
        InitPayment();
        Core.GetPreparedAgreementSigningV2().Sign(_ => Core.Startup(this));
    }

    private void InitPayment()
    {
        if (InitedPayment)
        {
            return;
        }

        Core.PrepareInAppPurchase(this, OnPaymentPrepared, null);
        Core.GetPreparedInAppPurchase().SetSubscriptionListener(this);
    }

    // The SDK hands this answer over on the main thread, like every answer of its own.
    private void OnPaymentPrepared(QPLError error)
    {
        Log.Info("InitPayment ：" + error.Code);
        if (error.IsNone())
        {
            Payment = Core.GetPreparedInAppPurchase();
            Payment.SetPreferStandardPriceWhenFailover(true);
            InitedPayment = true;
            EndPerformanceGameLaunchDiagnosis();
        }
        else
        {
            NexaError.Fire(e =>
            {
                e.status = NexaError.ErrorStatus.InitPayment;
                e.error = error;
            });
        }
    }

    /// <summary>Installs the game's listener; purchases granted while there was none are handed to it now.</summary>
    public void SetPaymentListener(IPaymentListener? listener)
    {
        paymentListener = listener;
        if (listener is null || _grantedWithoutListener.Count == 0)
        {
            return;
        }

        var held = _grantedWithoutListener.ToArray();
        _grantedWithoutListener.Clear();
        foreach (var (purchase, result) in held)
        {
            listener.OnPaymentSuccess(purchase, result);
        }
    }

    public void RestoreCompletedTransactions() =>
        (Payment ?? Core.GetPreparedInAppPurchase()).RestoreCompletedTransactions(error => paymentListener?.OnRestoreCompletedTransactions(error));

    public void ResetPayment()
    {
        InitedPayment = false;
        Payment = null;
        paymentListener = null;
        productListCount = 0;
        ProductDic.Clear();
        ReplaceSubscriptionProductDic.Clear();
        _grantedWithoutListener.Clear();
    }

    public void OnProductsLoaded(List<QPLGameItem>? products)
    {
        if (products is null)
        {
            return;
        }

        foreach (var item in products)
        {
            if (item is null)
            {
                continue;
            }

            ProductDic[item.ID] = item;
            if (!string.IsNullOrEmpty(item.associatedSubscriptionItemId))
            {
                ReplaceSubscriptionProductDic[item.associatedSubscriptionItemId] = item;
            }
        }

        if (products.Count > 0 && productListCount == 0)
        {
            productListCount = (uint)products.Count;
            if (GlobalVariable.IsInGame)
            {
                NexaInitProductList.Fire();
            }
        }
    }

    /// <summary>
    /// A granted purchase, whoever delivered it: the purchase flow itself, or the SDK's scheduler granting later a
    /// receipt that was kept on the device. The SDK hands each order over once, so the game hears it exactly once;
    /// with no listener installed yet it is held for the one that comes.
    /// </summary>
    public void OnQPLPurchaseSuccess(QPLIAPTransactionHandleType handleType, QPLIAPPurchase purchase, QPLPurchaseResult result, string paymentPayload)
    {
        Log.Info("onPaymentFinished " + purchase.orderId);
        Log.Info("onPaymentFinished  state " + result.DeliveryState);
        if (paymentListener is null)
        {
            _grantedWithoutListener.Add((purchase, result));
            return;
        }

        paymentListener.OnPaymentSuccess(purchase, result);
    }

    public void OnQPLPurchaseFailed(QPLError error, QPLIAPTransactionHandleType handleType, QPLPurchaseFailureType type, QPLIAPPurchase? purchase,
        string paymentPayload)
    {
        // A retry of the scheduler that fails again is no answer to anything the player did; the receipt stays kept.
        if (handleType != QPLIAPTransactionHandleType.Scheduler)
        {
            paymentListener?.OnPaymentFailed(error, type, purchase);
        }
    }

    public void OnQPLPurchaseCanceled() => paymentListener?.OnPaymentCanceled();

    public void OnQPLAquirePurchaseRestrictionAction(QPLPurchaseRestrictionRuleImposedOn restrictionRuleImposedOn, QPLUIGeneralAction? showRestrictionAction,
        string paymentPayload) => paymentListener?.OnFailedDueToPurchaseRestriction(restrictionRuleImposedOn, showRestrictionAction);

    public void OnQPLSubscriptionShouldMakeRecurringPaymentsInstead(QPLGameItem gameItem, string subscriptionPayload)
    {
        Log.Info("onQPLSubscriptionShouldMakeRecurringPaymentsInstead:" + gameItem.ID);
        paymentListener?.OnPaymentFailedAndShouldMakePurchaseInsteadOfSubscription(gameItem);
    }

    public void OnQPLAlreadySubscribed(QPLGameItem gameItem, QPLGameItem? insteadConsumableItem, string subscriptionPayload) =>
        paymentListener?.OnPaymentFailedDueToPendingPurchaseOfTheSameItem();

    public void OnQPLPurchaseFailedDueToThePendingPurchaseOfTheSameItem(QPLError error, QPLGameItem currentGameItem, string paymentPayload)
    {
        Log.Info("OnQPLPurchaseLastPurchaseUncomplete:" + error.Code);
        paymentListener?.OnLastPaymentUncompleted(error);
    }
}
