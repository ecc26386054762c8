/*
 * Captures the console while a player registers, logs in, buys, gets a support reply and hits a
 * server error, then searches the captured text for secrets. The server runs inside the test
 * process, so redirecting Console.Out and Console.Error catches what it writes there. Secrets are
 * gathered in a list as the scenario produces them and are all checked at the end.
 */
using System.Net;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

/// <summary>Everything the server writes while players log in, buy and get support, and while a request fails.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SecretsInLogsTest(PostgresFixture postgres)
{
    private const string Password = "correct-horse-battery-9";
    /// <summary>
    /// Must equal the key PlatformFixture puts in the settings, or the staff reply below would not
    /// get its OK.
    /// </summary>
    private const string StaffKey = "staff-key-for-tests";

    [Fact]
    public async Task No_password_session_receipt_staff_key_or_signing_key_reaches_the_server_log()
    {
        var log = new StringWriter();
        // The console belongs to the whole process, so the former writers are kept and put back in
        // the finally block.
        var (output, error) = (Console.Out, Console.Error);
        var secrets = new List<string> { Password, StaffKey };
        try
        {
            // Redirected before the server starts, so its startup output is searched as well.
            Console.SetOut(TextWriter.Synchronized(log));
            Console.SetError(TextWriter.Synchronized(log));
            // Scoped to the try block, so the server is shut down, and its last output captured,
            // before the console is restored.
            await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
            var signingKey = await File.ReadAllBytesAsync(Path.Combine(server.DataFolder, "platform-signing.key"));
            // The key is raw bytes, which a text search cannot look for, so its Base64 and
            // hexadecimal forms stand for it.
            secrets.Add(Convert.ToBase64String(signingKey));
            secrets.Add(Convert.ToHexString(signingKey));

            var registered = await server.ReadAsync(await server.PostAsync(Routes.PassportRegister, new PassportRequest("fern", Password, "device-66666666", "Desk"),
                PlatformJson.Default.PassportRequest), PlatformJson.Default.SessionAnswer);
            // The wrong password is the right one plus a letter, so logging the failed attempt
            // would also reveal the string searched for.
            await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.PassportLogin, new PassportRequest("fern", Password + "x", "device-66666666", "Desk"),
                PlatformJson.Default.PassportRequest), 401);
            var session = await server.ReadAsync(await server.PostAsync(Routes.PassportLogin, new PassportRequest("fern", Password, "device-66666666", "Desk"),
                PlatformJson.Default.PassportRequest), PlatformJson.Default.SessionAnswer);
            // Registration and login each return an access key, and both are searched for.
            secrets.AddRange([registered.AccessKey, session.AccessKey]);

            var order = await server.ReadAsync(await server.PostAsync(Routes.Orders, new OrderRequest("gems_100", "slot-1"), PlatformJson.Default.OrderRequest,
                session.AccessKey), PlatformJson.Default.OrderAnswer);
            var paid = await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Routes.With(Routes.OrderPay, order.OrderId), session.AccessKey),
                PlatformJson.Default.PaymentAnswer);
            // Noted before the receipt is handed in, the step where the server handles it.
            secrets.Add(paid.Receipt);
            await server.ReadAsync(await server.PostAsync(Routes.Receipts, new ReceiptRequest(paid.Receipt), PlatformJson.Default.ReceiptRequest,
                session.AccessKey), PlatformJson.Default.GrantAnswer);

            var ticket = await server.ReadAsync(await server.PostAsync(Routes.Tickets, new TicketRequest("Gems", "Where are they?"),
                PlatformJson.Default.TicketRequest, session.AccessKey), PlatformJson.Default.TicketAnswer);
            // Built by hand because staff identify themselves with a header of their own, while
            // the fixture's helpers only set a bearer token.
            var reply = new HttpRequestMessage(HttpMethod.Post, Routes.With(Routes.StaffTicketReply, ticket.Ticket.TicketId))
            {
                Content = PlatformFixture.Json("{\"body\": \"Granted.\"}"),
            };
            reply.Headers.Add("X-Staff-Key", StaffKey);
            Assert.Equal(HttpStatusCode.OK, (await server.Http.SendAsync(reply)).StatusCode);

            // A failure inside a handler is the one thing the service writes about a request.
            await File.WriteAllTextAsync(Path.Combine(server.ContentRoot, "config", "surveys.json"), "{ broken");
            // The configuration file was broken just above, after startup, so this request is the
            // one that fails; the 500 confirms it.
            await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Get, Routes.With(Routes.SurveyStatus, "spring"), session.AccessKey), 500);
        }
        finally
        {
            // Runs after a failed step too, so later tests do not write into this log.
            Console.SetOut(output);
            Console.SetError(error);
        }

        var text = log.ToString();
        // Shows that the capture worked: an empty log would pass the search for secrets without
        // proving anything.
        Assert.Contains("failed", text, StringComparison.Ordinal);
        // Each secret must be absent as an exact, case-sensitive piece of text anywhere in the
        // log.
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, text, StringComparison.Ordinal));
    }
}
