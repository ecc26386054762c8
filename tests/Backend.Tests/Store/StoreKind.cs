/*
 * Gives the store tests one way to run against both kinds of database. A theory takes its kind
 * from Both and hands it to OpenAsync; when done it passes the returned folder to DeleteFolder.
 */
using Backend.Platform.Store;

namespace Backend.Tests.Store;

/// <summary>Opens a fresh store of either kind: a SQLite file in a temporary folder, or a new PostgreSQL database.</summary>
internal static class StoreKind
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static readonly TheoryData<string> Both = new() { Sqlite, Postgres };

    public static async Task<(PlatformStore Store, string Folder, string? ConnectionString)> OpenAsync(string kind, PostgresFixture postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "store-tests", Guid.NewGuid().ToString("N"));
        // Only the exact text "postgres" asks the shared server for a database; for another kind
        // the connection is null and the store gets just the folder.
        var connection = kind == Postgres ? await postgres.NewDatabaseAsync() : null;
        return (await PlatformStore.OpenAsync(connection, folder), folder, connection);
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
        }
    }
}
