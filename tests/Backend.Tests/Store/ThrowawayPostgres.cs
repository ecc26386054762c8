using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Backend.Tests.Store;

/// <summary>
/// A PostgreSQL server of its own for a test run: a fresh cluster made by initdb in a temporary folder, started on
/// a free loopback port, stopped and deleted on dispose. PostgreSQL refuses to run as root, so under root (CI) the
/// cluster belongs to, and runs as, the unprivileged user "nobody".
/// </summary>
public sealed class ThrowawayPostgres : IAsyncDisposable
{
    public const string BinariesEnvironment = "SORVANE_PG_BIN";
    private const string RunAs = "nobody";

    private readonly string _bin;
    private readonly string _root;
    private readonly string _data;
    private readonly bool _asRoot;

    private ThrowawayPostgres(string bin, string root, bool asRoot)
    {
        _bin = bin;
        _root = root;
        _data = Path.Combine(root, "data");
        _asRoot = asRoot;
    }

    public int Port { get; private set; }

    /// <summary>A connection string for the superuser to the "postgres" database.</summary>
    public string AdminConnectionString => ConnectionString("postgres");

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = "postgres",
        Database = database,
        Pooling = true,
        MaxPoolSize = 100,
        Timeout = 30,
    }.ToString();

    /// <summary>The folder of the PostgreSQL binaries (initdb, pg_ctl, postgres), or null when none is installed.</summary>
    public static string? FindBinaries()
    {
        if (Environment.GetEnvironmentVariable(BinariesEnvironment) is { Length: > 0 } given && File.Exists(Path.Combine(given, "initdb")))
        {
            return given;
        }

        const string Debian = "/usr/lib/postgresql";
        if (!Directory.Exists(Debian))
        {
            return null;
        }

        return Directory.EnumerateDirectories(Debian)
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")))
            .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    /// <param name="durable">
    /// Keep the server's own flushes on. Tests turn them off (a throw-away cluster need not survive a power cut);
    /// benchmarks keep them, so the figures are those of a real server.
    /// </param>
    public static async Task<ThrowawayPostgres> StartAsync(bool durable = false)
    {
        var bin = FindBinaries()
            ?? throw new InvalidOperationException(
                $"No PostgreSQL binaries found under /usr/lib/postgresql (install the 'postgresql' package, or set {BinariesEnvironment}).");
        var asRoot = Environment.UserName == "root" || GetUid() == 0;
        var root = Path.Combine(Path.GetTempPath(), "throwaway-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        var server = new ThrowawayPostgres(bin, root, asRoot);
        try
        {
            await server.InitAndStartAsync(durable);
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    private async Task InitAndStartAsync(bool durable)
    {
        if (_asRoot && !OperatingSystem.IsWindows())
        {
            // The folder must be the server user's, and reachable by it.
            File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.OtherExecute | UnixFileMode.GroupExecute);
            await RunAsync("/bin/chown", [RunAs, _root], asUser: false);
        }

        await RunAsync(Path.Combine(_bin, "initdb"), ["-D", _data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync", "--locale=C"], asUser: true);

        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var settings = $"-p {Port} -c listen_addresses=127.0.0.1 -k {_root} -c max_connections=300 -c shared_buffers=128MB";
            if (!durable)
            {
                settings += " -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
            }

            try
            {
                await RunAsync(Path.Combine(_bin, "pg_ctl"), ["start", "-D", _data, "-w", "-t", "60", "-l", Path.Combine(_root, "server.log"), "-o", settings],
                    asUser: true);
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // The free port was taken between the probe and the start: try another.
            }
        }
    }

    public async Task<string> CreateDatabaseAsync(string name)
    {
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // The name is ours (letters, digits and '_'), not a caller's text; a database name cannot be a parameter.
        if (!name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            throw new ArgumentException("A test database name is letters, digits and '_'.", nameof(name));
        }

        command.CommandText = $"CREATE DATABASE {name}";
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (Directory.Exists(_data) && File.Exists(Path.Combine(_data, "postmaster.pid")))
        {
            try
            {
                await RunAsync(Path.Combine(_bin, "pg_ctl"), ["stop", "-D", _data, "-m", "immediate", "-w", "-t", "60"], asUser: true);
            }
            catch (InvalidOperationException)
            {
                // Already down; the folder goes all the same.
            }
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private async Task RunAsync(string program, string[] arguments, bool asUser)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asUser && _asRoot)
        {
            start.FileName = "/usr/bin/setpriv";
            foreach (var a in new[] { "--reuid=" + RunAs, "--regid=nogroup", "--clear-groups", "--", program })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = program;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"'{program}' did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            var log = Path.Combine(_root, "server.log");
            throw new InvalidOperationException($"'{Path.GetFileName(program)} {string.Join(' ', arguments)}' failed ({process.ExitCode}): "
                + await output + await error + (File.Exists(log) ? File.ReadAllText(log) : string.Empty));
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetUid();
}
