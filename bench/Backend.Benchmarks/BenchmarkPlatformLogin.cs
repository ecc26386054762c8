/*
 * Compares login throughput and latency of the platform service with a bare endpoint by driving
 * both over HTTP from the benchmark process itself. Setup starts two servers per database and
 * wraps them as Target objects; a benchmark method hands its Target to Run, which lets the Client
 * loops work in parallel and stores their timings in the static Figures under the benchmark's
 * description. After the runs, the columns added by ThroughputConfig look up Figures by that
 * description. So the text in the Benchmark attribute, the name passed to Run and the words
 * ThroughputRatioColumn replaces must stay in step.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Backend.Hosting;
using Backend.Platform;
using Backend.Platform.Store;
using Backend.Tests.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform.Contracts;

namespace Backend.Benchmarks;

/// <summary>
/// 64 clients at once, each logging in as a new guest and making one authorised call (the unread count), against
/// the platform service and against a bare Kestrel endpoint that does the same inserts and selects on the same
/// store, on SQLite and on PostgreSQL. One operation is 64 clients x 8 rounds of two requests (1,024); the columns give
/// requests per second and the 99th percentile of a request's latency over the measured operations.
/// </summary>
[Config(typeof(ThroughputConfig))]
public class BenchmarkPlatformLogin
{
    /// <summary>
    /// Also caps the connections of a Target's HttpClient, so load and connection limit change
    /// together.
    /// </summary>
    private const int Clients = 64;
    private const int Rounds = 8;

    /// <summary>
    /// Keyed by benchmark description. Static because the runner sets up anew for each benchmark,
    /// while the columns need the figures of all four side by side; this works only while the runs
    /// stay in this process.
    /// </summary>
    internal static readonly ConcurrentDictionary<string, Stats> Figures = new();

    /// <summary>
    /// Doubles as the "something to clean up" flag: it is empty before setup and again once Cleanup
    /// has begun.
    /// </summary>
    private string _root = "";
    private ThrowawayPostgres? _postgres;
    private Target _platformSqlite = null!;
    private Target _baselineSqlite = null!;
    private Target _platformPostgres = null!;
    private Target _baselinePostgres = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A case that fails is not cleaned up by the runner; the throw-away server must not outlive the process.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Cleanup();
        // The thread pool runs the async work, so blocking here cannot deadlock on a captured
        // context, and GetResult rethrows the failure itself instead of an AggregateException.
        Task.Run(SetupAsync).GetAwaiter().GetResult();
    }

    private async Task SetupAsync()
    {
        // A new GUID folder per setup keeps the data of one benchmark's servers away from the next
        // one's.
        _root = Path.Combine(Path.GetTempPath(), "backend-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        _postgres = await ThrowawayPostgres.StartAsync(durable: true);
        // Two databases on one server, so that neither side's inserts enlarge the tables the other
        // one reads.
        var platformDb = await _postgres.CreateDatabaseAsync("platform_bench");
        var baselineDb = await _postgres.CreateDatabaseAsync("baseline_bench");
        // A null connection string gives the SQLite variants, whose data goes into a folder named
        // after the target. The servers start one after another, and a failure leaves the later
        // fields null, which Cleanup allows for.
        _platformSqlite = await PlatformTarget("platform-sqlite", null);
        _baselineSqlite = await BaselineTarget("baseline-sqlite", null);
        _platformPostgres = await PlatformTarget("platform-postgres", platformDb);
        _baselinePostgres = await BaselineTarget("baseline-postgres", baselineDb);
    }

    /// <summary>
    /// Called by the runner and again by the process-exit handler; the second call finds _root
    /// empty and does nothing.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => Task.Run(async () =>
    {
        if (_root.Length == 0)
        {
            return;
        }

        var root = _root;
        // Cleared before the first await rather than at the end, so a later call returns at once
        // even if disposal fails halfway.
        _root = "";
        foreach (var target in new[] { _platformSqlite, _baselineSqlite, _platformPostgres, _baselinePostgres })
        {
            if (target is not null)
            {
                // The targets go before the PostgreSQL server and the folder, because their stores
                // still use both.
                await target.DisposeAsync();
            }
        }

        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
            _postgres = null;
        }

        Directory.Delete(root, recursive: true);
    }).GetAwaiter().GetResult();

    /// <summary>
    /// The other three methods are reported relative to this one in the runner's own ratio column;
    /// the comparison per database comes from ThroughputRatioColumn.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Kestrel endpoint, SQLite")]
    public void BaselineSqlite() => Run("Kestrel endpoint, SQLite", _baselineSqlite);

    [Benchmark(Description = "Platform service, SQLite")]
    public void PlatformSqlite() => Run("Platform service, SQLite", _platformSqlite);

    [Benchmark(Description = "Kestrel endpoint, PostgreSQL")]
    public void BaselinePostgres() => Run("Kestrel endpoint, PostgreSQL", _baselinePostgres);

    [Benchmark(Description = "Platform service, PostgreSQL")]
    public void PlatformPostgres() => Run("Platform service, PostgreSQL", _platformPostgres);

    /// <summary>
    /// Performs one operation: starts the clients together, waits for the slowest and records the
    /// batch. A failed request in any client is rethrown here, so a broken batch never reaches
    /// Figures.
    /// </summary>
    private static void Run(string name, Target target)
    {
        var latencies = new ConcurrentBag<double>();
        var clock = Stopwatch.StartNew();
        // The benchmark method is synchronous, so it has to block until all clients are done;
        // otherwise the clock would stop while requests were still under way.
        Task.Run(() => Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Client(target, latencies)))).GetAwaiter().GetResult();
        clock.Stop();
        // The request count is taken from the latencies: a full batch holds 64 x 8 x 2 = 1,024 of
        // them.
        Figures.GetOrAdd(name, _ => new Stats()).Add(latencies.Count, clock.Elapsed.TotalSeconds, latencies);
    }

    /// <summary>
    /// One client works strictly in sequence, so at most 64 requests are in flight. The two
    /// requests of a round are timed separately and land in the same bag, which makes the
    /// percentile cover logins and authorised calls alike.
    /// </summary>
    private static async Task Client(Target target, ConcurrentBag<double> latencies)
    {
        for (var round = 0; round < Rounds; round++)
        {
            // 16 random bytes become 32 hex digits. A new device per round makes every login a
            // first login, which inserts an account instead of finding one.
            var device = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // The time runs until the answer is parsed, so it includes writing and reading JSON on
            // the client, equally for both kinds of server.
            var started = Stopwatch.GetTimestamp();
            using var login = await target.Http.PostAsJsonAsync(target.LoginRoute, new DeviceRequest(device, "Bench"), PlatformJson.Default.DeviceRequest);
            var session = await login.EnsureSuccessStatusCode().Content.ReadFromJsonAsync(PlatformJson.Default.SessionAnswer);
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);

            started = Stopwatch.GetTimestamp();
            using var call = new HttpRequestMessage(HttpMethod.Get, target.CallRoute);
            // The key is passed back exactly as the login returned it, so each server may choose
            // its own format.
            call.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session!.AccessKey);
            using var answer = await target.Http.SendAsync(call);
            answer.EnsureSuccessStatusCode();
            // The value is dropped, but the body must be read for the latency to include it.
            await answer.Content.ReadFromJsonAsync(PlatformJson.Default.UnreadAnswer);
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Starts the real service. Both platform targets share the content folder, while the data
    /// folder differs by name. Port 0 lets the system pick a free port, which is read back from
    /// HttpUrl.
    /// </summary>
    private async Task<Target> PlatformTarget(string name, string? connectionString)
    {
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = Path.Combine(_root, "content"),
            DataFolder = Path.Combine(_root, name),
            HttpPort = 0,
            HttpsPort = null,
            // One address plays all 64 clients here; the per-address login limit is for real crowds.
            Platform = new PlatformSettings { ConnectionString = connectionString, LoginsPerSecond = 1_000_000 },
        });
        // The server's own DisposeAsync is handed over, so disposing the Target stops the server.
        return new Target(server.HttpUrl!, Routes.GuestCreate, Routes.TicketUnread, server.DisposeAsync);
    }

    /// <summary>
    /// The floor: the same store calls a guest login and the unread count make (account and device, account read,
    /// session; session and account read, unread count), mapped straight onto Kestrel with nothing else.
    /// </summary>
    private async Task<Target> BaselineTarget(string name, string? connectionString)
    {
        // Opened the same way for both databases, so the baseline goes through the same store code
        // as the service and the difference left is the work around it.
        var store = await PlatformStore.OpenAsync(connectionString, Path.Combine(_root, name));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Outermost step of the pipeline: it turns an exception into a printed line and a 500,
        // which EnsureSuccessStatusCode in Client then raises as a failed benchmark.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Kestrel endpoint {context.Request.Path} failed: {e.GetType().Name}: {e.Message}");
                context.Response.StatusCode = 500;
            }
        });
        app.MapPost("/login", async (HttpContext context) =>
        {
            var request = await context.Request.ReadFromJsonAsync(PlatformJson.Default.DeviceRequest);
            // Sessions count in seconds, but CreateAccountAsync is given now * 1000, that is
            // milliseconds.
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var userId = (await store.CreateAccountAsync("guest", request!.DeviceId, null, now * 1000))!;
            // The result is unused on purpose: the read is there so that the baseline pays for the
            // same select as a guest login.
            await store.GetAccountAsync(userId);
            var sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            await store.InsertSessionAsync(new SessionRow
            {
                SessionId = sessionId, UserId = userId, DeviceId = request.DeviceId, DeviceName = request.DeviceName, LoginType = "guest",
                CreatedAt = now, ExpiresAt = now + 3600,
            });
            // The access key is "session:user", so /unread can get both ids by splitting it. The
            // session id is hex and holds no colon, which keeps the first part intact.
            return Results.Json(new SessionAnswer(userId, "guest", sessionId, sessionId + ":" + userId, now + 3600, true, false, "", now),
                PlatformJson.Default.SessionAnswer);
        });
        app.MapGet("/unread", async (HttpContext context) =>
        {
            // Relies on the header Client sends: the first seven characters, "Bearer ", are cut
            // off, then key[0] is the session id and key[1] the user id.
            var key = context.Request.Headers.Authorization.ToString()["Bearer ".Length..].Split(':');
            // Stands for the session and account read of an authorised call; no state means an
            // unknown session and a 401.
            var state = await store.GetSessionStateAsync(key[0]);
            return state is null ? Results.StatusCode(401) : Results.Json(new UnreadAnswer(await store.CountUnreadAsync(key[1])), PlatformJson.Default.UnreadAnswer);
        });
        await app.StartAsync();
        // Urls shows the port really bound only after StartAsync, since Kestrel was asked for port
        // 0.
        var url = new Uri(app.Urls.First().Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        return new Target(url, "login", "unread", async () =>
        {
            // The app stops before the store closes, so no request handler is left using a closed
            // store.
            await app.DisposeAsync();
            await store.DisposeAsync();
        });
    }

    /// <summary>
    /// A running server as the clients see it. It owns its HttpClient and, through the dispose
    /// callback, the server behind it.
    /// </summary>
    internal sealed class Target(Uri root, string loginRoute, string callRoute, Func<ValueTask> dispose) : IAsyncDisposable
    {
        /// <summary>
        /// One HttpClient serves all 64 clients. With as many connections allowed as there are
        /// clients, no request queues for a connection, which would otherwise show up as server
        /// latency.
        /// </summary>
        public HttpClient Http { get; } = new(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = root };

        public string LoginRoute { get; } = loginRoute;

        public string CallRoute { get; } = callRoute;

        public async ValueTask DisposeAsync()
        {
            // Closing the client first drops its idle connections, so the server has none left to
            // wait for when it shuts down.
            Http.Dispose();
            await dispose();
        }
    }

    /// <summary>
    /// 64 x 8 x 2 = 1,024, the number of latencies a complete Run records.
    /// </summary>
    public const int RequestsPerOperation = Clients * Rounds * 2;

    /// <summary>What each operation of one benchmark measured; the figures take the last (measured) operations only.</summary>
    internal sealed class Stats
    {
        private readonly object _lock = new();
        private readonly List<(int Requests, double Seconds, double[] Latencies)> _operations = [];

        public void Add(int requests, double seconds, IEnumerable<double> latencies)
        {
            lock (_lock)
            {
                // The latencies are copied into an array, so the stored operation no longer
                // depends on the caller's bag.
                _operations.Add((requests, seconds, [.. latencies]));
            }
        }

        /// <summary>
        /// Returns a copy, so the sums and the sorting happen outside the lock. Operations before
        /// the last eight, such as the warm-up, fall away here.
        /// </summary>
        private List<(int Requests, double Seconds, double[] Latencies)> Measured
        {
            get
            {
                lock (_lock)
                {
                    return [.. _operations.TakeLast(ThroughputConfig.Iterations)];
                }
            }
        }

        /// <summary>
        /// Total requests over total time, not the mean of the rates: 1,024 requests in 0.5 s and
        /// 1,024 in 1.5 s give 2,048 / 2 = 1,024 per second, where averaging the two rates would
        /// give about 1,365. Without operations it is 0.
        /// </summary>
        public double RequestsPerSecond => Measured is { Count: > 0 } measured ? measured.Sum(o => o.Requests) / measured.Sum(o => o.Seconds) : 0;

        public double P99
        {
            get
            {
                // Latencies of all measured operations are pooled before sorting, so this is one
                // percentile over everything, not an average of percentiles.
                var sorted = Measured.SelectMany(o => o.Latencies).Order().ToArray();
                // Nearest-rank method: with 8 x 1,024 = 8,192 latencies, 8,192 x 0.99 = 8,110.08
                // is rounded up to rank 8,111, which is index 8,110.
                return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            }
        }
    }
}

/// <summary>In-process (the columns read the figures the runs recorded), one batch per iteration.</summary>
internal sealed class ThroughputConfig : ManualConfig
{
    /// <summary>
    /// Used for the job and for Stats.Measured, which must agree: a larger window there would let
    /// warm-up operations into the figures.
    /// </summary>
    public const int Iterations = 8;

    public ThroughputConfig()
    {
        // The in-process toolchain makes the runs fill the same static Figures the columns read.
        // One invocation with unroll factor 1 makes an iteration exactly one call of the benchmark
        // method, so eight iterations add eight operations.
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(2).WithIterationCount(Iterations).WithInvocationCount(1)
            .WithUnrollFactor(1).WithId("64 clients"));
        AddColumn(new FigureColumn("Requests/s", s => s.RequestsPerSecond.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)));
        AddColumn(new FigureColumn("p99 latency", s => s.P99.ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " ms"));
        AddColumn(new ThroughputRatioColumn());
    }
}

/// <summary>
/// Shows one number from Stats, chosen and formatted by the function passed in; the name serves as
/// id, heading and start of the legend.
/// </summary>
internal sealed class FigureColumn(string name, Func<BenchmarkPlatformLogin.Stats, string> value) : IColumn
{
    public string Id => name;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => name + " over the measured operations";

    /// <summary>
    /// The runner puts quotes around a description with spaces, so they are trimmed to get the key
    /// Run used. A benchmark that recorded nothing shows "-".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        BenchmarkPlatformLogin.Figures.TryGetValue(benchmarkCase.Descriptor.WorkloadMethodDisplayInfo.Trim('\''), out var stats) ? value(stats) : "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}

/// <summary>The platform service's throughput as a fraction of the bare endpoint's on the same database (goal: 0.7 or more).</summary>
internal sealed class ThroughputRatioColumn : IColumn
{
    public string Id => "Throughput vs Kestrel";

    public string ColumnName => Id;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    /// <summary>
    /// One higher than FigureColumn, which places the ratio after the figures it is computed from.
    /// </summary>
    public int PriorityInCategory => 1;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "platform requests/s over the Kestrel endpoint's on the same database";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var name = benchmarkCase.Descriptor.WorkloadMethodDisplayInfo.Trim('\'');
        // "Platform service, SQLite" becomes "Kestrel endpoint, SQLite". A baseline's name has
        // nothing to replace, so it is compared with itself and shows 1.00x.
        var baseline = name.Replace("Platform service", "Kestrel endpoint", StringComparison.Ordinal);
        // 7,000 requests per second against 10,000 gives "0.70x". If either side has no figures,
        // or the baseline's rate is 0, the cell is "-" and no division takes place.
        return BenchmarkPlatformLogin.Figures.TryGetValue(name, out var ours) && BenchmarkPlatformLogin.Figures.TryGetValue(baseline, out var theirs)
            && theirs.RequestsPerSecond > 0
            ? (ours.RequestsPerSecond / theirs.RequestsPerSecond).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "x"
            : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
