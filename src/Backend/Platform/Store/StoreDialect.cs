using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Backend.Platform.Store;

/// <summary>What differs between the two databases: how a connection opens and how a failure is recognised.</summary>
internal abstract class StoreDialect : IAsyncDisposable
{
    public abstract string Name { get; }

    /// <summary>Where the records live, for the start-up line (never the password of a connection string).</summary>
    public abstract string Describe { get; }

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>The write broke a primary key or unique index: the row is there already.</summary>
    public abstract bool IsUniqueViolation(DbException exception);

    /// <summary>The database asks for the transaction to be run again (a serialization conflict, a deadlock).</summary>
    public abstract bool IsRetryable(DbException exception);

    /// <summary>Writers of this process take turns through it; null where the database orders its writers itself.</summary>
    public virtual SemaphoreSlim? WriteGate => null;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

internal sealed class SqliteDialect : StoreDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Writers wait for each other this long (the driver retries a busy database) before failing.
            DefaultTimeout = 30,
        }.ToString();

        // Write-ahead logging lets readers go on while one writer commits; the mode is kept in the file.
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        command.ExecuteNonQuery();
    }

    public string Path { get; }

    // SQLite takes one writer at a time, and a writer that finds the file busy sleeps before it tries again: with many
    // clients at once most of the time went into those sleeps. Queued here instead, each writer goes as soon as the
    // one before it commits (other processes on the same file still wait through the busy time-out).
    public override SemaphoreSlim WriteGate { get; } = new(1, 1);

    public override string Name => "SQLite";

    public override string Describe => "SQLite at " + Path;

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 1555 or 2067 };

    public override bool IsRetryable(DbException exception) => false;

    public override ValueTask DisposeAsync()
    {
        // Pooled connections hold the file open; a store that is closed lets it go (tests delete it).
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}

internal sealed class PostgresDialect : StoreDialect
{
    private readonly NpgsqlDataSource _source;
    private readonly string _describe;

    public PostgresDialect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        _describe = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public override string Name => "PostgreSQL";

    public override string Describe => _describe;

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override bool IsRetryable(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
