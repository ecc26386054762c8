/*
 * Keeps the platform's records in a SQL database. OpenAsync picks the dialect and brings the
 * schema up to date before a caller gets the store. Reads go through QuerySingle or Query, each on
 * a connection opened for that call; record writes go through Execute or InTransaction, and both
 * pass through Writing, which holds the dialect's gate when there is one. Work inside a
 * transaction must therefore use the connection it is handed and not call another writing method,
 * which could wait for the gate its own caller holds. Races between processes are settled by the
 * database, through unique keys and conditional updates.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Dapper;

namespace Backend.Platform.Store;

/// <summary>
/// The store over SQLite or PostgreSQL: the same parameterised SQL on both, mapped by Dapper; only opening a
/// connection and reading a failure differ (<see cref="StoreDialect"/>).
/// </summary>
internal sealed class PlatformStore : IPlatformStore
{
    /// <summary>
    /// Shared by the two retry loops, CreateAccountAsync and Transaction. Both count attempts from
    /// 0 and give up when the count has reached 5, so the work runs at most six times: the first
    /// try and five repeats.
    /// </summary>
    private const int RetryLimit = 5;

    /// <summary>
    /// Owned by the store and disposed with it. It opens the connections, tells unique-key and
    /// retryable failures apart from others, and supplies the write gate, which may be null.
    /// </summary>
    private readonly StoreDialect _dialect;

    /// <summary>
    /// Private so that OpenAsync is the way in, and no caller holds a store whose schema steps have
    /// not been run.
    /// </summary>
    private PlatformStore(StoreDialect dialect) => _dialect = dialect;

    public string Describe => _dialect.Describe;

    public string DialectName => _dialect.Name;

    /// <summary>PostgreSQL when a connection string is given, else SQLite in <paramref name="dataFolder"/>.</summary>
    public static async Task<PlatformStore> OpenAsync(string? connectionString, string dataFolder, CancellationToken cancellationToken = default)
    {
        // Columns are snake_case, members PascalCase; the mapper's switch for that is process-wide and only ever on.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
        // A null, empty or blank connection string selects SQLite, so an unset setting falls back
        // to the file platform.db in the data folder.
        StoreDialect dialect = string.IsNullOrWhiteSpace(connectionString)
            ? new SqliteDialect(Path.Combine(dataFolder, "platform.db"))
            : new PostgresDialect(connectionString);
        var store = new PlatformStore(dialect);
        try
        {
            // The queries assume that the tables exist, so this has to finish before the store is
            // handed out.
            await store.MigrateAsync(cancellationToken).ConfigureAwait(false);
            return store;
        }
        catch
        {
            // The caller gets no store when migration fails or is cancelled, so nobody else could
            // dispose the dialect. The bare throw then passes on the first failure with its stack
            // trace.
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Connections are opened and closed per call, so the dialect is the one thing to release here.
    /// </summary>
    public ValueTask DisposeAsync() => _dialect.DisposeAsync();

    /// <summary>
    /// Can be run again at no harm: recorded steps are skipped. Each missing step gets its own
    /// transaction, so when step 4 fails, steps 1 to 3 stay applied and the next start resumes at
    /// 4.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        // The block closes this connection before the loop opens its own. The table has to exist
        // by then, because AppliedMigrationsAsync selects from it.
        await using (var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false))
        {
            await CreateMigrationTable(connection, cancellationToken).ConfigureAwait(false);
        }

        foreach (var step in Migrations.All)
        {
            // Read again for each step instead of once before the loop, so a step that another
            // process finished meanwhile is seen here and skipped without running into the key.
            if ((await AppliedMigrationsAsync(cancellationToken).ConfigureAwait(false)).Contains(step.Version))
            {
                continue;
            }

            await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
            // Binds the bookkeeping row to the schema change. If the script fails, leaving the
            // block disposes the uncommitted transaction, which takes the row back too, and the
            // step is tried again at the next start.
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                // The row goes in first: a second process applying the same step waits on its key and then fails
                // on it, so a step runs once without any lock beyond the key itself.
                await connection.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@Version, @Name, @Now)",
                    new { step.Version, step.Name, Now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, transaction,
                    cancellationToken: cancellationToken)).ConfigureAwait(false);
                // Must carry the same transaction as the insert above; it is reached when that
                // insert succeeded, which means that this process owns the step.
                await connection.ExecuteAsync(new CommandDefinition(step.Sql, transaction: transaction, cancellationToken: cancellationToken))
                    .ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (DbException e) when (_dialect.IsUniqueViolation(e))
            {
                // Another process applied it meanwhile.
                await transaction.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Runs without an explicit transaction, so the table is there for other connections as soon as
    /// the statement ends. The primary key on version is what lets a single process win each step
    /// in MigrateAsync.
    /// </summary>
    private async Task CreateMigrationTable(DbConnection connection, CancellationToken cancellationToken)
    {
        const string Sql = "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)";
        try
        {
            await connection.ExecuteAsync(new CommandDefinition(Sql, cancellationToken: cancellationToken)).ConfigureAwait(false);
        }
        catch (DbException e) when (_dialect.IsUniqueViolation(e))
        {
            // Two processes creating the table at the same moment: one of them made it, which is all that matters.
        }
    }

    /// <summary>
    /// Fails if schema_migrations does not exist yet, so MigrateAsync creates it first. Versions
    /// are read as long because the column is BIGINT, then narrowed to int, and come back in
    /// ascending order.
    /// </summary>
    public async Task<IReadOnlyList<int>> AppliedMigrationsAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        var rows = await connection.QueryAsync<long>(new CommandDefinition(
            "SELECT version FROM schema_migrations ORDER BY version", cancellationToken: cancellationToken)).ConfigureAwait(false);
        return [.. rows.Select(v => (int)v)];
    }

    // Accounts.

    public Task<CredentialRow?> FindCredentialAsync(string kind, string subject, CancellationToken cancellationToken = default) =>
        QuerySingle<CredentialRow>("SELECT kind, subject, user_id, secret, created_at FROM credentials WHERE kind = @kind AND subject = @subject",
            new { kind, subject }, cancellationToken);

    /// <summary>
    /// Deleted and banned accounts are returned as well; a caller has to look at the deleted_at and
    /// banned values of the row. Null means that no such id was ever stored.
    /// </summary>
    public Task<AccountRow?> GetAccountAsync(string userId, CancellationToken cancellationToken = default) =>
        QuerySingle<AccountRow>("SELECT user_id, created_at, deleted_at, banned FROM accounts WHERE user_id = @userId",
            new { userId }, cancellationToken);

    /// <summary>
    /// Does not look for the credential beforehand, since another process could add it between the
    /// look and the insert. It inserts and lets the primary key (kind, subject) decide, then works
    /// out from the failure which of the two keys was hit.
    /// </summary>
    public async Task<string?> CreateAccountAsync(string kind, string subject, string? secret, long now, CancellationToken cancellationToken = default)
    {
        for (var attempt = 0; ; attempt++)
        {
            // Drawn anew on each attempt, because repeating an id that collided would fail again.
            // Values run from 1000000000 to 2147483646, so each has ten digits.
            var userId = NewUserId();
            try
            {
                // One transaction, so a taken credential also undoes the account row and leaves no
                // account without a way to log in. The account goes in first because
                // credentials.user_id references it.
                await InTransaction(async (connection, transaction) =>
                {
                    await connection.ExecuteAsync(new CommandDefinition(
                        "INSERT INTO accounts (user_id, created_at, banned) VALUES (@userId, @now, 0)",
                        new { userId, now }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
                    await connection.ExecuteAsync(new CommandDefinition(
                        "INSERT INTO credentials (kind, subject, user_id, secret, created_at) VALUES (@kind, @subject, @userId, @secret, @now)",
                        new { kind, subject, userId, secret, now }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
                }, cancellationToken).ConfigureAwait(false);
                return userId;
            }
            catch (DbException e) when (_dialect.IsUniqueViolation(e))
            {
                // Either the credential is taken (the answer) or the random user id was (try another).
                if (await FindCredentialAsync(kind, subject, cancellationToken).ConfigureAwait(false) is not null)
                {
                    // The credential exists, whether it was there before or another caller won the
                    // race; its owner can be found with FindCredentialAsync.
                    return null;
                }

                // Reached when the credential is still free, so the user id is taken to be the key
                // that collided. Attempts 0 to 4 go round again; attempt 5 passes the database's
                // exception on.
                if (attempt >= RetryLimit)
                {
                    throw;
                }
            }
        }
    }

    /// <summary>
    /// The key is (kind, subject) without the user, so the answer is false even when the credential
    /// already belongs to this same account. Failures other than a unique violation reach the
    /// caller as exceptions.
    /// </summary>
    public async Task<bool> AddCredentialAsync(string userId, string kind, string subject, string? secret, long now,
        CancellationToken cancellationToken = default)
    {
        try
        {
            await Execute("INSERT INTO credentials (kind, subject, user_id, secret, created_at) VALUES (@kind, @subject, @userId, @secret, @now)",
                new { kind, subject, userId, secret, now }, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (DbException e) when (_dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Oldest first, with kind to settle equal times. An unknown user gives an empty list, not
    /// null.
    /// </summary>
    public Task<IReadOnlyList<CredentialRow>> GetCredentialsAsync(string userId, CancellationToken cancellationToken = default) =>
        Query<CredentialRow>("SELECT kind, subject, user_id, secret, created_at FROM credentials WHERE user_id = @userId ORDER BY created_at, kind",
            new { userId }, cancellationToken);

    /// <summary>
    /// The account row stays and gets a deletion time, so GetSessionStateAsync can still join to
    /// it. Removing the credential rows frees their (kind, subject) pairs, so the same login can
    /// later create a new account. The IS NULL tests keep the first times: deleting at 100 and
    /// again at 200 leaves 100 in place.
    /// </summary>
    public Task DeleteAccountAsync(string userId, long now, CancellationToken cancellationToken = default) =>
        InTransaction(async (connection, transaction) =>
        {
            await connection.ExecuteAsync(new CommandDefinition("DELETE FROM credentials WHERE user_id = @userId",
                new { userId }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE sessions SET revoked_at = @now WHERE user_id = @userId AND revoked_at IS NULL",
                new { userId, now }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE accounts SET deleted_at = @now WHERE user_id = @userId AND deleted_at IS NULL",
                new { userId, now }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// Leaves the sessions alone; a ban shows up through the banned column that
    /// GetSessionStateAsync reads. The bool becomes 0 or 1 because the column is BIGINT. An unknown
    /// user changes no row and raises no error.
    /// </summary>
    public Task SetBannedAsync(string userId, bool banned, CancellationToken cancellationToken = default) =>
        Execute("UPDATE accounts SET banned = @banned WHERE user_id = @userId", new { userId, banned = banned ? 1L : 0L }, cancellationToken);

    // Sessions.

    public Task InsertSessionAsync(SessionRow session, CancellationToken cancellationToken = default) =>
        Execute("""
            INSERT INTO sessions (session_id, user_id, device_id, device_name, login_type, created_at, expires_at)
            VALUES (@SessionId, @UserId, @DeviceId, @DeviceName, @LoginType, @CreatedAt, @ExpiresAt)
            """, session, cancellationToken);

    /// <summary>
    /// Ended and expired sessions are returned too, with the times that let the caller tell.
    /// </summary>
    public Task<SessionRow?> GetSessionAsync(string sessionId, CancellationToken cancellationToken = default) =>
        QuerySingle<SessionRow>("""
            SELECT session_id, user_id, device_id, device_name, login_type, created_at, expires_at, revoked_at
            FROM sessions WHERE session_id = @sessionId
            """, new { sessionId }, cancellationToken);

    /// <summary>
    /// The inner join gives null when either the session or its account row is missing. Because
    /// deletion and ban are read from the account at call time, they take effect on sessions that
    /// were opened earlier. The row does not carry expires_at; GetSessionAsync does.
    /// </summary>
    public Task<SessionStateRow?> GetSessionStateAsync(string sessionId, CancellationToken cancellationToken = default) =>
        QuerySingle<SessionStateRow>("""
            SELECT s.user_id, s.revoked_at, a.deleted_at, a.banned
            FROM sessions s JOIN accounts a ON a.user_id = s.user_id WHERE s.session_id = @sessionId
            """, new { sessionId }, cancellationToken);

    /// <summary>
    /// The statement tests and changes the row in one go, and session_id is the primary key, so the
    /// count is 0 or 1. Of two simultaneous calls one gets true; a session of another user gives
    /// false and stays as it was.
    /// </summary>
    public async Task<bool> RevokeSessionAsync(string sessionId, string userId, long now, CancellationToken cancellationToken = default) =>
        await Execute("UPDATE sessions SET revoked_at = @now WHERE session_id = @sessionId AND user_id = @userId AND revoked_at IS NULL",
            new { sessionId, userId, now }, cancellationToken).ConfigureAwait(false) == 1;

    /// <summary>
    /// The end time itself is already outside: a session with expires_at 1000 is listed at now =
    /// 999 and not at 1000. Newest sessions come first.
    /// </summary>
    public Task<IReadOnlyList<SessionRow>> GetLiveSessionsAsync(string userId, long now, CancellationToken cancellationToken = default) =>
        Query<SessionRow>("""
            SELECT session_id, user_id, device_id, device_name, login_type, created_at, expires_at, revoked_at
            FROM sessions WHERE user_id = @userId AND revoked_at IS NULL AND expires_at > @now
            ORDER BY created_at DESC
            """, new { userId, now }, cancellationToken);

    // Browser logins.

    public Task InsertPassportFlowAsync(PassportFlowRow flow, CancellationToken cancellationToken = default) =>
        Execute("INSERT INTO passport_flows (request_id, secret_hash, created_at, expires_at) VALUES (@RequestId, @SecretHash, @CreatedAt, @ExpiresAt)",
            flow, cancellationToken);

    /// <summary>
    /// No time or state is tested here, so expired, completed and consumed flows are returned as
    /// well.
    /// </summary>
    public Task<PassportFlowRow?> GetPassportFlowAsync(string requestId, CancellationToken cancellationToken = default) =>
        QuerySingle<PassportFlowRow>("""
            SELECT request_id, secret_hash, created_at, expires_at, username, password_hash, user_id, ticket_hash, consumed_at
            FROM passport_flows WHERE request_id = @requestId
            """, new { requestId }, cancellationToken);

    /// <summary>
    /// A null ticket_hash marks a flow as not completed yet. The first call fills it, so a second
    /// one matches no row, gets a count of 0 and returns false without replacing the first result.
    /// The flow must also still run: expires_at has to be greater than now.
    /// </summary>
    public async Task<bool> CompletePassportFlowAsync(string requestId, string username, string? passwordHash, string? userId, string ticketHash,
        long now, CancellationToken cancellationToken = default) =>
        await Execute("""
            UPDATE passport_flows SET username = @username, password_hash = @passwordHash, user_id = @userId, ticket_hash = @ticketHash
            WHERE request_id = @requestId AND ticket_hash IS NULL AND expires_at > @now
            """, new { requestId, username, passwordHash, userId, ticketHash, now }, cancellationToken).ConfigureAwait(false) == 1;

    /// <summary>
    /// UPDATE with RETURNING tests, marks and reads the flow in one statement, so two processes
    /// cannot both take it. It yields a row and so goes through QuerySingle, which does not take
    /// the write gate; hence the explicit Writing around it. The returned row already has
    /// consumed_at set to now. The index on ticket_hash is not unique, and two matching rows would
    /// make QuerySingle throw, so each flow needs its own hash.
    /// </summary>
    public Task<PassportFlowRow?> ConsumePassportTicketAsync(string ticketHash, long now, CancellationToken cancellationToken = default) =>
        Writing(() => QuerySingle<PassportFlowRow>("""
            UPDATE passport_flows SET consumed_at = @now
            WHERE ticket_hash = @ticketHash AND consumed_at IS NULL AND expires_at > @now
            RETURNING request_id, secret_hash, created_at, expires_at, username, password_hash, user_id, ticket_hash, consumed_at
            """, new { ticketHash, now }, cancellationToken), cancellationToken);

    // Agreements.

    public Task<IReadOnlyList<SignatureRow>> GetSignaturesAsync(string userId, CancellationToken cancellationToken = default) =>
        Query<SignatureRow>("SELECT agreement_id, version, form, signed_at FROM agreement_signatures WHERE user_id = @userId ORDER BY agreement_id",
            new { userId }, cancellationToken);

    public Task<IReadOnlyList<ConsentRow>> GetConsentsAsync(string userId, CancellationToken cancellationToken = default) =>
        Query<ConsentRow>("SELECT item_id, granted FROM consents WHERE user_id = @userId ORDER BY item_id", new { userId }, cancellationToken);

    /// <summary>
    /// Either the whole form is stored or none of it. Rows for agreements and items that are not in
    /// the lists stay as they are, and empty lists write nothing.
    /// </summary>
    public Task SaveSignaturesAsync(string userId, int form, IReadOnlyList<(int Id, string Version)> agreements,
        IReadOnlyList<(string ItemId, bool Granted)> consents, long now, CancellationToken cancellationToken = default) =>
        InTransaction(async (connection, transaction) =>
        {
            foreach (var (id, version) in agreements)
            {
                // Signing again overwrites the row, so one version per user and agreement is kept:
                // version "1" followed by "2" leaves a single row with "2" and the later time. The
                // name excluded stands for the row that the insert tried to add.
                await connection.ExecuteAsync(new CommandDefinition("""
                    INSERT INTO agreement_signatures (user_id, agreement_id, version, form, signed_at) VALUES (@userId, @id, @version, @form, @now)
                    ON CONFLICT (user_id, agreement_id) DO UPDATE SET version = excluded.version, form = excluded.form, signed_at = excluded.signed_at
                    """, new { userId, id = (long)id, version, form = (long)form, now }, transaction, cancellationToken: cancellationToken))
                    .ConfigureAwait(false);
            }

            foreach (var (itemId, granted) in consents)
            {
                // A refusal is stored as 0 instead of removing the row, which keeps "said no"
                // distinct from "was not asked".
                await connection.ExecuteAsync(new CommandDefinition("""
                    INSERT INTO consents (user_id, item_id, granted, updated_at) VALUES (@userId, @itemId, @granted, @now)
                    ON CONFLICT (user_id, item_id) DO UPDATE SET granted = excluded.granted, updated_at = excluded.updated_at
                    """, new { userId, itemId, granted = granted ? 1L : 0L, now }, transaction, cancellationToken: cancellationToken))
                    .ConfigureAwait(false);
            }
        }, cancellationToken);

    // Orders.

    public Task InsertOrderAsync(OrderRow order, CancellationToken cancellationToken = default) =>
        Execute("""
            INSERT INTO orders (order_id, user_id, product_id, price_micros, currency, payload, state, created_at)
            VALUES (@OrderId, @UserId, @ProductId, @PriceMicros, @Currency, @Payload, @State, @CreatedAt)
            """, order, cancellationToken);

    /// <summary>
    /// Finds the order by its id alone, whatever its state and owner; both are in the row for the
    /// caller to compare.
    /// </summary>
    public Task<OrderRow?> GetOrderAsync(string orderId, CancellationToken cancellationToken = default) =>
        QuerySingle<OrderRow>("""
            SELECT order_id, user_id, product_id, price_micros, currency, payload, state, created_at, paid_at, granted_at
            FROM orders WHERE order_id = @orderId
            """, new { orderId }, cancellationToken);

    /// <summary>
    /// The first step of created, paid, granted. The state test makes a repeated payment notice
    /// match no row, so it returns false and paid_at keeps its first value. InsertOrderAsync writes
    /// the state it is given, so an order has to be inserted as exactly 'created' to be payable.
    /// </summary>
    public async Task<bool> MarkOrderPaidAsync(string orderId, string userId, long now, CancellationToken cancellationToken = default) =>
        await Execute("UPDATE orders SET state = 'paid', paid_at = @now WHERE order_id = @orderId AND user_id = @userId AND state = 'created'",
            new { orderId, userId, now }, cancellationToken).ConfigureAwait(false) == 1;

    // The state test in the statement is what makes the grant happen once, whichever process sees the receipt.
    public async Task<bool> GrantOrderAsync(string orderId, string userId, long now, CancellationToken cancellationToken = default) =>
        await Execute("UPDATE orders SET state = 'granted', granted_at = @now WHERE order_id = @orderId AND user_id = @userId AND state = 'paid'",
            new { orderId, userId, now }, cancellationToken).ConfigureAwait(false) == 1;

    /// <summary>
    /// Orders that are created or paid but not yet granted are left out. They come in the order of
    /// granting, with order_id to settle equal times, and the index on (user_id, state) matches
    /// this filter.
    /// </summary>
    public Task<IReadOnlyList<OrderRow>> GetGrantedOrdersAsync(string userId, CancellationToken cancellationToken = default) =>
        Query<OrderRow>("""
            SELECT order_id, user_id, product_id, price_micros, currency, payload, state, created_at, paid_at, granted_at
            FROM orders WHERE user_id = @userId AND state = 'granted' ORDER BY granted_at, order_id
            """, new { userId }, cancellationToken);

    // Customer support.

    public Task InsertTicketAsync(TicketRow ticket, TicketMessageRow first, CancellationToken cancellationToken = default) =>
        InTransaction(async (connection, transaction) =>
        {
            // The ticket goes in before its message, because ticket_messages references tickets.
            await connection.ExecuteAsync(new CommandDefinition("""
                INSERT INTO tickets (ticket_id, user_id, subject, status, created_at, updated_at)
                VALUES (@TicketId, @UserId, @Subject, @Status, @CreatedAt, @UpdatedAt)
                """, ticket, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
            // Uses the helper and not InsertMessageAsync, which would start a transaction of its
            // own and ask for the write gate again. The message must carry the ticket_id of the
            // ticket above.
            await InsertMessage(connection, transaction, first, cancellationToken).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// The common head of the two ticket queries, which add their own WHERE to it. That addition
    /// has to start with a space, since this text ends right after the alias t. The subquery counts
    /// unread support messages per ticket at read time, so there is no stored counter to keep in
    /// step; a ticket without any gives 0.
    /// </summary>
    private const string TicketColumns = """
        SELECT t.ticket_id, t.user_id, t.subject, t.status, t.created_at, t.updated_at,
               (SELECT COUNT(*) FROM ticket_messages m
                WHERE m.ticket_id = t.ticket_id AND m.author = 'support' AND m.read_at IS NULL) AS unread
        FROM tickets t
        """;

    /// <summary>
    /// The most recently changed ticket comes first, and InsertMessageAsync is what moves a ticket
    /// up by setting updated_at.
    /// </summary>
    public Task<IReadOnlyList<TicketRow>> GetTicketsAsync(string userId, CancellationToken cancellationToken = default) =>
        Query<TicketRow>(TicketColumns + " WHERE t.user_id = @userId ORDER BY t.updated_at DESC, t.ticket_id", new { userId }, cancellationToken);

    /// <summary>
    /// Shares the columns of the list query, so unread is filled in here as well; null when the id
    /// is unknown.
    /// </summary>
    public Task<TicketRow?> GetTicketAsync(string ticketId, CancellationToken cancellationToken = default) =>
        QuerySingle<TicketRow>(TicketColumns + " WHERE t.ticket_id = @ticketId", new { ticketId }, cancellationToken);

    /// <summary>
    /// A conversation from oldest to newest; message_id gives messages of the same time a fixed
    /// order.
    /// </summary>
    public Task<IReadOnlyList<TicketMessageRow>> GetMessagesAsync(string ticketId, CancellationToken cancellationToken = default) =>
        Query<TicketMessageRow>("""
            SELECT message_id, ticket_id, author, body, created_at, read_at FROM ticket_messages
            WHERE ticket_id = @ticketId ORDER BY created_at, message_id
            """, new { ticketId }, cancellationToken);

    /// <summary>
    /// A message and the new state of its ticket are stored together, so a reader does not find one
    /// without the other. The caller decides the status; it is written as given.
    /// </summary>
    public Task InsertMessageAsync(TicketMessageRow message, string status, CancellationToken cancellationToken = default) =>
        InTransaction(async (connection, transaction) =>
        {
            await InsertMessage(connection, transaction, message, cancellationToken).ConfigureAwait(false);
            // The message's own time is used instead of a fresh clock reading, so updated_at
            // agrees with the created_at of that message.
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE tickets SET updated_at = @CreatedAt, status = @status WHERE ticket_id = @TicketId",
                new { message.CreatedAt, message.TicketId, status }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        }, cancellationToken);

    /// <summary>
    /// Expects the caller to have begun the transaction and to commit it. Dapper fills the
    /// parameters from the row's members of the same names; ReadAt is among them, so a message can
    /// be stored as already read.
    /// </summary>
    private static Task InsertMessage(DbConnection connection, DbTransaction transaction, TicketMessageRow message, CancellationToken cancellationToken) =>
        connection.ExecuteAsync(new CommandDefinition("""
            INSERT INTO ticket_messages (message_id, ticket_id, author, body, created_at, read_at)
            VALUES (@MessageId, @TicketId, @Author, @Body, @CreatedAt, @ReadAt)
            """, message, transaction, cancellationToken: cancellationToken));

    /// <summary>
    /// Messages by other authors are untouched. The null test keeps the time of the first reading,
    /// so a repeated call changes nothing.
    /// </summary>
    public Task MarkTicketReadAsync(string ticketId, long now, CancellationToken cancellationToken = default) =>
        Execute("UPDATE ticket_messages SET read_at = @now WHERE ticket_id = @ticketId AND author = 'support' AND read_at IS NULL",
            new { ticketId, now }, cancellationToken);

    /// <summary>
    /// Uses the same test as the subquery in TicketColumns, so the result equals the sum of unread
    /// over the user's tickets. Change both together.
    /// </summary>
    public async Task<int> CountUnreadAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        return (int)await connection.ExecuteScalarAsync<long>(new CommandDefinition("""
            SELECT COUNT(*) FROM ticket_messages m JOIN tickets t ON t.ticket_id = m.ticket_id
            WHERE t.user_id = @userId AND m.author = 'support' AND m.read_at IS NULL
            """, new { userId }, cancellationToken: cancellationToken)).ConfigureAwait(false);
    }

    // Reports, surveys, gift codes, storage, telemetry.

    public Task InsertReportAsync(ReportRow report, CancellationToken cancellationToken = default) =>
        Execute("""
            INSERT INTO reports (report_id, reporter_id, reported_user_id, nickname, content, type, server_id, remark, scene_type, resource_id,
                                 payload, created_at)
            VALUES (@ReportId, @ReporterId, @ReportedUserId, @Nickname, @Content, @Type, @ServerId, @Remark, @SceneType, @ResourceId,
                    @Payload, @CreatedAt)
            """, report, cancellationToken);

    /// <summary>
    /// Null means that this user has not answered this survey.
    /// </summary>
    public Task<SurveyRow?> GetSurveyAsync(string userId, string surveyKey, CancellationToken cancellationToken = default) =>
        QuerySingle<SurveyRow>("SELECT survey_key, answers, submitted_at FROM survey_answers WHERE user_id = @userId AND survey_key = @surveyKey",
            new { userId, surveyKey }, cancellationToken);

    /// <summary>
    /// The primary key (user_id, survey_key) refuses a second set of answers, so the first one
    /// stands and the new one is dropped.
    /// </summary>
    public Task<bool> SubmitSurveyAsync(string userId, string surveyKey, string answers, long now, CancellationToken cancellationToken = default) =>
        InsertOnce("INSERT INTO survey_answers (user_id, survey_key, answers, submitted_at) VALUES (@userId, @surveyKey, @answers, @now)",
            new { userId, surveyKey, answers, now }, cancellationToken);

    /// <summary>
    /// The key covers code and user together: user A gets true once and false afterwards, while
    /// user B can still redeem the same code. Whether the code exists is not looked at here; this
    /// is just the record of its use.
    /// </summary>
    public Task<bool> RedeemGiftCodeAsync(string code, string userId, long now, CancellationToken cancellationToken = default) =>
        InsertOnce("INSERT INTO gift_redemptions (code, user_id, redeemed_at) VALUES (@code, @userId, @now)",
            new { code, userId, now }, cancellationToken);

    /// <summary>
    /// Stores the description of a file; the table has no column for its content.
    /// </summary>
    public Task InsertStoredFileAsync(StoredFileRow file, CancellationToken cancellationToken = default) =>
        Execute("""
            INSERT INTO stored_files (file_id, user_id, name, size, sha256, created_at, expires_at)
            VALUES (@FileId, @UserId, @Name, @Size, @Sha256, @CreatedAt, @ExpiresAt)
            """, file, cancellationToken);

    /// <summary>
    /// An expired file's row is returned too, since no time is compared here; expires_at is in the
    /// row for the caller to check.
    /// </summary>
    public Task<StoredFileRow?> GetStoredFileAsync(string fileId, CancellationToken cancellationToken = default) =>
        QuerySingle<StoredFileRow>("SELECT file_id, user_id, name, size, sha256, created_at, expires_at FROM stored_files WHERE file_id = @fileId",
            new { fileId }, cancellationToken);

    /// <summary>
    /// A repeated event_id is not absorbed here: the primary key refuses it and the exception
    /// reaches the caller.
    /// </summary>
    public Task InsertAttributionAsync(AttributionRow row, CancellationToken cancellationToken = default) =>
        Execute("""
            INSERT INTO attribution_events (event_id, device_id, user_id, kind, data, created_at)
            VALUES (@EventId, @DeviceId, @UserId, @Kind, @Data, @CreatedAt)
            """, row, cancellationToken);

    /// <summary>
    /// Keeps one row per device, and a new choice replaces the four flags and the time together.
    /// The parameters are built by hand instead of passing the row, because its bools have to
    /// become 0 or 1.
    /// </summary>
    public Task UpsertAnalyticsConsentAsync(AnalyticsConsentRow row, CancellationToken cancellationToken = default) =>
        Execute("""
            INSERT INTO analytics_consents (device_id, ad_storage, analytics_storage, ad_user_data, ad_personalization, updated_at)
            VALUES (@DeviceId, @AdStorage, @AnalyticsStorage, @AdUserData, @AdPersonalization, @UpdatedAt)
            ON CONFLICT (device_id) DO UPDATE SET ad_storage = excluded.ad_storage, analytics_storage = excluded.analytics_storage,
                ad_user_data = excluded.ad_user_data, ad_personalization = excluded.ad_personalization, updated_at = excluded.updated_at
            """, new
        {
            row.DeviceId,
            AdStorage = Flag(row.AdStorage),
            AnalyticsStorage = Flag(row.AnalyticsStorage),
            AdUserData = Flag(row.AdUserData),
            AdPersonalization = Flag(row.AdPersonalization),
            row.UpdatedAt,
        }, cancellationToken);

    /// <summary>
    /// The batch is stored as a whole: one event_id that exists already fails the insert and undoes
    /// the rows before it. An empty list commits without writing.
    /// </summary>
    public Task InsertLaunchEventsAsync(IReadOnlyList<LaunchEventRow> rows, CancellationToken cancellationToken = default) =>
        InTransaction(async (connection, transaction) =>
        {
            foreach (var row in rows)
            {
                await connection.ExecuteAsync(new CommandDefinition("""
                    INSERT INTO launch_events (event_id, device_id, node_name, message, result, server_timestamp, created_at)
                    VALUES (@EventId, @DeviceId, @NodeName, @Message, @Result, @ServerTimestamp, @CreatedAt)
                    """, new { row.EventId, row.DeviceId, row.NodeName, row.Message, Result = Flag(row.Result), row.ServerTimestamp, row.CreatedAt },
                    transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
            }
        }, cancellationToken);

    public async Task<long> CountAsync(StoreTable table, CancellationToken cancellationToken = default)
    {
        // A table name cannot be sent as a SQL parameter, so it is chosen from these constants and
        // joined to the text below. A new member of StoreTable needs its own arm; a value without
        // one, such as (StoreTable)99, throws before a connection is opened.
        var name = table switch
        {
            StoreTable.Accounts => "accounts",
            StoreTable.Credentials => "credentials",
            StoreTable.Sessions => "sessions",
            StoreTable.Orders => "orders",
            StoreTable.Tickets => "tickets",
            StoreTable.TicketMessages => "ticket_messages",
            StoreTable.Reports => "reports",
            StoreTable.SurveyAnswers => "survey_answers",
            StoreTable.GiftRedemptions => "gift_redemptions",
            StoreTable.StoredFiles => "stored_files",
            StoreTable.AttributionEvents => "attribution_events",
            StoreTable.AnalyticsConsents => "analytics_consents",
            StoreTable.LaunchEvents => "launch_events",
            StoreTable.AgreementSignatures => "agreement_signatures",
            _ => throw new ArgumentOutOfRangeException(nameof(table)),
        };
        await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM " + name, cancellationToken: cancellationToken))
            .ConfigureAwait(false);
    }

    /// <summary>
    /// PostgreSQL does not accept a boolean for a BIGINT column, so flags are converted before they
    /// are sent.
    /// </summary>
    private static long Flag(bool value) => value ? 1L : 0L;

    /// <summary>A ten-digit user id, random so that ids neither collide across processes nor give away a count.</summary>
    private static string NewUserId() => RandomNumberGenerator.GetInt32(1_000_000_000, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns the table's unique key into the answer "was it this call". It fits tables whose key
    /// expresses what may happen once; with a generated id as the key, it would return true each
    /// time.
    /// </summary>
    private async Task<bool> InsertOnce(string sql, object parameters, CancellationToken cancellationToken)
    {
        try
        {
            await Execute(sql, parameters, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (DbException e) when (_dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the gate first and opens the connection inside it, so waiting writers hold no
    /// connection. The result is the number of rows changed, which the conditional updates compare
    /// with 1. Unlike Transaction, it does not repeat a statement after a retryable failure.
    /// </summary>
    private Task<int> Execute(string sql, object parameters, CancellationToken cancellationToken) => Writing(async () =>
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await connection.ExecuteAsync(new CommandDefinition(sql, parameters, cancellationToken: cancellationToken)).ConfigureAwait(false);
    }, cancellationToken);

    /// <summary>Runs a write through the dialect's gate, when it has one.</summary>
    private async Task<T> Writing<T>(Func<Task<T>> write, CancellationToken cancellationToken)
    {
        // Without a gate, writes run side by side and the database alone orders them.
        if (_dialect.WriteGate is not { } gate)
        {
            return await write().ConfigureAwait(false);
        }

        // Stands before the try on purpose: a wait that is cancelled has not taken the gate, and
        // must not reach the release in the finally.
        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // The await matters: returning the task itself would run the finally, and open the
            // gate, while the write was still going on.
            return await write().ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// No row gives null, and more than one makes Dapper throw, so the SQL has to select by
    /// something unique.
    /// </summary>
    private async Task<T?> QuerySingle<T>(string sql, object parameters, CancellationToken cancellationToken)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await connection.QuerySingleOrDefaultAsync<T>(new CommandDefinition(sql, parameters, cancellationToken: cancellationToken))
            .ConfigureAwait(false);
    }

    private async Task<IReadOnlyList<T>> Query<T>(string sql, object parameters, CancellationToken cancellationToken)
    {
        await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
        var rows = await connection.QueryAsync<T>(new CommandDefinition(sql, parameters, cancellationToken: cancellationToken)).ConfigureAwait(false);
        // Dapper reads the rows into a list by default, so the cast normally succeeds and saves a
        // copy. That buffering also lets the rows outlive the connection, which closes when this
        // method returns.
        return rows as IReadOnlyList<T> ?? [.. rows];
    }

    /// <summary>
    /// Runs the work in one transaction at the database's default isolation (the transactions here only insert and
    /// update by key; none reads a value and writes from it), again from the start when the database asks for a
    /// retry, as the distributed databases do under contention.
    /// </summary>
    private Task InTransaction(Func<DbConnection, DbTransaction, Task> work, CancellationToken cancellationToken) =>
        Writing(async () =>
        {
            // The retries run inside one pass through the gate, so it stays held during the pauses
            // between them. The true that follows is there because Writing needs a result; nobody
            // reads it.
            await Transaction(work, cancellationToken).ConfigureAwait(false);
            return true;
        }, cancellationToken);

    /// <summary>
    /// May call the work several times, so the work must leave nothing behind outside the
    /// connection and transaction it is given.
    /// </summary>
    private async Task Transaction(Func<DbConnection, DbTransaction, Task> work, CancellationToken cancellationToken)
    {
        for (var attempt = 0; ; attempt++)
        {
            // Each attempt gets a fresh connection and transaction, so nothing of the failed one
            // is carried over.
            await using var connection = await _dialect.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                await work(connection, transaction).ConfigureAwait(false);
                // Inside the try because a database may report a conflict as late as the commit;
                // that case is retried as well.
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return;
            }
            catch (DbException e) when (_dialect.IsRetryable(e) && attempt < RetryLimit)
            {
                // Not cancellable, so a cancelled request still ends its transaction cleanly. On
                // the last attempt the filter no longer matches: the exception leaves the method,
                // and disposing the transaction undoes the work.
                await transaction.RollbackAsync(CancellationToken.None).ConfigureAwait(false);
                // The pause doubles with each attempt: 5 to 19 ms after the first failure, 10 to
                // 38 after the second, up to 80 to 304 after the fifth. The random part keeps
                // processes that collided once from colliding again in step.
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.Next(5, 20) << attempt), cancellationToken).ConfigureAwait(false);
            }
        }
    }
}
