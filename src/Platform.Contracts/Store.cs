namespace Platform.Contracts;

public sealed record ProductRecord(
    string Id,
    string Title,
    string Description,
    string Kind,
    long PriceMicros,
    string Currency,
    string FormattedPrice,
    string AssociatedSubscriptionItemId);

public sealed record ProductsAnswer(IReadOnlyList<ProductRecord> Products);

public sealed record OrderRequest(string ProductId, string Payload);

public sealed record OrderAnswer(string OrderId, string ProductId, string State, long CreatedAt);

/// <summary>What the sandbox store hands back after a payment: a receipt signed by the service.</summary>
public sealed record PaymentAnswer(string OrderId, string Receipt);

public sealed record ReceiptRequest(string Receipt);

/// <summary>
/// A granted order. <see cref="FirstGrant"/> is true only for the request that granted it; a receipt sent again
/// answers the same order with false, so the item is handed out once.
/// </summary>
public sealed record GrantAnswer(string OrderId, string ProductId, string Payload, long GrantedAt, bool FirstGrant);

public sealed record CompletedOrdersAnswer(IReadOnlyList<GrantAnswer> Orders);

public static class OrderStates
{
    public const string Created = "created";
    public const string Paid = "paid";
    public const string Granted = "granted";
}
