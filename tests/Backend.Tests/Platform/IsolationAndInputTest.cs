/*
 * Sends the platform's routes what they must refuse: missing or forged access keys, one user's ids
 * under another user's key, malformed bodies, names that point elsewhere and uploads that are
 * unsigned or too large. Each test starts its own PlatformFixture and makes guests to act as
 * users. Tests of refusal check the status and error, and several also check the store or the data
 * folder, because a request could be refused after it had already left something behind. Accepted
 * calls set up the records under attempt or prove that the owner's records are untouched.
 */
using System.Net;
using System.Net.Http.Headers;
using Backend.Platform.Store;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

/// <summary>Every call needs a live session of its own user, and bad requests are refused with nothing stored.</summary>
[Collection(PostgresCollection.Name)]
public sealed class IsolationAndInputTest(PostgresFixture postgres)
{
    /// <summary>
    /// Method and route of calls that need a session, one test case per pair. A new route of that
    /// kind is covered only once it is added here.
    /// </summary>
    public static readonly TheoryData<string, string> SessionRoutes = new()
    {
        { "GET", Routes.Session }, { "POST", Routes.SessionSso }, { "GET", Routes.SessionDevices }, { "DELETE", Routes.Account },
        { "GET", Routes.AccountProfile }, { "POST", Routes.AccountBind }, { "GET", Routes.AgreementStatus }, { "POST", Routes.AgreementSign },
        { "GET", Routes.AgreementRestore }, { "POST", Routes.Orders }, { "POST", Routes.Receipts }, { "GET", Routes.CompletedOrders },
        { "POST", Routes.Tickets }, { "GET", Routes.Tickets }, { "GET", Routes.TicketUnread }, { "POST", Routes.Translate }, { "POST", Routes.Reports },
        { "POST", Routes.GiftCodeRedeem }, { "POST", Routes.StorageUpload }, { "GET", "api/surveys/" + SharedSecrets.DefaultSurveyKey + "/status" },
    };

    [Theory]
    [MemberData(nameof(SessionRoutes))]
    public async Task Calls_without_a_valid_access_key_are_refused(string method, string route)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();
        // Replaces the last four characters and keeps the rest and the length. If they are already
        // AAAA, BBBB is used, so the forged key always differs from the real one.
        var forged = guest.AccessKey[..^4] + (guest.AccessKey.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA");

        foreach (var token in new[] { null, "not-a-token", forged })
        {
            // The body is an empty object, which lacks members that a ticket, for one, must have.
            // Expecting 401 rather than 400 therefore also shows that the session is checked
            // before the body.
            var error = await PlatformFixture.ErrorAsync(await server.SendAsync(new HttpMethod(method), route, token, PlatformFixture.Json("{}")), 401);
            Assert.Equal((ErrorCodes.SessionInvalid, ErrorCodes.BaseSession), (error.Code, error.BaseCode));
        }
    }

    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Two_users_cannot_read_or_change_each_others_records(string kind)
    {
        await using var server = await PlatformFixture.StartAsync(kind, postgres);
        // The whole test depends on these two calls giving different users.
        var ann = await server.GuestAsync();
        var ben = await server.GuestAsync();

        var ticket = await server.ReadAsync(await server.PostAsync(Routes.Tickets, new TicketRequest("Lost gems", "Please help"),
            PlatformJson.Default.TicketRequest, ann.AccessKey), PlatformJson.Default.TicketAnswer);
        var order = await server.ReadAsync(await server.PostAsync(Routes.Orders, new OrderRequest("gems_100", ""), PlatformJson.Default.OrderRequest,
            ann.AccessKey), PlatformJson.Default.OrderAnswer);
        // Paying gives the receipt that Ben tries to use below. It is a real one, so his refusal
        // cannot be put down to a malformed receipt.
        var paid = await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Routes.With(Routes.OrderPay, order.OrderId), ann.AccessKey),
            PlatformJson.Default.PaymentAnswer);
        // Read without an access key. Its form, ids and versions go into the signature, so the
        // test does not have to know them.
        var file = await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.AgreementFile + "?country=DE"), PlatformJson.Default.SigningStatusAnswer);
        await server.ReadAsync(await server.PostAsync(Routes.AgreementSign, new SignRequest(file.Form,
            [.. file.File.Agreements.Select(a => new SignedAgreementRecord(a.Id, a.Version))], ["GOOGLE_ANALYTICS_SDK"], []),
            PlatformJson.Default.SignRequest, ann.AccessKey), PlatformJson.Default.StoredAnswer);
        // Submits the survey that Ben is asked about later under the same key, so an answer kept
        // per survey instead of per user would show.
        await server.ReadAsync(await server.PostAsync(Routes.With(Routes.SurveySubmit, SharedSecrets.DefaultSurveyKey),
            new SurveySubmitRequest(new Dictionary<string, string> { ["fun"] = "5" }), PlatformJson.Default.SurveySubmitRequest, ann.AccessKey),
            PlatformJson.Default.SurveyStatusAnswer);

        // Ben sees none of it and can change none of it.
        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Get, Routes.With(Routes.Ticket, ticket.Ticket.TicketId), ben.AccessKey), 404);
        await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.With(Routes.TicketMessages, ticket.Ticket.TicketId), new MessageRequest("mine now"),
            PlatformJson.Default.MessageRequest, ben.AccessKey), 404);
        Assert.Empty((await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.Tickets, ben.AccessKey), PlatformJson.Default.TicketsAnswer)).Tickets);
        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Post, Routes.With(Routes.OrderPay, order.OrderId), ben.AccessKey), 404);
        // The receipt is bound to the user who paid. Ben holds its exact text and still gets 400.
        await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.Receipts, new ReceiptRequest(paid.Receipt), PlatformJson.Default.ReceiptRequest,
            ben.AccessKey), 400);
        Assert.Empty((await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.CompletedOrders, ben.AccessKey),
            PlatformJson.Default.CompletedOrdersAnswer)).Orders);
        Assert.Empty((await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.AgreementRestore, ben.AccessKey),
            PlatformJson.Default.AgreementsAnswer)).Agreements);
        var benStatus = await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.AgreementStatus + "?country=DE", ben.AccessKey),
            PlatformJson.Default.SigningStatusAnswer);
        // Ben has signed nothing, so he is asked to sign and has agreed to no option, whatever Ann
        // signed for the same country.
        Assert.Equal((SigningValues.ShouldRenew, 0), (benStatus.Value, benStatus.Agreed.Count));
        // State 0 is expected of a user who has not submitted this survey, although Ann has.
        Assert.Equal(0, (await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.With(Routes.SurveyStatus, SharedSecrets.DefaultSurveyKey),
            ben.AccessKey), PlatformJson.Default.SurveyStatusAnswer)).State);
        // Naming another user's session id must not end it. The last check of the test shows that
        // Ann's key still works.
        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Post, Routes.With(Routes.SessionRevoke, ann.SessionId), ben.AccessKey), 404);

        // And Ann's records are all still hers.
        var annStatus = await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.AgreementStatus + "?country=DE", ann.AccessKey),
            PlatformJson.Default.SigningStatusAnswer);
        Assert.Equal((SigningValues.Signed, "EU", "GOOGLE_ANALYTICS_SDK"), (annStatus.Value, annStatus.UserRegion, Assert.Single(annStatus.Agreed)));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Routes.Session, ann.AccessKey)).StatusCode);
    }

    /// <summary>
    /// Each row gives the route, content type, body, expected status and the reason shown on
    /// failure. The ticket rows each spoil one thing, so the status has one cause: the 415 row has
    /// a complete body but the type text/plain, and the 413 row has valid JSON whose text alone is
    /// 70,000 characters.
    /// </summary>
    public static readonly TheoryData<string, string, string, int, string> BadBodies = new()
    {
        { Routes.Tickets, "application/json", "{\"subject\": \"x\"", 400, "cut-off JSON" },
        { Routes.Tickets, "application/json", "{\"subject\": \"x\"}", 400, "a missing member" },
        { Routes.Tickets, "application/json", "{\"subject\": null, \"body\": \"b\"}", 400, "a null member" },
        { Routes.Tickets, "application/json", "{\"subject\": \"  \", \"body\": \"b\"}", 400, "a blank member" },
        { Routes.Tickets, "text/plain", "{\"subject\": \"s\", \"body\": \"b\"}", 415, "another content type" },
        { Routes.Tickets, "application/json", "{\"subject\": \"s\", \"body\": \"" + new string('x', 70_000) + "\"}", 413, "a body over the limit" },
        { Routes.Reports, "application/json", "{\"userId\":\"1\",\"nickname\":\"n\",\"content\":\"c\",\"type\":\"1; DROP TABLE reports\",\"serverId\":\"\","
            + "\"remark\":\"\",\"sceneType\":\"1\",\"resourceId\":\"\",\"payload\":\"\"}", 400, "a report type that is not a number" },
        { Routes.Orders, "application/json", "{\"productId\": \"no-such-product\", \"payload\": \"\"}", 404, "an unknown product" },
        { Routes.Translate, "application/json", "{\"texts\": [], \"sourceLanguage\": null, \"targetLanguage\": \"th\"}", 400, "nothing to translate" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_and_oversized_requests_get_a_clear_error_and_store_nothing(string route, string type, string body, int status, string why)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();
        var content = new StringContent(body);
        // StringContent sets a text/plain type with a charset by itself, so the row's type has to
        // replace it.
        content.Headers.ContentType = new MediaTypeHeaderValue(type);

        var error = await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Post, route, guest.AccessKey, content), status);

        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
        // The same four tables are counted for each row. Making the guest adds to none of them, so
        // each must be empty after the refusal.
        foreach (var table in new[] { StoreTable.Tickets, StoreTable.TicketMessages, StoreTable.Reports, StoreTable.Orders })
        {
            Assert.Equal(0, await server.Store.CountAsync(table));
        }
    }

    [Theory]
    [InlineData("../escape.txt", "a parent folder")]
    [InlineData("sub/file.txt", "a sub-folder")]
    [InlineData(".hidden", "a dot file")]
    [InlineData("C:\\\\x.txt", "a drive path")]
    public async Task Storage_names_that_could_leave_the_storage_folder_are_refused(string name, string why)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();
        // The signature is made for this very name, so the refusal must come from the name. With a
        // wrong signature the answer would be 403 and prove nothing about names.
        var signature = Signatures.StorageSign("1001", name, SharedSecrets.DefaultStorageSuffix);

        // The name is escaped so that its slashes and backslashes arrive as part of the value and
        // are not read as part of the address.
        var error = await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Post,
            $"{Routes.StorageUpload}?name={Uri.EscapeDataString(name)}&signature={signature}&validity=3", guest.AccessKey,
            new ByteArrayContent([1, 2, 3])), 400);

        Assert.Equal(ErrorCodes.InvalidFileName, error.Code);
        Assert.Equal(0, await server.Store.CountAsync(StoreTable.StoredFiles));
        // Uploads are kept in "storage" below the data folder, so "../escape.txt" would land at
        // exactly this path if the name were followed.
        Assert.False(File.Exists(Path.Combine(server.DataFolder, "escape.txt")), why);
    }

    [Fact]
    public async Task Uploads_are_signed_size_limited_and_served_under_their_id()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres, s => s with { MaxUploadBytes = 1024 });
        var guest = await server.GuestAsync();
        // Signs the name correctly unless another signature is given, so a call can spoil the
        // signature alone.
        string Upload(string name, string? signature = null) =>
            $"{Routes.StorageUpload}?name={name}&signature={signature ?? Signatures.StorageSign("1001", name, SharedSecrets.DefaultStorageSuffix)}&validity=3";

        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Post, Upload("a.png", "0123"), guest.AccessKey, new ByteArrayContent([1])), 403);
        // 2,048 bytes against a limit of 1,024, with a correct signature, so only the size can be
        // the reason.
        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Post, Upload("big.png"), guest.AccessKey, new ByteArrayContent(new byte[2048])), 413);
        // The folder may not exist while nothing has been stored, and GetFiles would throw then,
        // so a missing folder counts as empty. It must be checked before the accepted upload
        // below.
        Assert.Empty(Directory.Exists(Path.Combine(server.DataFolder, "storage")) ? Directory.GetFiles(Path.Combine(server.DataFolder, "storage")) : []);

        var stored = await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Upload("shot.png"), guest.AccessKey, new ByteArrayContent([7, 8, 9])),
            PlatformJson.Default.StorageAnswer);
        // The address comes from the upload's own answer, and the same three bytes must come back
        // from it.
        Assert.Equal([7, 8, 9], await server.Http.GetByteArrayAsync(stored.Url));
        // Keeps the id and changes only the name. The two must belong together, so a known id
        // under another name is not found.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(stored.Url.Replace("shot.png", "other.png", StringComparison.Ordinal))).StatusCode);
    }
}
