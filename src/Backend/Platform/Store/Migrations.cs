/*
 * Holds the database schema as an ordered list of SQL scripts, which PlatformStore.MigrateAsync
 * walks at start-up. For each step whose number is missing from schema_migrations it inserts the
 * number and name there and runs the script, both in one transaction, so a step is either recorded
 * and applied or neither. The store's queries depend on these definitions: column names are
 * matched to row members without their underscores, and the primary keys decide the writes that
 * may succeed once, such as (code, user_id) for a gift code. A table change has to go together
 * with the SQL in PlatformStore.
 */
namespace Backend.Platform.Store;

/// <summary>
/// The schema, as numbered steps applied in order at start. A step is never edited once released: a change is a
/// new step. The SQL is the common ground of SQLite and PostgreSQL (and the distributed databases that speak
/// PostgreSQL): plain tables, primary keys and indexes, BIGINT numbers, TEXT, no extensions and no locks.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Version is the step's identity: MigrateAsync compares it with the recorded numbers and
    /// inserts it as the primary key of schema_migrations. Two steps with the same number would
    /// clash: once the first is applied, the second is taken as done and its SQL does not run. Name
    /// is stored beside the number and takes no part in that decision. Sql may hold several
    /// statements separated by semicolons, since the text is sent as one command, and it gets no
    /// parameters. A database that has recorded 1, 2 and 3 skips those steps and runs the scripts
    /// of 4 and 5.
    /// </summary>
    public sealed record Step(int Version, string Name, string Sql);

    /// <summary>
    /// Steps run in the order of this array, whatever their numbers, so a new one belongs at the
    /// end. Order matters inside a script too: accounts comes before credentials and tickets before
    /// ticket_messages, because the later table references the earlier. The CREATE statements have
    /// no IF NOT EXISTS, so a script fails if its tables exist already; the row in
    /// schema_migrations is what prevents a second run. Null time columns carry state: revoked_at
    /// is null while a session has not been ended, read_at while a message is unread. Flags are
    /// BIGINT 0 or 1, converted from bool.
    /// </summary>
    public static readonly Step[] All =
    [
        new(1, "accounts and sessions", """
            CREATE TABLE accounts (
                user_id TEXT PRIMARY KEY,
                created_at BIGINT NOT NULL,
                deleted_at BIGINT NULL,
                banned BIGINT NOT NULL DEFAULT 0
            );
            CREATE TABLE credentials (
                kind TEXT NOT NULL,
                subject TEXT NOT NULL,
                user_id TEXT NOT NULL REFERENCES accounts (user_id),
                secret TEXT NULL,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (kind, subject)
            );
            CREATE INDEX credentials_by_user ON credentials (user_id);
            CREATE TABLE sessions (
                session_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                device_id TEXT NOT NULL,
                device_name TEXT NOT NULL,
                login_type TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                revoked_at BIGINT NULL
            );
            CREATE INDEX sessions_by_user ON sessions (user_id);
            CREATE TABLE passport_flows (
                request_id TEXT PRIMARY KEY,
                secret_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                username TEXT NULL,
                password_hash TEXT NULL,
                user_id TEXT NULL,
                ticket_hash TEXT NULL,
                consumed_at BIGINT NULL
            );
            CREATE INDEX passport_flows_by_ticket ON passport_flows (ticket_hash);
            """),
        new(2, "agreements and consents", """
            CREATE TABLE agreement_signatures (
                user_id TEXT NOT NULL,
                agreement_id BIGINT NOT NULL,
                version TEXT NOT NULL,
                form BIGINT NOT NULL,
                signed_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, agreement_id)
            );
            CREATE TABLE consents (
                user_id TEXT NOT NULL,
                item_id TEXT NOT NULL,
                granted BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, item_id)
            );
            """),
        new(3, "orders", """
            CREATE TABLE orders (
                order_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                price_micros BIGINT NOT NULL,
                currency TEXT NOT NULL,
                payload TEXT NOT NULL,
                state TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                paid_at BIGINT NULL,
                granted_at BIGINT NULL
            );
            CREATE INDEX orders_by_user ON orders (user_id, state);
            """),
        new(4, "customer support", """
            CREATE TABLE tickets (
                ticket_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                subject TEXT NOT NULL,
                status TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            CREATE INDEX tickets_by_user ON tickets (user_id);
            CREATE TABLE ticket_messages (
                message_id TEXT PRIMARY KEY,
                ticket_id TEXT NOT NULL REFERENCES tickets (ticket_id),
                author TEXT NOT NULL,
                body TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                read_at BIGINT NULL
            );
            CREATE INDEX ticket_messages_by_ticket ON ticket_messages (ticket_id);
            """),
        new(5, "reports, surveys, gift codes, storage and telemetry", """
            CREATE TABLE reports (
                report_id TEXT PRIMARY KEY,
                reporter_id TEXT NOT NULL,
                reported_user_id TEXT NOT NULL,
                nickname TEXT NOT NULL,
                content TEXT NOT NULL,
                type TEXT NOT NULL,
                server_id TEXT NOT NULL,
                remark TEXT NOT NULL,
                scene_type TEXT NOT NULL,
                resource_id TEXT NOT NULL,
                payload TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE survey_answers (
                user_id TEXT NOT NULL,
                survey_key TEXT NOT NULL,
                answers TEXT NOT NULL,
                submitted_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, survey_key)
            );
            CREATE TABLE gift_redemptions (
                code TEXT NOT NULL,
                user_id TEXT NOT NULL,
                redeemed_at BIGINT NOT NULL,
                PRIMARY KEY (code, user_id)
            );
            CREATE TABLE stored_files (
                file_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                name TEXT NOT NULL,
                size BIGINT NOT NULL,
                sha256 TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            );
            CREATE TABLE attribution_events (
                event_id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL,
                user_id TEXT NULL,
                kind TEXT NOT NULL,
                data TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE analytics_consents (
                device_id TEXT PRIMARY KEY,
                ad_storage BIGINT NOT NULL,
                analytics_storage BIGINT NOT NULL,
                ad_user_data BIGINT NOT NULL,
                ad_personalization BIGINT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            CREATE TABLE launch_events (
                event_id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL,
                node_name TEXT NOT NULL,
                message TEXT NOT NULL,
                result BIGINT NOT NULL,
                server_timestamp BIGINT NOT NULL,
                created_at BIGINT NOT NULL
            );
            """),
    ];
}
