/*
 * Runs the server inside the test process for the platform tests and gives them helpers for
 * calling it. StartAsync picks the store, builds a private folder tree with a copy of the
 * configuration, and starts the server with a hand-moved clock. Requests go through PostAsync or
 * SendAsync, and their responses through ReadAsync when success is expected or ErrorAsync when a
 * certain failure is. A test can call StopServerAsync and then StartServerAsync to restart on the
 * same folders, database and clock; DisposeAsync stops the server and deletes the tree.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Backend.Hosting;
using Backend.Platform;
using Backend.Platform.Store;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

/// <summary>A clock the test moves.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Stands still until a test assigns it, so expiry can be tested without waiting.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the wall clock is replaced; timers and timestamps taken from this provider still follow
    /// the system.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The real server with the platform API over the content's published configuration, on plain HTTP on loopback,
/// keeping its records in SQLite or in a database of the shared PostgreSQL; restartable on the same records.
/// </summary>
public sealed class PlatformFixture : IAsyncDisposable
{
    /// <summary>
    /// Prepares folders but starts nothing. The configuration is copied here and not at each start,
    /// so a test's edits to it survive a restart.
    /// </summary>
    private PlatformFixture(string root, string? connectionString, ManualTime clock, Func<PlatformSettings, PlatformSettings>? settings)
    {
        Root = root;
        ContentRoot = Path.Combine(root, "content");
        DataFolder = Path.Combine(root, "data");
        ConnectionString = connectionString;
        Clock = clock;
        _settings = settings;
        CopyPublishedConfiguration(Path.Combine(ContentRoot, "config"));
    }

    /// <summary>
    /// Kept so that every restart applies the test's changes to the settings again.
    /// </summary>
    private readonly Func<PlatformSettings, PlatformSettings>? _settings;

    public string Root { get; }

    public string ContentRoot { get; }

    public string DataFolder { get; }

    /// <summary>
    /// Null for every kind except PostgreSQL.
    /// </summary>
    public string? ConnectionString { get; }

    public ManualTime Clock { get; }

    /// <summary>
    /// Replaced at each start, as is Http, so a reference taken before a restart points at a
    /// stopped server.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    internal IPlatformStore Store => Server.PlatformStore!;

    public static async Task<PlatformFixture> StartAsync(string kind, PostgresFixture postgres, Func<PlatformSettings, PlatformSettings>? settings = null)
    {
        var connection = kind == StoreKind.Postgres ? await postgres.NewDatabaseAsync() : null;
        // The clock starts at a fixed instant, which makes times in the tests repeatable.
        var fixture = new PlatformFixture(Path.Combine(Path.GetTempPath(), "platform-tests", Guid.NewGuid().ToString("N")), connection,
            new ManualTime(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero)), settings);
        await fixture.StartServerAsync();
        return fixture;
    }

    public async Task StartServerAsync()
    {
        // Built anew at each start but around the same clock object, so time a test has moved
        // stays moved after a restart.
        var settings = new PlatformSettings { ConnectionString = ConnectionString, Clock = Clock, StaffKey = "staff-key-for-tests" };
        // Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            ContentRoot = ContentRoot,
            DataFolder = DataFolder,
            HttpPort = 0,
            HttpsPort = null,
            Platform = _settings?.Invoke(settings) ?? settings,
        });
        // Made only now because the chosen port is not known until the server is up.
        Http = new HttpClient { BaseAddress = Server.HttpUrl };
    }

    /// <summary>
    /// Leaves the folders and the database alone, which is what lets StartServerAsync continue on
    /// the same records.
    /// </summary>
    public async Task StopServerAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }

    public async Task<HttpResponseMessage> PostAsync<T>(string route, T body, JsonTypeInfo<T> typeInfo, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(body, typeInfo) };
        Authorize(request, token);
        // The response body is buffered before this returns, so callers can still read it after
        // the request is disposed.
        return await Http.SendAsync(request);
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string route, string? token = null, HttpContent? content = null)
    {
        // Disposing the request disposes the content too, so a caller needs new content for each
        // call.
        using var request = new HttpRequestMessage(method, route) { Content = content };
        Authorize(request, token);
        return await Http.SendAsync(request);
    }

    public async Task<T> ReadAsync<T>(HttpResponseMessage response, JsonTypeInfo<T> typeInfo)
    {
        // Read as text before the status is checked, so a failed assertion shows what the server
        // answered.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {text}");
        return System.Text.Json.JsonSerializer.Deserialize(text, typeInfo)!;
    }

    /// <summary>
    /// The counterpart of ReadAsync: passes only on exactly this status, so a different failure is
    /// not mistaken for the expected one.
    /// </summary>
    public static async Task<ErrorAnswer> ErrorAsync(HttpResponseMessage response, int status)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == status, $"expected {status}, got {(int)response.StatusCode}: {text}");
        return System.Text.Json.JsonSerializer.Deserialize(text, PlatformJson.Default.ErrorAnswer)!;
    }

    /// <summary>A new guest account on a new device, logged in.</summary>
    public async Task<SessionAnswer> GuestAsync(string? device = null)
    {
        // With no device given, a random id makes each call a different device and so a separate
        // guest.
        var response = await PostAsync(Routes.GuestCreate, new DeviceRequest(device ?? "device-" + Guid.NewGuid().ToString("N"), "Test desk"),
            PlatformJson.Default.DeviceRequest);
        return await ReadAsync(response, PlatformJson.Default.SessionAnswer);
    }

    /// <summary>A stand-in provider's identity token for a test account.</summary>
    public async Task<IdentityTokenAnswer> IdentityAsync(string provider, string account) =>
        await ReadAsync(await PostAsync(Routes.With(Routes.IdentityToken, provider), new IdentityTokenRequest(account),
            PlatformJson.Default.IdentityTokenRequest), PlatformJson.Default.IdentityTokenAnswer);

    /// <summary>
    /// For bodies written by hand, where no typed request is used.
    /// </summary>
    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    private static void Authorize(HttpRequestMessage request, string? token)
    {
        // Without a token no header is sent at all, which is how the calls before login are made.
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
    }

    /// <summary>The configuration the content publishes, with its build placeholders filled as the builder does.</summary>
    public static void CopyPublishedConfiguration(string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "content", "config"), "*.json"))
        {
            // For example, "{BuildVersion}" in a source file becomes "1.0.0" in the copy; text
            // without placeholders passes through unchanged.
            File.WriteAllText(Path.Combine(target, Path.GetFileName(file)),
                File.ReadAllText(file).Replace("{BuildVersion}", "1.0.0", StringComparison.Ordinal).Replace("{ContentVersion}", "1", StringComparison.Ordinal));
        }
    }

    public static string RepoRoot()
    {
        // Climbs from the test's output folder one parent at a time until the solution file is
        // found; Parent is null at the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The source tree (Sorvane.slnx) was not found above the test's folder.");
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopServerAsync();
        }
        finally
        {
            // Deleted after the server has stopped, and even if stopping throws, so no run leaves
            // its tree behind.
            StoreKind.DeleteFolder(Root);
        }
    }
}
