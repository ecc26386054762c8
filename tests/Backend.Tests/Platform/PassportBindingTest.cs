/*
 * Takes an account name through the browser login and binds it to a guest session.
 * BrowserLoginAsync opens a request, submits the page's form and returns a ticket, which the test
 * posts with the guest's access key. One test follows a successful binding, then a spent ticket, a
 * second name and a direct login; the other tries to bind a name that already belongs to a
 * different user. Each test starts its own server, so the names never meet.
 */
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

/// <summary>A signed-in player gives their account a name and password through the browser login.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PassportBindingTest(PostgresFixture postgres)
{
    /// <summary>
    /// Used for the browser form and for the direct login alike; the two must match for the login
    /// to find the account.
    /// </summary>
    private const string Password = "tulip-garden-77";

    /// <summary>
    /// Runs the whole scenario once for each store kind that StoreKind.Both supplies.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task A_name_made_in_the_browser_binds_to_the_signed_in_user_once_and_logs_in_to_them(string kind)
    {
        await using var server = await PlatformFixture.StartAsync(kind, postgres);
        var guest = await server.GuestAsync();
        var ticket = await BrowserLoginAsync(server, "dana", "create");

        var bound = await server.ReadAsync(await server.PostAsync(Routes.AccountBindPassport, ticket, PlatformJson.Default.PassportTicketRequest, guest.AccessKey),
            PlatformJson.Default.BindAnswer);
        // The user id must stay the guest's own: binding adds a way to log in and does not move
        // the player to another user.
        Assert.Equal((guest.UserId, LoginTypes.QplAccount), (bound.UserId, bound.LoginType));

        // The ticket is spent; a second name for the same user is refused.
        await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.AccountBindPassport, ticket, PlatformJson.Default.PassportTicketRequest, guest.AccessKey), 404);
        // A fresh name with an unspent ticket, so that the user's existing binding is the only
        // thing left to refuse.
        var second = await BrowserLoginAsync(server, "dana2", "create");
        var taken = await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.AccountBindPassport, second, PlatformJson.Default.PassportTicketRequest,
            guest.AccessKey), 409);
        // The status alone would not tell the cases apart, since a name bound to someone else is
        // also answered with 409.
        Assert.Equal(ErrorCodes.LoginTypeTaken, taken.Code);

        // Logs in without the browser and from a device not used before, so only the name and
        // password can lead back to the guest.
        var login = await server.ReadAsync(await server.PostAsync(Routes.PassportLogin, new PassportRequest("dana", Password, "device-44444444", "Laptop"),
            PlatformJson.Default.PassportRequest), PlatformJson.Default.SessionAnswer);
        Assert.Equal(guest.UserId, login.UserId);
    }

    [Fact]
    public async Task Signing_in_to_an_existing_name_cannot_bind_it_to_another_user()
    {
        // The PostgreSQL fixture is only passed along; for this kind StartAsync creates no
        // database in it.
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var owner = await server.GuestAsync();
        await server.ReadAsync(await server.PostAsync(Routes.AccountBindPassport, await BrowserLoginAsync(server, "erin", "create"),
            PlatformJson.Default.PassportTicketRequest, owner.AccessKey), PlatformJson.Default.BindAnswer);
        var other = await server.GuestAsync();

        // The password is right and the sign-in succeeds, so the refusal comes from the binding
        // and not from the login.
        var refused = await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.AccountBindPassport, await BrowserLoginAsync(server, "erin", "signin"),
            PlatformJson.Default.PassportTicketRequest, other.AccessKey), 409);

        // The error also names the user who holds the binding, here the owner and not the caller.
        Assert.Equal((ErrorCodes.AlreadyBound, owner.UserId), (refused.Code, refused.UserId));
        // Reads the second guest's profile back to show that the refused call left no binding
        // behind.
        var profile = await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.AccountProfile, other.AccessKey), PlatformJson.Default.UserProfileAnswer);
        Assert.DoesNotContain(profile.Bindings, b => b.LoginType == LoginTypes.QplAccount);
    }

    /// <summary>The browser login's page filled in and submitted; the ticket the game then hands in.</summary>
    private static async Task<PassportTicketRequest> BrowserLoginAsync(PlatformFixture server, string name, string action)
    {
        // The answer has two parts: the request id goes into the form, while the secret skips the
        // page and is used only in the ticket.
        var flow = await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Routes.PassportRequests), PlatformJson.Default.PassportFlowAnswer);
        var submitted = await server.Http.PostAsync(Routes.PassportPage, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["request"] = flow.RequestId, ["username"] = name, ["password"] = Password, ["action"] = action,
        }));
        // The page's text becomes the failure message, so a rejected form explains itself here and
        // not later as a bad ticket.
        Assert.True(submitted.IsSuccessStatusCode, await submitted.Content.ReadAsStringAsync());
        return new PassportTicketRequest(flow.RequestId, flow.Secret, "device-55555555", "Desk");
    }
}
