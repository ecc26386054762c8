/*
 * Starts standalone server processes that share one database and one signing key file but have
 * separate data folders, then moves a single guest through them. The guest and an order are made
 * through the first process, which is killed; the second takes the payment and the receipt. A
 * third, started later, revokes the session, and the second must then refuse it. The steps depend
 * on their order, because each uses an identifier or token returned by an earlier one.
 */
using System.Net;
using System.Net.Http.Json;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

/// <summary>Several server processes on one PostgreSQL, as behind a load balancer: nothing lives in a process but its key.</summary>
[Collection(PostgresCollection.Name)]
public sealed class MultiProcessTest(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test instance its own tree, so leftovers or parallel runs cannot mix
    /// their configuration, data or key.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "multi-process", Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        // Runs before the test body, because each process is started with this content folder as
        // its root.
        PlatformFixture.CopyPublishedConfiguration(Path.Combine(_root, "content", "config"));
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        // Comes after the test body, whose "await using" variables have by then ended the
        // processes that used these folders.
        StoreKind.DeleteFolder(_root);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Two_processes_share_sessions_and_a_killed_one_loses_nothing()
    {
        var database = await postgres.NewDatabaseAsync();
        // Lies beside the data folders "a", "b" and "c" rather than in one of them, and every
        // process gets this same path.
        var key = Path.Combine(_root, "shared-signing.key");
        await using var first = await ServeProcess.StartAsync(Path.Combine(_root, "content"), Path.Combine(_root, "a"), database, key);
        await using var second = await ServeProcess.StartAsync(Path.Combine(_root, "content"), Path.Combine(_root, "b"), database, key);
        using var a = new HttpClient { BaseAddress = first.Url };
        using var b = new HttpClient { BaseAddress = second.Url };

        var guest = await (await a.PostAsJsonAsync(Routes.GuestCreate, new DeviceRequest("device-33333333", "Desk"), PlatformJson.Default.DeviceRequest))
            .Content.ReadFromJsonAsync(PlatformJson.Default.SessionAnswer);
        // The second process never saw this guest being created, so OK means it accepts a session
        // issued by the first.
        Assert.Equal(HttpStatusCode.OK, (await Get(b, Routes.Session, guest!.AccessKey)).StatusCode);

        // An order made through one process is paid and granted through the other, after the first was killed.
        var order = await (await Post(a, Routes.Orders, guest.AccessKey, JsonContent.Create(new OrderRequest("gems_550", ""), PlatformJson.Default.OrderRequest)))
            .Content.ReadFromJsonAsync(PlatformJson.Default.OrderAnswer);
        // Returns only once the process has exited, so the first server cannot have a hand in any
        // later answer.
        await first.KillAsync();
        var paid = await (await Post(b, Routes.With(Routes.OrderPay, order!.OrderId), guest.AccessKey, null)).Content
            .ReadFromJsonAsync(PlatformJson.Default.PaymentAnswer);
        var grant = await (await Post(b, Routes.Receipts, guest.AccessKey, JsonContent.Create(new ReceiptRequest(paid!.Receipt), PlatformJson.Default.ReceiptRequest)))
            .Content.ReadFromJsonAsync(PlatformJson.Default.GrantAnswer);
        // True only if no earlier grant was recorded for this receipt.
        Assert.True(grant!.FirstGrant);

        // A session ended through one process is ended for every process.
        await using var third = await ServeProcess.StartAsync(Path.Combine(_root, "content"), Path.Combine(_root, "c"), database, key);
        using var c = new HttpClient { BaseAddress = third.Url };
        Assert.Equal(HttpStatusCode.OK, (await Post(c, Routes.With(Routes.SessionRevoke, guest.SessionId), guest.AccessKey, null)).StatusCode);
        // The same token got OK from this process above, so an answer remembered from then would
        // fail here.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(b, Routes.Session, guest.AccessKey)).StatusCode);
    }

    /// <summary>
    /// The token is set on each request and not on the client, so one client can speak for any
    /// session.
    /// </summary>
    private static Task<HttpResponseMessage> Get(HttpClient client, string route, string token) =>
        client.SendAsync(new HttpRequestMessage(HttpMethod.Get, route) { Headers = { Authorization = new("Bearer", token) } });

    /// <summary>
    /// Null content sends a POST without a body, as paying and revoking do here.
    /// </summary>
    private static Task<HttpResponseMessage> Post(HttpClient client, string route, string token, HttpContent? content) =>
        client.SendAsync(new HttpRequestMessage(HttpMethod.Post, route) { Headers = { Authorization = new("Bearer", token) }, Content = content });
}
