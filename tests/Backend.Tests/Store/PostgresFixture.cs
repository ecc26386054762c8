namespace Backend.Tests.Store;

/// <summary>One throw-away PostgreSQL for the whole test assembly; each test takes a database of its own.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    private ThrowawayPostgres? _server;
    private int _next;

    public ThrowawayPostgres Server => _server ?? throw new InvalidOperationException("PostgreSQL did not start.");

    public async Task InitializeAsync() => _server = await ThrowawayPostgres.StartAsync();

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>A new, empty database on the shared server.</summary>
    public Task<string> NewDatabaseAsync() => Server.CreateDatabaseAsync($"test_{Interlocked.Increment(ref _next)}_{Guid.NewGuid():N}");
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "PostgreSQL";
}
