/*
 * Carries customer support tickets as JSON through PlatformJson, which refuses null for these
 * non-nullable members. TicketRecord is the shared summary: TicketAnswer pairs one with its
 * messages, while TicketsAnswer lists several without them.
 */
namespace Platform.Contracts;

public sealed record TicketRequest(string Subject, string Body);

public sealed record MessageRequest(string Body);

public sealed record TicketRecord(string TicketId, string Subject, string Status, long CreatedAt, long UpdatedAt, int Unread);

public sealed record TicketMessageRecord(string MessageId, string Author, string Body, long CreatedAt);

public sealed record TicketAnswer(TicketRecord Ticket, IReadOnlyList<TicketMessageRecord> Messages);

public sealed record TicketsAnswer(IReadOnlyList<TicketRecord> Tickets);

public sealed record UnreadAnswer(int Count);

public static class TicketAuthors
{
    public const string Player = "player";
    public const string Support = "support";
}
