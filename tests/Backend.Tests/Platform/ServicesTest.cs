/*
 * Drives the platform's HTTP services end to end: purchases, gift codes, support tickets, chat
 * translation, the web pages, browser login and the social graph. Each test starts its own server
 * through PlatformFixture, obtains a session or identity, sends requests to the routes and decodes
 * the answers; several then read server.Store to confirm what was really kept. The receipt test
 * runs on the store kinds that StoreKind.Both yields, the others on Sqlite. RedeemAsync and
 * UnreadAsync wrap the requests that are repeated, and tests share nothing but the Postgres
 * fixture.
 */
using System.Net;
using System.Text.RegularExpressions;
using Backend.Platform.Store;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

[Collection(PostgresCollection.Name)]
public sealed partial class ServicesTest(PostgresFixture postgres)
{
    /// <summary>
    /// Walks one order through creation, payment and grant as separate requests, with a restart in
    /// the middle, so the paid state has to come from the store and not from server memory.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task A_receipt_grants_its_order_once_when_sent_twice_and_after_a_restart(string kind)
    {
        await using var server = await PlatformFixture.StartAsync(kind, postgres);
        var guest = await server.GuestAsync();
        // The payload "slot-3" is the client's own text; it must come back unchanged with the
        // grant, which the tuple comparison further down checks.
        var order = await server.ReadAsync(await server.PostAsync(Routes.Orders, new OrderRequest("gems_100", "slot-3"), PlatformJson.Default.OrderRequest,
            guest.AccessKey), PlatformJson.Default.OrderAnswer);
        // An open order alone grants nothing: a made-up receipt is answered with 400, and the
        // failed try must not spoil the real receipt sent later.
        await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.Receipts, new ReceiptRequest("forged.receipt"), PlatformJson.Default.ReceiptRequest,
            guest.AccessKey), 400);
        // Paying returns the receipt but does not grant. That is why the first receipt sent below
        // can still report FirstGrant as true.
        var paid = await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Routes.With(Routes.OrderPay, order.OrderId), guest.AccessKey),
            PlatformJson.Default.PaymentAnswer);

        // The server goes down between the payment and the grant; the receipt still grants once it is back.
        await server.StopServerAsync();
        await server.StartServerAsync();
        var grants = new List<GrantAnswer>();
        // The sends are awaited one after the other, so the list keeps the order of sending and
        // can be compared with [true, false].
        foreach (var _ in Enumerable.Range(0, 2))
        {
            grants.Add(await server.ReadAsync(await server.PostAsync(Routes.Receipts, new ReceiptRequest(paid.Receipt), PlatformJson.Default.ReceiptRequest,
                guest.AccessKey), PlatformJson.Default.GrantAnswer));
        }

        // The repeat is answered as a normal grant with FirstGrant false, not as an error, so a
        // client that resends can tell that the goods were already handed out.
        Assert.Equal([true, false], grants.Select(g => g.FirstGrant));
        // Both answers carry the same product, payload and order id, so a client that lost the
        // first answer still learns from the second what was granted.
        Assert.All(grants, g => Assert.Equal(("gems_100", "slot-3", order.OrderId), (g.ProductId, g.Payload, g.OrderId)));
        // Two receipts for one order must leave a single completed order; a second entry would
        // mean it had been granted twice.
        var completed = await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.CompletedOrders, guest.AccessKey),
            PlatformJson.Default.CompletedOrdersAnswer);
        Assert.Equal(order.OrderId, Assert.Single(completed.Orders).OrderId);
    }

    /// <summary>
    /// The columns are the code as typed, whether to sign it with the right suffix, the expected
    /// result and a label for the failure message. The lower-case row expects the same result as
    /// the upper-case one, so the lookup must ignore case.
    /// </summary>
    public static readonly TheoryData<string, bool, long, string> GiftCodes = new()
    {
        { "WELCOME2026", true, GiftCodeResults.Redeemed, "a valid code" },
        { "welcome2026", true, GiftCodeResults.Redeemed, "the same code typed in lower case" },
        { "NOPE", true, GiftCodeResults.Unknown, "an unknown code" },
        { "SPRING2025", true, GiftCodeResults.Expired, "an expired code" },
        { "WELCOME2026", false, GiftCodeResults.BadSignature, "a wrong signature" },
    };

    /// <summary>
    /// Redeems the row's code for a new guest, then branches: a code that worked is tried again by
    /// the same guest and by another, and a refused code must leave the table empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(GiftCodes))]
    public async Task Gift_codes_are_checked_by_signature_and_redeemed_once(string code, bool signed, long expected, string why)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();

        var first = await RedeemAsync(server, guest, code, signed);
        // Uses Assert.True with a message so that a failing row shows its label and the server's
        // own text, not just two numbers.
        Assert.True(first.Error.Code == expected, why + ": " + first.Error.Message);
        if (expected == GiftCodeResults.Redeemed)
        {
            // The limit is per user: the same guest gets AlreadyRedeemed, while a new guest on the
            // next line still redeems the same code.
            Assert.Equal(GiftCodeResults.AlreadyRedeemed, (await RedeemAsync(server, guest, code, signed)).Error.Code);
            Assert.Equal(GiftCodeResults.Redeemed, (await RedeemAsync(server, await server.GuestAsync(), code, signed)).Error.Code);
            // Three attempts give two rows, one for each guest; the refused repeat adds none.
            Assert.Equal(2, await server.Store.CountAsync(StoreTable.GiftRedemptions));
        }
        else
        {
            Assert.Equal(0, await server.Store.CountAsync(StoreTable.GiftRedemptions));
        }
    }

    /// <summary>
    /// Sends Ann's access key with Ben's user id. RedeemAsync signs whichever id it is given, so
    /// the signature is right and the refusal must come from the mismatch between session and form,
    /// hence BadRequest and not BadSignature.
    /// </summary>
    [Fact]
    public async Task A_gift_code_is_redeemed_for_the_logged_in_user_only()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var ann = await server.GuestAsync();
        var ben = await server.GuestAsync();

        var answer = await RedeemAsync(server, ann, "WELCOME2026", signed: true, userId: ben.UserId);

        Assert.Equal(GiftCodeResults.BadRequest, answer.Error.Code);
        Assert.Equal(0, await server.Store.CountAsync(StoreTable.GiftRedemptions));
    }

    /// <summary>
    /// Follows one ticket from the player's question to a staff reply and back, counting unread
    /// messages before and after the player opens it.
    /// </summary>
    [Fact]
    public async Task A_staff_reply_is_unread_until_the_ticket_is_opened()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();
        var ticket = await server.ReadAsync(await server.PostAsync(Routes.Tickets, new TicketRequest("Lost gems", "Please help"),
            PlatformJson.Default.TicketRequest, guest.AccessKey), PlatformJson.Default.TicketAnswer);
        // Moves the test clock on, so the reply does not fall at the same moment as the opening
        // message.
        server.Clock.Now += TimeSpan.FromMinutes(5);
        var reply = new HttpRequestMessage(HttpMethod.Post, Routes.With(Routes.StaffTicketReply, ticket.Ticket.TicketId))
        {
            Content = PlatformFixture.Json("{\"body\": \"Refunded.\"}"),
        };
        // A wrong staff key is answered with 404, not 401 or 403, so the answer does not say that
        // a staff route exists here.
        reply.Headers.Add("X-Staff-Key", "wrong");
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.SendAsync(reply)).StatusCode);
        // HttpClient refuses to send the same HttpRequestMessage twice, so the second try needs a
        // new message and only takes over the address.
        reply = new HttpRequestMessage(HttpMethod.Post, reply.RequestUri) { Content = PlatformFixture.Json("{\"body\": \"Refunded.\"}") };
        reply.Headers.Add("X-Staff-Key", "staff-key-for-tests");
        Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(reply)).StatusCode);

        // The count is 1, not 2, which also shows that the reply sent with the wrong key was not
        // stored.
        Assert.Equal(1, await UnreadAsync(server, guest));
        // This GET has a side effect: opening the ticket marks its replies as read. The count
        // above must therefore be taken before it and the one below after it.
        var opened = await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.With(Routes.Ticket, ticket.Ticket.TicketId), guest.AccessKey),
            PlatformJson.Default.TicketAnswer);
        Assert.Equal(["Please help", "Refunded."], opened.Messages.Select(m => m.Body));
        Assert.Equal(0, await UnreadAsync(server, guest));
    }

    /// <summary>
    /// A null source leaves the language open, while a given one must fit the phrase: "Merci" is
    /// found from "fr" but not from "en". Blanks around the text and letter case are ignored, so "
    /// good GAME " still matches. When nothing matches, the text comes back unchanged with Found
    /// false.
    /// </summary>
    [Theory]
    [InlineData("Hello", null, "th", "สวัสดี", true)]
    [InlineData("  good GAME ", null, "fr", "Bien joué", true)]
    [InlineData("Merci", "fr", "en", "Thank you", true)]
    [InlineData("Merci", "en", "th", "Merci", false)]
    [InlineData("Something else", null, "th", "Something else", false)]
    public async Task Chat_lines_are_translated_from_the_phrase_table(string text, string? source, string target, string expected, bool found)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();

        var answer = await server.ReadAsync(await server.PostAsync(Routes.Translate, new TranslateRequest([text], source, target),
            PlatformJson.Default.TranslateRequest, guest.AccessKey), PlatformJson.Default.TranslateAnswer);

        Assert.Equal((expected, found), (answer.Translations[0].Text, answer.Translations[0].Found));
    }

    /// <summary>
    /// Opens two sessions on one device id, shows them on the devices page, and signs out the
    /// second from there while the first stays usable.
    /// </summary>
    [Fact]
    public async Task The_devices_page_lists_the_sessions_encoded_and_signs_one_out()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var me = await server.GuestAsync("device-11111111");
        // Logging in again with the same device id opens a second session beside the first. Its
        // device name holds markup, which the page must not pass on as it is.
        var other = await server.ReadAsync(await server.PostAsync(Routes.GuestLogin, new DeviceRequest("device-11111111", "<script>alert(1)</script>"),
            PlatformJson.Default.DeviceRequest), PlatformJson.Default.SessionAnswer);
        var sso = await server.ReadAsync(await server.PostAsync(Routes.SessionSso, new SsoRequest("TAG_LOGGED_IN_DEVICE_MANAGER"),
            PlatformJson.Default.SsoRequest, me.AccessKey), PlatformJson.Default.SsoAnswer);
        // A token issued for another service of the same user; the devices page must refuse it
        // although the session behind it is valid.
        var news = await server.ReadAsync(await server.PostAsync(Routes.SessionSso, new SsoRequest("News"), PlatformJson.Default.SsoRequest, me.AccessKey),
            PlatformJson.Default.SsoAnswer);

        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.GetAsync($"{Routes.DevicesPage}?sso_token={news.Token}")).StatusCode);
        var page = await server.Http.GetStringAsync($"{Routes.DevicesPage}?qpl_udid=device-11111111&qpl_game_id=1001&sso_token={sso.Token}");
        // Both checks are needed: without this one, a page that left the session out altogether
        // would pass the next line.
        Assert.Contains("&lt;script&gt;", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);

        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["sso_token"] = sso.Token, ["session_id"] = other.SessionId });
        // HttpClient follows redirects by default and would report the status of the page it lands
        // on, so the 302 can be seen only with a client that does not follow them.
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Http.BaseAddress };
        Assert.Equal(HttpStatusCode.Redirect, (await noRedirect.PostAsync(Routes.DevicesPageRevoke, form)).StatusCode);
        // The session named in the form is ended at once, while the one that issued the page's
        // token goes on working.
        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Get, Routes.Session, other.AccessKey), 401);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Routes.Session, me.AccessKey)).StatusCode);
    }

    /// <summary>
    /// Posts the closing form first with "no" and then with "yes", checking after each whether the
    /// session still works.
    /// </summary>
    [Fact]
    public async Task The_support_page_closes_the_account_only_when_confirmed()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();
        var sso = await server.ReadAsync(await server.PostAsync(Routes.SessionSso, new SsoRequest("TicketService"), PlatformJson.Default.SsoRequest,
            guest.AccessKey), PlatformJson.Default.SsoAnswer);
        Assert.Contains("Close my account", await server.Http.GetStringAsync($"{Routes.SupportPage}?topic=closing&sso_token={sso.Token}"),
            StringComparison.Ordinal);

        // Builds new content for each post around the same token, so that token has to serve the
        // page view and both posts.
        FormUrlEncodedContent Form(string confirm) => new(new Dictionary<string, string> { ["sso_token"] = sso.Token, ["confirm"] = confirm });
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.PostAsync(Routes.SupportPage + "/close", Form("no"))).StatusCode);
        // The refused form must change nothing, so the session is checked before the confirmed
        // post is sent.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Routes.Session, guest.AccessKey)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsync(Routes.SupportPage + "/close", Form("yes"))).StatusCode);

        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Get, Routes.Session, guest.AccessKey), 401);
        // Closing keeps the account row and stamps DeletedAt on it, so the account can still be
        // looked up by its id.
        Assert.NotNull((await server.Store.GetAccountAsync(guest.UserId))!.DeletedAt);
    }

    /// <summary>
    /// Covers the whole exchange: a client opens a flow, the browser submits name and password on
    /// the flow's page, the client polls with its secret, then trades id and secret for a session.
    /// The order matters, as each step uses what the one before it returned or completed.
    /// </summary>
    [Fact]
    public async Task The_browser_login_signs_in_once_through_its_page()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var registered = await server.ReadAsync(await server.PostAsync(Routes.PassportRegister, new PassportRequest("cat", "whiskers-42", "device-22222222", ""),
            PlatformJson.Default.PassportRequest), PlatformJson.Default.SessionAnswer);
        // Sent without an access key, because the flow is what leads to a session in the first
        // place.
        var flow = await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Routes.PassportRequests), PlatformJson.Default.PassportFlowAnswer);
        // The page must carry the "request" field, since the form posted below uses it to name the
        // flow being completed.
        Assert.Contains("name=\"request\"", await server.Http.GetStringAsync(flow.PagePath), StringComparison.Ordinal);

        var submitted = await server.Http.PostAsync(Routes.PassportPage, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["request"] = flow.RequestId, ["username"] = "cat", ["password"] = "whiskers-42", ["action"] = "signin",
        }));
        Assert.Equal(HttpStatusCode.OK, submitted.StatusCode);

        // The id travels in the address and the secret in a header; the browser form above sent
        // the id alone.
        var poll = new HttpRequestMessage(HttpMethod.Get, Routes.With(Routes.PassportRequest, flow.RequestId));
        poll.Headers.Add(Routes.FlowSecretHeader, flow.Secret);
        var state = await server.ReadAsync(await server.Http.SendAsync(poll), PlatformJson.Default.PassportPollAnswer);
        Assert.Equal((PassportStates.Done, true, registered.UserId), (state.State, state.Bound, state.UserId));

        var ticket = new PassportTicketRequest(flow.RequestId, flow.Secret, "device-22222222", "Desk");
        var session = await server.ReadAsync(await server.PostAsync(Routes.PassportTicketLogin, ticket, PlatformJson.Default.PassportTicketRequest),
            PlatformJson.Default.SessionAnswer);
        Assert.Equal(registered.UserId, session.UserId);
        // The first login used up the flow, so the identical request now finds nothing and gets
        // 404.
        await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.PassportTicketLogin, ticket, PlatformJson.Default.PassportTicketRequest), 404);
    }

    /// <summary>
    /// Reads the profile and the first page of friends with a bearer token from the identity
    /// provider, not with a platform access key.
    /// </summary>
    [Fact]
    public async Task The_social_graph_pages_through_the_friends_of_the_token_user()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var ann = await server.IdentityAsync("facebook", "ann");

        var me = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, Routes.SocialMe + "?fields=short_name")
        {
            Headers = { Authorization = new("Bearer", ann.AccessToken) },
        });
        Assert.Contains("\"short_name\":\"Ann\"", await me.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        var page = await (await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, Routes.SocialFriends + "?limit=2")
        {
            Headers = { Authorization = new("Bearer", ann.AccessToken) },
        })).Content.ReadAsStringAsync();
        // With limit=2 the page holds two names in a fixed order, and its cursor "after" reads 2,
        // the number of friends handed out so far.
        Assert.Equal(["Ben Okafor", "Cat Moreau"], NameField().Matches(page).Select(m => m.Groups[1].Value));
        Assert.Contains("\"after\":\"2\"", page, StringComparison.Ordinal);

        // The ID token belongs to the same user, yet this route takes only the access token and
        // answers 401.
        var idToken = new HttpRequestMessage(HttpMethod.Get, Routes.SocialFriends) { Headers = { Authorization = new("Bearer", ann.IdToken) } };
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(idToken)).StatusCode);
    }

    /// <summary>
    /// Asks for the count through its own route, which does not open the ticket and so leaves the
    /// unread state as it was.
    /// </summary>
    private static async Task<int> UnreadAsync(PlatformFixture server, SessionAnswer session) =>
        (await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.TicketUnread, session.AccessKey), PlatformJson.Default.UnreadAnswer)).Count;

    /// <summary>
    /// Signs and posts one redemption. Without a userId it redeems for the session's own user;
    /// passing another id lets a test set the form against the session.
    /// </summary>
    private static async Task<GiftCodeAnswer> RedeemAsync(PlatformFixture server, SessionAnswer session, string code, bool signed, string? userId = null)
    {
        // Taken from the server's test clock, not the machine's, and written with invariant
        // digits; the same string goes into the signature and the form.
        var timestamp = server.Clock.Now.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        userId ??= session.UserId;
        // The signed values must match the form fields below one for one, including game "1001"
        // and mp_id 103, or even the right suffix gives a bad signature. An unsigned call differs
        // in the suffix alone.
        var sign = Signatures.GiftCodeSign(Signatures.GiftCodeSigningText(code, "1001", 103, timestamp, userId,
            signed ? SharedSecrets.DefaultGiftCodeSuffix : "guessed"));
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["code"] = code, ["game_id"] = "1001", ["mp_id"] = "103", ["timestamp"] = timestamp, ["user_id"] = userId, ["sign"] = sign,
        });
        return await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Routes.GiftCodeRedeem, session.AccessKey, form), PlatformJson.Default.GiftCodeAnswer);
    }

    /// <summary>
    /// Group 1 is the value of a "name" pair. It expects compact JSON with no blank after the
    /// colon, and stops at the first quote.
    /// </summary>
    [GeneratedRegex("\"name\":\"([^\"]+)\"")]
    private static partial Regex NameField();
}
