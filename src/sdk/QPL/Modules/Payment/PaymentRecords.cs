namespace QPL.Core;

public enum QPLIAPTransactionHandleType
{
    Processor = 0,
    Scheduler = 1,
    Unspecified = 2,
}

public enum QPLPurchaseFailureType
{
    Setup = 0,
    Purchase = 1,
    Gateway = 2,
    Canceled = 3,
}

public enum QPLPaymentDeliveryState
{
    None = 0,
    RequestAck = 1,
    Processing = 2,
    Delivered = 3,
    PendingDeliver = 4,
    Fail = 5,
    Other = 6,
}

public enum QPLPurchaseRestrictionRuleImposedOn
{
    None = 0,
    Account = 1,
    Device = 2,
}

/// <summary>An action the SDK offers the game to show with a notice (here: none, or a page to open).</summary>
public sealed record QPLUIGeneralAction(string Title, string Url);

/// <summary>A purchasable item of the store's catalogue.</summary>
public sealed class QPLGameItem
{
    public string ID { get; init; } = string.Empty;

    public string Title { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    /// <summary>"consumable" or "subscription".</summary>
    public string Kind { get; init; } = string.Empty;

    public long PriceMicros { get; init; }

    public string Currency { get; init; } = string.Empty;

    public string FormattedPrice { get; init; } = string.Empty;

    public string associatedSubscriptionItemId { get; init; } = string.Empty;
}

/// <summary>A purchase: its order, item, the game's payload and the store's receipt.</summary>
public sealed class QPLIAPPurchase
{
    public string orderId { get; init; } = string.Empty;

    public string productId { get; init; } = string.Empty;

    public string payload { get; init; } = string.Empty;

    public string receipt { get; init; } = string.Empty;
}

public sealed class QPLPurchaseResult
{
    public QPLPaymentDeliveryState DeliveryState { get; init; }

    /// <summary>When the service granted the order, seconds since 1970.</summary>
    public long GrantedAt { get; init; }
}

public interface QPLPurchaseListener
{
    void OnQPLAquirePurchaseRestrictionAction(QPLPurchaseRestrictionRuleImposedOn restrictionRuleImposedOn, QPLUIGeneralAction? showRestrictionAction,
        string paymentPayload);

    void OnQPLPurchaseSuccess(QPLIAPTransactionHandleType handleType, QPLIAPPurchase purchase, QPLPurchaseResult result, string paymentPayload);

    void OnQPLPurchaseFailed(QPLError error, QPLIAPTransactionHandleType handleType, QPLPurchaseFailureType type, QPLIAPPurchase? purchase,
        string paymentPayload);

    void OnQPLPurchaseCanceled();

    void OnQPLPurchaseFailedDueToThePendingPurchaseOfTheSameItem(QPLError error, QPLGameItem currentGameItem, string paymentPayload);
}

/// <summary>Optional answers of the purchase flow (none are sent by the sandbox store).</summary>
public interface QPLPurchaseOptionalListener
{
    void OnQPLPurchaseStarted(QPLGameItem item);
}

public interface QPLSubscriptionListener
{
    void OnQPLAlreadySubscribed(QPLGameItem gameItem, QPLGameItem? insteadConsumableItem, string subscriptionPayload);

    void OnQPLSubscriptionShouldMakeRecurringPaymentsInstead(QPLGameItem gameItem, string subscriptionPayload);
}
