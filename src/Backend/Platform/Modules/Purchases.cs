/*
 * Carries a purchase through steps joined by the order row in the store: Order writes it with the
 * catalogue's price, Pay marks it paid and signs a receipt, Grant verifies that receipt and moves
 * the row on to granted, and Completed lists granted rows again. The client brings the order id to
 * Pay and the receipt to Grant. The user comes from the session, and Pay and Grant compare the
 * order's owner with it before answering anything about the order. Rows keep times in
 * milliseconds, while answers and receipts carry seconds.
 */
using Backend.Platform.Http;
using Backend.Platform.Store;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>
/// A sandbox store: the published catalogue, orders, a payment step that hands back a receipt signed by this
/// service, and the receipt check that grants an order once (the state change in the store is the guard, so a
/// receipt sent twice, or to two processes, or again after a restart, grants one time only), and the restore of a
/// user's completed orders.
/// </summary>
internal static class Purchases
{
    public const string FileName = "products.json";
    private const int MaxPayload = 1024;

    /// <summary>
    /// A null from Read becomes an empty product list, so a missing catalogue is an ordinary answer
    /// here, while Order answers 404 for the same state.
    /// </summary>
    public static IResult Products(HttpContext context, PlatformContext platform) => Configuration.Published(() =>
        Api.Ok(new ProductsAnswer(platform.Config.Read(FileName, ConfigJson.Default.ProductsFile)?.Products ?? []), PlatformJson.Default.ProductsAnswer));

    public static async Task<IResult> Order(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.OrderRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Api.Require(request.ProductId, "productId", 128), Api.Limit(request.Payload, "payload", MaxPayload)) is { } invalid)
        {
            return invalid;
        }

        ProductRecord? product;
        // A catalogue that cannot be read is answered as 503, which keeps it apart from a product
        // id that is merely unknown. The id is compared exactly, including case.
        try
        {
            product = platform.Config.Read(FileName, ConfigJson.Default.ProductsFile)?.Products.FirstOrDefault(p => p.Id == request.ProductId);
        }
        catch (InvalidDataException e)
        {
            return Api.Error(StatusCodes.Status503ServiceUnavailable, ErrorCodes.ServerError, ErrorCodes.BaseServer, e.Message);
        }

        if (product is null)
        {
            return Api.Error(StatusCodes.Status404NotFound, ErrorCodes.UnknownProduct, ErrorCodes.BaseNotFound, $"No product '{request.ProductId}'.");
        }

        // Price and currency are copied from the catalogue into the row, never taken from the
        // request, so a later change of the file leaves this order as it was.
        var order = new OrderRow
        {
            OrderId = Api.NewId(),
            UserId = session.Uid,
            ProductId = product.Id,
            PriceMicros = product.PriceMicros,
            Currency = product.Currency,
            Payload = request.Payload,
            State = OrderStates.Created,
            CreatedAt = platform.NowMilliseconds,
        };
        await platform.Store.InsertOrderAsync(order, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new OrderAnswer(order.OrderId, order.ProductId, order.State, order.CreatedAt / 1000), PlatformJson.Default.OrderAnswer);
    }

    /// <summary>The sandbox's payment: the order is paid and its receipt signed. Paying again answers the same receipt.</summary>
    public static async Task<IResult> Pay(HttpContext context, PlatformContext platform, string id)
    {
        var session = SessionFilter.Current(context);
        // The outcome of this call is not looked at; the row read next decides the answer, so the
        // read must come second to see the payment time.
        await platform.Store.MarkOrderPaidAsync(id, session.Uid, platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false);
        var order = await platform.Store.GetOrderAsync(id, context.RequestAborted).ConfigureAwait(false);
        if (order is null || order.UserId != session.Uid)
        {
            return UnknownOrder();
        }

        // The paid time comes from the row and not from the clock, so paying again signs the same
        // claims. A PaidAt of 1700000000123 is signed as 1700000000.
        var receipt = platform.Receipts.Sign(new ReceiptClaims(order.OrderId, order.UserId, order.ProductId, (order.PaidAt ?? 0) / 1000));
        return Api.Ok(new PaymentAnswer(order.OrderId, receipt), PlatformJson.Default.PaymentAnswer);
    }

    public static async Task<IResult> Grant(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.ReceiptRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        var claims = platform.Receipts.Verify(request.Receipt);
        if (claims is null || claims.Uid != session.Uid)
        {
            return Api.Error(StatusCodes.Status400BadRequest, ErrorCodes.InvalidReceipt, ErrorCodes.BaseRequest,
                "The receipt is not one this store signed for this account.");
        }

        // Tells whether this very call made the grant. The order is read afterwards, so its state
        // already includes that change.
        var first = await platform.Store.GrantOrderAsync(claims.Oid, session.Uid, platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false);
        var order = await platform.Store.GetOrderAsync(claims.Oid, context.RequestAborted).ConfigureAwait(false);
        if (order is null || order.UserId != session.Uid)
        {
            return UnknownOrder();
        }

        // The stored state decides, not the flag: a receipt sent again finds the order granted and
        // gets 200 with the flag false, while an order that never reached granted gets 409.
        return order.State != OrderStates.Granted
            ? Api.Error(StatusCodes.Status409Conflict, ErrorCodes.OrderNotPaid, ErrorCodes.BaseConflict, "The order is not paid.")
            : Api.Ok(Answer(order, first), PlatformJson.Default.GrantAnswer);
    }

    public static async Task<IResult> Completed(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var orders = await platform.Store.GetGrantedOrdersAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        // The flag is false for each order because a restore grants nothing anew.
        return Api.Ok(new CompletedOrdersAnswer([.. orders.Select(o => Answer(o, false))]), PlatformJson.Default.CompletedOrdersAnswer);
    }

    private static GrantAnswer Answer(OrderRow order, bool first) => new(order.OrderId, order.ProductId, order.Payload, (order.GrantedAt ?? 0) / 1000, first);

    /// <summary>
    /// A missing order and another user's order get this same answer, so the caller cannot tell
    /// which it was.
    /// </summary>
    private static IResult UnknownOrder() =>
        Api.Error(StatusCodes.Status404NotFound, ErrorCodes.UnknownOrder, ErrorCodes.BaseNotFound, "No such order of this account.");
}
