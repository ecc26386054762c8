/*
 * Serves support tickets: players open, list, read and answer their own, and staff add replies
 * under a shared key. Handlers that take a body validate it first, then look up the ticket where
 * one is named, and only then write through platform.Store. Open, Show and Reply all finish in
 * Answer, which reads the ticket back from the store, so the client sees what was stored. The
 * player handlers need the session that SessionFilter.Current returns, while StaffReply uses no
 * session and checks its own key. Rows hold milliseconds; answers carry seconds.
 */
using Backend.Platform.Http;
using Backend.Platform.Store;
using Microsoft.AspNetCore.Http;
using Platform.Contracts;

namespace Backend.Platform.Modules;

/// <summary>Customer support: a player's tickets and their messages, the staff's replies, and the count of unread replies.</summary>
internal static class Support
{
    private const int MaxSubject = 200;

    public static async Task<IResult> Open(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.TicketRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Api.Require(request.Subject, "subject", MaxSubject), Api.Require(request.Body, "body", Validation.MaxText)) is { } invalid)
        {
            return invalid;
        }

        // One clock reading serves the ticket and its first message, so CreatedAt, UpdatedAt and
        // the message's times are all equal.
        var now = platform.NowMilliseconds;
        var ticket = new TicketRow
        {
            TicketId = Api.NewId(), UserId = session.Uid, Subject = request.Subject, Status = "open", CreatedAt = now, UpdatedAt = now,
        };
        // The ticket and its first message go to the store in a single call. The player wrote the
        // message, so it is stored as already read.
        await platform.Store.InsertTicketAsync(ticket, Message(ticket.TicketId, TicketAuthors.Player, request.Body, now, read: true), context.RequestAborted)
            .ConfigureAwait(false);
        // Nothing needs marking here: the only message is the player's own, stored with ReadAt
        // set.
        return await Answer(context, platform, ticket.TicketId, markRead: false).ConfigureAwait(false);
    }

    public static async Task<IResult> List(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        var tickets = await platform.Store.GetTicketsAsync(session.Uid, context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new TicketsAnswer([.. tickets.Select(Record)]), PlatformJson.Default.TicketsAnswer);
    }

    /// <summary>One of the player's own tickets with its messages; reading it marks the replies read.</summary>
    public static async Task<IResult> Show(HttpContext context, PlatformContext platform, string id)
    {
        // The ownership test must come before Answer, which checks no owner and would mark the
        // replies read for whoever asked.
        var ticket = await OwnTicket(context, platform, id).ConfigureAwait(false);
        return ticket is null ? NoTicket() : await Answer(context, platform, id, markRead: true).ConfigureAwait(false);
    }

    public static async Task<IResult> Reply(HttpContext context, PlatformContext platform, string id)
    {
        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.MessageRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Api.Require(request.Body, "body", Validation.MaxText)) is { } invalid)
        {
            return invalid;
        }

        // The id comes from the URL, so without this test a player could write into another user's
        // ticket.
        if (await OwnTicket(context, platform, id).ConfigureAwait(false) is null)
        {
            return NoTicket();
        }

        // The status passed with a player's message is "open", where StaffReply passes "answered".
        await platform.Store.InsertMessageAsync(Message(id, TicketAuthors.Player, request.Body, platform.NowMilliseconds, read: true), "open",
            context.RequestAborted).ConfigureAwait(false);
        return await Answer(context, platform, id, markRead: true).ConfigureAwait(false);
    }

    public static async Task<IResult> Unread(HttpContext context, PlatformContext platform)
    {
        var session = SessionFilter.Current(context);
        return Api.Ok(new UnreadAnswer(await platform.Store.CountUnreadAsync(session.Uid, context.RequestAborted).ConfigureAwait(false)),
            PlatformJson.Default.UnreadAnswer);
    }

    /// <summary>A reply of the support staff; the staff key is compared in constant time and never logged.</summary>
    public static async Task<IResult> StaffReply(HttpContext context, PlatformContext platform, string id)
    {
        // A null or empty StaffKey ends the test before the header is looked at. A header that
        // does not match gets the same 404, so the answer does not reveal whether staff replies
        // are switched on.
        if (platform.Settings.StaffKey is not { Length: > 0 } key
            || !Signatures.SameSignature(key, context.Request.Headers["X-Staff-Key"].ToString()))
        {
            return Api.NotFound("No such route.");
        }

        var (request, error) = await Api.ReadAsync(context, PlatformJson.Default.MessageRequest, platform.Settings.MaxBodyBytes).ConfigureAwait(false);
        if (request is null)
        {
            return error!;
        }

        if (Api.Check(Api.Require(request.Body, "body", Validation.MaxText)) is { } invalid)
        {
            return invalid;
        }

        // Only existence is tested, not ownership, because staff answer tickets of any user.
        if (await platform.Store.GetTicketAsync(id, context.RequestAborted).ConfigureAwait(false) is null)
        {
            return NoTicket();
        }

        // Stored with ReadAt null, so the reply stays unread until the player's Show or Reply
        // marks the ticket read.
        await platform.Store.InsertMessageAsync(Message(id, TicketAuthors.Support, request.Body, platform.NowMilliseconds, read: false), "answered",
            context.RequestAborted).ConfigureAwait(false);
        return Api.Ok(new StoredAnswer(id), PlatformJson.Default.StoredAnswer);
    }

    /// <summary>The ticket when it is the caller's; another user's ticket is answered exactly as a missing one.</summary>
    private static async Task<TicketRow?> OwnTicket(HttpContext context, PlatformContext platform, string id)
    {
        var ticket = await platform.Store.GetTicketAsync(id, context.RequestAborted).ConfigureAwait(false);
        return ticket is not null && ticket.UserId == SessionFilter.Current(context).Uid ? ticket : null;
    }

    private static async Task<IResult> Answer(HttpContext context, PlatformContext platform, string id, bool markRead)
    {
        if (markRead)
        {
            // Marking comes before the reads below, so the answer describes the ticket after the
            // player has seen it.
            await platform.Store.MarkTicketReadAsync(id, platform.NowMilliseconds, context.RequestAborted).ConfigureAwait(false);
        }

        // The null-forgiving mark relies on the callers, each of which has just inserted or found
        // the ticket; a new caller must do the same.
        var ticket = (await platform.Store.GetTicketAsync(id, context.RequestAborted).ConfigureAwait(false))!;
        var messages = await platform.Store.GetMessagesAsync(id, context.RequestAborted).ConfigureAwait(false);
        // Integer division drops the milliseconds: 1700000000999 becomes 1700000000.
        return Api.Ok(new TicketAnswer(Record(ticket), [.. messages.Select(m => new TicketMessageRecord(m.MessageId, m.Author, m.Body, m.CreatedAt / 1000))]),
            PlatformJson.Default.TicketAnswer);
    }

    private static TicketMessageRow Message(string ticketId, string author, string body, long now, bool read) => new()
    {
        MessageId = Api.NewId(), TicketId = ticketId, Author = author, Body = body, CreatedAt = now, ReadAt = read ? now : null,
    };

    private static TicketRecord Record(TicketRow t) => new(t.TicketId, t.Subject, t.Status, t.CreatedAt / 1000, t.UpdatedAt / 1000, (int)t.Unread);

    private static IResult NoTicket() => Api.NotFound("No such ticket of this account.");
}
