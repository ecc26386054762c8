/*
 * Checks the three telemetry routes over HTTP and then counts rows in the matching store tables.
 * One test sends well-formed reports, one sends malformed bodies that must leave the tables empty,
 * and one floods a route until the rate limit answers. Each starts its own server, so the counts
 * begin at zero and can be compared exactly.
 */
using System.Net;
using Backend.Platform.Store;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

/// <summary>Attribution, analytics consent and launch diagnosis: sent by devices before any login, so public but rate-limited.</summary>
[Collection(PostgresCollection.Name)]
public sealed class TelemetryTest(PostgresFixture postgres)
{
    /// <summary>
    /// One id for the well-formed reports, so that repeated consent meets the row already stored.
    /// The JSON bodies below spell out the same value.
    /// </summary>
    private const string Device = "device-33333333";

    /// <summary>
    /// Compares how the three kinds are kept: attribution adds a row per request, consent holds one
    /// row per device, and launch diagnosis adds a row per event.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Devices_send_telemetry_without_a_session_and_consent_is_kept_once_per_device(string kind)
    {
        await using var server = await PlatformFixture.StartAsync(kind, postgres);
        var guest = await server.GuestAsync();

        // No key, a valid key and a meaningless key must all be accepted: a bad session does not
        // block a report here, which gives the three rows counted below.
        foreach (var key in new string?[] { null, guest.AccessKey, "not-a-session" })
        {
            await server.ReadAsync(await server.PostAsync(Routes.Attribution, new AttributionRequest(Device, "install", "{\"campaign\":\"spring\"}"),
                PlatformJson.Default.AttributionRequest, key), PlatformJson.Default.StoredAnswer);
        }

        // Two opposite choices from one device must end in one row, so the second request may not
        // insert another.
        foreach (var granted in new[] { true, false })
        {
            await server.ReadAsync(await server.PostAsync(Routes.AnalyticsConsent, new ConsentRequest(Device, granted, granted, false, false),
                PlatformJson.Default.ConsentRequest), PlatformJson.Default.StoredAnswer);
        }

        // A single request with two events, one passed and one failed, stores two rows.
        await server.ReadAsync(await server.PostAsync(Routes.LaunchDiagnosis, new LaunchDiagnosisRequest(Device,
        [
            new LaunchEventRecord("CheckVersion", "", true, 1_700_000_000),
            new LaunchEventRecord("Download_Catalog", "timed out", false, 1_700_000_005),
        ]), PlatformJson.Default.LaunchDiagnosisRequest), PlatformJson.Default.StoredAnswer);

        Assert.Equal(3, await server.Store.CountAsync(StoreTable.AttributionEvents));
        Assert.Equal(1, await server.Store.CountAsync(StoreTable.AnalyticsConsents));
        Assert.Equal(2, await server.Store.CountAsync(StoreTable.LaunchEvents));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest of its body valid, so a refusal can be put down
    /// to the fault its label names.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { Routes.Attribution, """{ "deviceId": "x", "kind": "install", "data": "" }""", "a device id too short" },
        { Routes.Attribution, """{ "deviceId": "device-33333333", "kind": "in stall'--", "data": "" }""", "a kind that is not a tag" },
        { Routes.AnalyticsConsent, """{ "deviceId": "../../etc", "adStorage": true, "analyticsStorage": true, "adUserData": true, "adPersonalization": true }""", "a path for a device" },
        { Routes.LaunchDiagnosis, """{ "deviceId": "device-33333333", "events": [] }""", "no events" },
        { Routes.LaunchDiagnosis, """{ "deviceId": "device-33333333", "events": [ { "nodeName": "a b", "message": "", "result": true, "serverTimestamp": 0 } ] }""", "a node name with a blank" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_telemetry_is_refused_and_stores_nothing(string route, string body, string why)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);

        var response = await server.SendAsync(HttpMethod.Post, route, content: PlatformFixture.Json(body));

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{why}: {(int)response.StatusCode}");
        // Looks at the three tables, not just the one behind the route, so a refused body may not
        // leave a trace elsewhere either.
        foreach (var table in new[] { StoreTable.AttributionEvents, StoreTable.AnalyticsConsents, StoreTable.LaunchEvents })
        {
            Assert.Equal(0, await server.Store.CountAsync(table));
        }
    }

    /// <summary>
    /// Names the table as a string, which the test turns back into a StoreTable with Enum.Parse.
    /// </summary>
    public static TheoryData<string, string> Routed => new()
    {
        { Routes.Attribution, nameof(StoreTable.AttributionEvents) },
        { Routes.AnalyticsConsent, nameof(StoreTable.AnalyticsConsents) },
        { Routes.LaunchDiagnosis, nameof(StoreTable.LaunchEvents) },
    };

    [Theory]
    [MemberData(nameof(Routed))]
    public async Task A_device_that_floods_a_telemetry_route_is_answered_429_and_only_what_was_let_through_is_stored(string route, string tableName)
    {
        var table = Enum.Parse<StoreTable>(tableName);
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres, s => s with { LoginsPerSecond = 1 });
        // Picks a valid body for the route, so that a refusal can come from the rate limit and not
        // from validation.
        var body = route == Routes.Attribution ? """{ "deviceId": "device-33333333", "kind": "install", "data": "" }"""
            : route == Routes.AnalyticsConsent ? """{ "deviceId": "device-33333333", "adStorage": true, "analyticsStorage": true, "adUserData": true, "adPersonalization": true }"""
            : """{ "deviceId": "device-33333333", "events": [ { "nodeName": "CheckVersion", "message": "", "result": true, "serverTimestamp": 0 } ] }""";

        // Twenty at once from one address against a bucket of two: whatever the machine's speed, most wait their turn.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.SendAsync(HttpMethod.Post, route, content: PlatformFixture.Json(body))));

        var limited = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(limited);
        // Under load the outcome is either stored or limited; a 400 or 500 among the answers fails
        // the test.
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
        var refusal = await PlatformFixture.ErrorAsync(limited[0], 429);
        Assert.Equal(ErrorCodes.RateLimited, refusal.Code);
        // A report is no login attempt, though it shares the logins' budget.
        Assert.DoesNotContain("login", refusal.Message, StringComparison.OrdinalIgnoreCase);
        // Retry-After is given in seconds and tells the device how long to wait before sending
        // again.
        Assert.Equal("60", limited[0].Headers.RetryAfter?.ToString());
        var stored = await server.Store.CountAsync(table);
        // Rows must match the accepted requests: if 3 of 20 got through, attribution holds 3, and
        // launch diagnosis too because its body has one event. Consent holds 1 however many were
        // accepted.
        Assert.Equal(table == StoreTable.AnalyticsConsents ? 1 : answers.Count(a => a.StatusCode == HttpStatusCode.OK), stored);
    }

}
