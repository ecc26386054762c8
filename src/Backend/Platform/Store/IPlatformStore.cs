namespace Backend.Platform.Store;

/// <summary>
/// The platform's records. Every operation is one statement or one transaction, so any number of server processes
/// may share the store: nothing is cached between calls. Writes that must happen once (a grant, a redemption)
/// answer whether this call was the one that made them.
/// </summary>
internal interface IPlatformStore : IAsyncDisposable
{
    /// <summary>Which database, for the start-up line.</summary>
    string Describe { get; }

    /// <summary>Applies the schema steps that are missing; several processes may run it at once.</summary>
    Task MigrateAsync(CancellationToken cancellationToken = default);

    /// <summary>The numbers of the schema steps applied.</summary>
    Task<IReadOnlyList<int>> AppliedMigrationsAsync(CancellationToken cancellationToken = default);

    // Accounts.
    Task<CredentialRow?> FindCredentialAsync(string kind, string subject, CancellationToken cancellationToken = default);

    Task<AccountRow?> GetAccountAsync(string userId, CancellationToken cancellationToken = default);

    /// <summary>Creates an account with its first credential; null when that credential belongs to an account already.</summary>
    Task<string?> CreateAccountAsync(string kind, string subject, string? secret, long now, CancellationToken cancellationToken = default);

    /// <summary>Adds a credential to an account; false when the credential belongs to an account already.</summary>
    Task<bool> AddCredentialAsync(string userId, string kind, string subject, string? secret, long now, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<CredentialRow>> GetCredentialsAsync(string userId, CancellationToken cancellationToken = default);

    /// <summary>Marks the account deleted, drops its credentials and ends its sessions, together.</summary>
    Task DeleteAccountAsync(string userId, long now, CancellationToken cancellationToken = default);

    Task SetBannedAsync(string userId, bool banned, CancellationToken cancellationToken = default);

    // Sessions.
    Task InsertSessionAsync(SessionRow session, CancellationToken cancellationToken = default);

    Task<SessionRow?> GetSessionAsync(string sessionId, CancellationToken cancellationToken = default);

    /// <summary>What an authorised call checks of its session, in one read: the session's end and its account's state.</summary>
    Task<SessionStateRow?> GetSessionStateAsync(string sessionId, CancellationToken cancellationToken = default);

    /// <summary>Ends a session of this user; false when there is no such live session.</summary>
    Task<bool> RevokeSessionAsync(string sessionId, string userId, long now, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<SessionRow>> GetLiveSessionsAsync(string userId, long now, CancellationToken cancellationToken = default);

    // Browser logins of the platform's own accounts.
    Task InsertPassportFlowAsync(PassportFlowRow flow, CancellationToken cancellationToken = default);

    Task<PassportFlowRow?> GetPassportFlowAsync(string requestId, CancellationToken cancellationToken = default);

    /// <summary>Records the page's result once; false when the flow is unknown, expired or already done.</summary>
    Task<bool> CompletePassportFlowAsync(string requestId, string username, string? passwordHash, string? userId, string ticketHash, long now,
        CancellationToken cancellationToken = default);

    /// <summary>Takes the flow of a ticket, once: a second use of the same ticket finds nothing.</summary>
    Task<PassportFlowRow?> ConsumePassportTicketAsync(string ticketHash, long now, CancellationToken cancellationToken = default);

    // Agreements.
    Task<IReadOnlyList<SignatureRow>> GetSignaturesAsync(string userId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<ConsentRow>> GetConsentsAsync(string userId, CancellationToken cancellationToken = default);

    /// <summary>Stores the signed versions and the consent choices together.</summary>
    Task SaveSignaturesAsync(string userId, int form, IReadOnlyList<(int Id, string Version)> agreements,
        IReadOnlyList<(string ItemId, bool Granted)> consents, long now, CancellationToken cancellationToken = default);

    // Orders.
    Task InsertOrderAsync(OrderRow order, CancellationToken cancellationToken = default);

    Task<OrderRow?> GetOrderAsync(string orderId, CancellationToken cancellationToken = default);

    /// <summary>Created to paid, once; false when the order is not this user's or not waiting for payment.</summary>
    Task<bool> MarkOrderPaidAsync(string orderId, string userId, long now, CancellationToken cancellationToken = default);

    /// <summary>Paid to granted, once; false when this call did not grant it (already granted, not paid, not this user's).</summary>
    Task<bool> GrantOrderAsync(string orderId, string userId, long now, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<OrderRow>> GetGrantedOrdersAsync(string userId, CancellationToken cancellationToken = default);

    // Customer support.
    Task InsertTicketAsync(TicketRow ticket, TicketMessageRow first, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<TicketRow>> GetTicketsAsync(string userId, CancellationToken cancellationToken = default);

    Task<TicketRow?> GetTicketAsync(string ticketId, CancellationToken cancellationToken = default);

    Task<IReadOnlyList<TicketMessageRow>> GetMessagesAsync(string ticketId, CancellationToken cancellationToken = default);

    Task InsertMessageAsync(TicketMessageRow message, string status, CancellationToken cancellationToken = default);

    /// <summary>Marks the support side's messages of a ticket read by the player.</summary>
    Task MarkTicketReadAsync(string ticketId, long now, CancellationToken cancellationToken = default);

    Task<int> CountUnreadAsync(string userId, CancellationToken cancellationToken = default);

    // Reports, surveys, gift codes, storage, telemetry.
    Task InsertReportAsync(ReportRow report, CancellationToken cancellationToken = default);

    Task<SurveyRow?> GetSurveyAsync(string userId, string surveyKey, CancellationToken cancellationToken = default);

    /// <summary>Stores a player's answers to a survey once; false when they had answered it before.</summary>
    Task<bool> SubmitSurveyAsync(string userId, string surveyKey, string answers, long now, CancellationToken cancellationToken = default);

    /// <summary>Records a redemption once per user and code; false when this user redeemed the code before.</summary>
    Task<bool> RedeemGiftCodeAsync(string code, string userId, long now, CancellationToken cancellationToken = default);

    Task InsertStoredFileAsync(StoredFileRow file, CancellationToken cancellationToken = default);

    Task<StoredFileRow?> GetStoredFileAsync(string fileId, CancellationToken cancellationToken = default);

    Task InsertAttributionAsync(AttributionRow row, CancellationToken cancellationToken = default);

    Task UpsertAnalyticsConsentAsync(AnalyticsConsentRow row, CancellationToken cancellationToken = default);

    Task InsertLaunchEventsAsync(IReadOnlyList<LaunchEventRow> rows, CancellationToken cancellationToken = default);

    /// <summary>How many rows a table holds; tests and the service's own checks read it.</summary>
    Task<long> CountAsync(StoreTable table, CancellationToken cancellationToken = default);
}

/// <summary>The tables, for <see cref="IPlatformStore.CountAsync"/> (a closed set: no table name comes from outside).</summary>
internal enum StoreTable
{
    Accounts,
    Credentials,
    Sessions,
    Orders,
    Tickets,
    TicketMessages,
    Reports,
    SurveyAnswers,
    GiftRedemptions,
    StoredFiles,
    AttributionEvents,
    AnalyticsConsents,
    LaunchEvents,
    AgreementSignatures,
}
