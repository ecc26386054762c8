namespace Backend.Platform.Store;

// Rows as the store reads and writes them; columns map to members by name (user_id to UserId). Times are
// milliseconds since 1970 unless the member says otherwise.

internal sealed class AccountRow
{
    public string UserId { get; init; } = "";
    public long CreatedAt { get; init; }
    public long? DeletedAt { get; init; }
    public bool Banned { get; init; }
}

internal sealed class CredentialRow
{
    public string Kind { get; init; } = "";
    public string Subject { get; init; } = "";
    public string UserId { get; init; } = "";
    public string? Secret { get; init; }
    public long CreatedAt { get; init; }
}

internal sealed class SessionRow
{
    public string SessionId { get; init; } = "";
    public string UserId { get; init; } = "";
    public string DeviceId { get; init; } = "";
    public string DeviceName { get; init; } = "";
    public string LoginType { get; init; } = "";
    public long CreatedAt { get; init; }
    public long ExpiresAt { get; init; }
    public long? RevokedAt { get; init; }
}

internal sealed class SessionStateRow
{
    public string UserId { get; init; } = "";
    public long? RevokedAt { get; init; }
    public long? DeletedAt { get; init; }
    public bool Banned { get; init; }
}

internal sealed class PassportFlowRow
{
    public string RequestId { get; init; } = "";
    public string SecretHash { get; init; } = "";
    public long CreatedAt { get; init; }
    public long ExpiresAt { get; init; }
    public string? Username { get; init; }
    public string? PasswordHash { get; init; }
    public string? UserId { get; init; }
    public string? TicketHash { get; init; }
    public long? ConsumedAt { get; init; }
}

internal sealed class SignatureRow
{
    public long AgreementId { get; init; }
    public string Version { get; init; } = "";
    public long Form { get; init; }
    public long SignedAt { get; init; }
}

internal sealed class ConsentRow
{
    public string ItemId { get; init; } = "";
    public bool Granted { get; init; }
}

internal sealed class OrderRow
{
    public string OrderId { get; init; } = "";
    public string UserId { get; init; } = "";
    public string ProductId { get; init; } = "";
    public long PriceMicros { get; init; }
    public string Currency { get; init; } = "";
    public string Payload { get; init; } = "";
    public string State { get; init; } = "";
    public long CreatedAt { get; init; }
    public long? PaidAt { get; init; }
    public long? GrantedAt { get; init; }
}

internal sealed class TicketRow
{
    public string TicketId { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Subject { get; init; } = "";
    public string Status { get; init; } = "";
    public long CreatedAt { get; init; }
    public long UpdatedAt { get; init; }
    public long Unread { get; init; }
}

internal sealed class TicketMessageRow
{
    public string MessageId { get; init; } = "";
    public string TicketId { get; init; } = "";
    public string Author { get; init; } = "";
    public string Body { get; init; } = "";
    public long CreatedAt { get; init; }
    public long? ReadAt { get; init; }
}

internal sealed class ReportRow
{
    public string ReportId { get; init; } = "";
    public string ReporterId { get; init; } = "";
    public string ReportedUserId { get; init; } = "";
    public string Nickname { get; init; } = "";
    public string Content { get; init; } = "";
    public string Type { get; init; } = "";
    public string ServerId { get; init; } = "";
    public string Remark { get; init; } = "";
    public string SceneType { get; init; } = "";
    public string ResourceId { get; init; } = "";
    public string Payload { get; init; } = "";
    public long CreatedAt { get; init; }
}

internal sealed class SurveyRow
{
    public string SurveyKey { get; init; } = "";
    public string Answers { get; init; } = "";
    public long SubmittedAt { get; init; }
}

internal sealed class StoredFileRow
{
    public string FileId { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public long Size { get; init; }
    public string Sha256 { get; init; } = "";
    public long CreatedAt { get; init; }
    public long ExpiresAt { get; init; }
}

internal sealed class AttributionRow
{
    public string EventId { get; init; } = "";
    public string DeviceId { get; init; } = "";
    public string? UserId { get; init; }
    public string Kind { get; init; } = "";
    public string Data { get; init; } = "";
    public long CreatedAt { get; init; }
}

internal sealed class AnalyticsConsentRow
{
    public string DeviceId { get; init; } = "";
    public bool AdStorage { get; init; }
    public bool AnalyticsStorage { get; init; }
    public bool AdUserData { get; init; }
    public bool AdPersonalization { get; init; }
    public long UpdatedAt { get; init; }
}

internal sealed class LaunchEventRow
{
    public string EventId { get; init; } = "";
    public string DeviceId { get; init; } = "";
    public string NodeName { get; init; } = "";
    public string Message { get; init; } = "";
    public bool Result { get; init; }
    public long ServerTimestamp { get; init; }
    public long CreatedAt { get; init; }
}
