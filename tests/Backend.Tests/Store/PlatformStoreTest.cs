/*
 * Tests PlatformStore directly, without HTTP, on the store kinds that StoreKind.Both yields, so
 * the databases must behave alike. Most tests open a Scope, which holds a store and its folder and
 * cleans both up, then call the store and check return values and rows. The recurring theme is
 * that a change which may happen once reports success once and then false or null, even when
 * callers race. The migration test manages its stores by hand because it reopens one database
 * several times.
 */
using Backend.Platform.Store;

namespace Backend.Tests.Store;

/// <summary>
/// Classes in this xUnit collection share one Postgres fixture and do not run in parallel with each
/// other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PlatformStoreTest(PostgresFixture postgres)
{
    /// <summary>
    /// A fixed instant passed into the store calls, so stamps and expiry can be compared exactly
    /// and do not depend on the machine's clock.
    /// </summary>
    private const long Now = 1_800_000_000_000;

    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Every_schema_step_is_applied_once_even_when_several_processes_start_together(string kind)
    {
        // Opens a store to obtain a folder and connection, then closes it; the four openings below
        // reuse that database.
        var (store, folder, connection) = await StoreKind.OpenAsync(kind, postgres);
        await store.DisposeAsync();
        try
        {
            // Servers starting at once on the same database: each runs the migration, none fails, none repeats a step.
            var again = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => PlatformStore.OpenAsync(connection, folder))));
            foreach (var opened in again)
            {
                // The applied steps must read 1 to the number of migrations, in order; a step
                // recorded twice or left out would break the comparison.
                Assert.Equal(Enumerable.Range(1, Migrations.All.Length), await opened.AppliedMigrationsAsync());
                await opened.DisposeAsync();
            }
        }
        finally
        {
            // The stores are closed by now, so just the folder remains to be removed.
            StoreKind.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// The pair of kind and name is unique across accounts, both when an account is created with it
    /// and when it is added to an existing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task A_credential_belongs_to_one_account(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;

        var user = await store.CreateAccountAsync("guest", "device-1", null, Now);
        Assert.NotNull(user);
        // A taken credential gives null and not an exception, so callers have to check the
        // returned id.
        Assert.Null(await store.CreateAccountAsync("guest", "device-1", null, Now));
        Assert.Equal(user, (await store.FindCredentialAsync("guest", "device-1"))!.UserId);

        var other = await store.CreateAccountAsync("guest", "device-2", null, Now);
        Assert.False(await store.AddCredentialAsync(other!, "guest", "device-1", null, Now));
        // Stamped one later than the first credential, which fits the order expected on the next
        // line.
        Assert.True(await store.AddCredentialAsync(user!, "facebook", "fb-1", null, Now + 1));
        Assert.Equal(["guest", "facebook"], (await store.GetCredentialsAsync(user!)).Select(c => c.Kind));
        // Three creations were tried and two accounts exist, so the refused one left no account
        // without a credential behind.
        Assert.Equal(2, await store.CountAsync(StoreTable.Accounts));
    }

    /// <summary>
    /// Deletion keeps the account and session rows and stamps them, but removes the credential so
    /// that the name is free again.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Deleting_an_account_frees_its_credentials_and_ends_its_sessions(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;
        var user = (await store.CreateAccountAsync("qplaccount", "ann", "hash", Now))!;
        await store.InsertSessionAsync(Session("s1", user, Now + 1000));

        await store.DeleteAccountAsync(user, Now + 10);

        Assert.Null(await store.FindCredentialAsync("qplaccount", "ann"));
        // The session ends with the same stamp as the account, Now + 10, although its own expiry
        // was still ahead.
        Assert.Equal(Now + 10, (await store.GetSessionAsync("s1"))!.RevokedAt);
        Assert.Equal(Now + 10, (await store.GetAccountAsync(user))!.DeletedAt);
        Assert.NotNull(await store.CreateAccountAsync("qplaccount", "ann", "hash2", Now + 20));
    }

    /// <summary>
    /// Sets up one session for each reason to be left out: expired, ended, or owned by someone
    /// else. Just "live" may remain for u1.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Only_the_owner_ends_a_session_and_live_sessions_leave_out_ended_and_expired_ones(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;
        await store.InsertSessionAsync(Session("live", "u1", Now + 1000));
        await store.InsertSessionAsync(Session("old", "u1", Now - 1));
        await store.InsertSessionAsync(Session("ended", "u1", Now + 1000));
        await store.InsertSessionAsync(Session("theirs", "u2", Now + 1000));

        // The owner is part of the condition: u1 cannot end a session of u2, and the last line
        // confirms that the row was not touched.
        Assert.False(await store.RevokeSessionAsync("theirs", "u1", Now));
        Assert.True(await store.RevokeSessionAsync("ended", "u1", Now));
        // Ending a session twice gives false the second time, so true means that this very call
        // ended it.
        Assert.False(await store.RevokeSessionAsync("ended", "u1", Now));

        Assert.Equal(["live"], (await store.GetLiveSessionsAsync("u1", Now)).Select(s => s.SessionId));
        Assert.Null((await store.GetSessionAsync("theirs"))!.RevokedAt);
    }

    /// <summary>
    /// An order goes from created to paid to granted, and each step succeeds only from the state
    /// before it and for the order's own user.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task A_paid_order_is_granted_once_however_many_requests_race_for_it(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;
        await store.InsertOrderAsync(new OrderRow
        {
            OrderId = "o1", UserId = "u1", ProductId = "gems", PriceMicros = 990_000, Currency = "USD", Payload = "p", State = "created", CreatedAt = Now,
        });

        // Not yet paid, so there is nothing to grant.
        Assert.False(await store.GrantOrderAsync("o1", "u1", Now));
        Assert.False(await store.MarkOrderPaidAsync("o1", "u2", Now));
        Assert.True(await store.MarkOrderPaidAsync("o1", "u1", Now));

        // Sixteen grants started on pool threads compete for one paid order. Exactly one may
        // return true, so checking the state and changing it must act as one step in the database.
        var grants = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => store.GrantOrderAsync("o1", "u1", Now + i))));

        Assert.Single(grants, g => g);
        var order = (await store.GetOrderAsync("o1"))!;
        Assert.Equal("granted", order.State);
        Assert.Equal(["o1"], (await store.GetGrantedOrdersAsync("u1")).Select(o => o.OrderId));
        Assert.Empty(await store.GetGrantedOrdersAsync("u2"));
    }

    /// <summary>
    /// Both are keyed by user: a repeat by u1 is refused, while u2 is not affected.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Gift_codes_and_surveys_are_taken_once_per_user(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;

        Assert.True(await store.RedeemGiftCodeAsync("WELCOME", "u1", Now));
        Assert.False(await store.RedeemGiftCodeAsync("WELCOME", "u1", Now));
        Assert.True(await store.RedeemGiftCodeAsync("WELCOME", "u2", Now));

        Assert.True(await store.SubmitSurveyAsync("u1", "s", "{}", Now));
        Assert.False(await store.SubmitSurveyAsync("u1", "s", "{\"a\":1}", Now));
        // The second submission was refused, so the first answers must still stand and not be
        // overwritten.
        Assert.Equal("{}", (await store.GetSurveyAsync("u1", "s"))!.Answers);
        Assert.Null(await store.GetSurveyAsync("u2", "s"));
    }

    /// <summary>
    /// A flow is completed once and its ticket consumed once, each later try getting false or null.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task A_browser_login_ticket_is_used_once(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;
        await store.InsertPassportFlowAsync(new PassportFlowRow { RequestId = "r", SecretHash = "h", CreatedAt = Now, ExpiresAt = Now + 60_000 });

        Assert.True(await store.CompletePassportFlowAsync("r", "ann", null, "u1", "ticket", Now));
        // Completing a finished flow must not swap its user: the ticket on the next line still
        // leads to u1, not u2.
        Assert.False(await store.CompletePassportFlowAsync("r", "eve", null, "u2", "other", Now));
        Assert.Equal("u1", (await store.ConsumePassportTicketAsync("ticket", Now))!.UserId);
        Assert.Null(await store.ConsumePassportTicketAsync("ticket", Now));
    }

    /// <summary>
    /// The player's own opening message is not counted, so three messages give two unread.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Support_replies_count_as_unread_until_the_player_opens_the_ticket(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;
        await store.InsertTicketAsync(
            new TicketRow { TicketId = "t1", UserId = "u1", Subject = "Lost gems", Status = "open", CreatedAt = Now, UpdatedAt = Now },
            new TicketMessageRow { MessageId = "m1", TicketId = "t1", Author = "player", Body = "Help", CreatedAt = Now });
        // The last argument becomes the ticket's status in the same call, which the final line of
        // this test reads back.
        await store.InsertMessageAsync(new TicketMessageRow { MessageId = "m2", TicketId = "t1", Author = "support", Body = "On it", CreatedAt = Now + 1 }, "answered");
        await store.InsertMessageAsync(new TicketMessageRow { MessageId = "m3", TicketId = "t1", Author = "support", Body = "Done", CreatedAt = Now + 2 }, "answered");

        Assert.Equal(2, await store.CountUnreadAsync("u1"));
        Assert.Equal(0, await store.CountUnreadAsync("u2"));
        Assert.Equal(2, (await store.GetTicketsAsync("u1")).Single().Unread);

        // The read mark is later than both replies, which brings the count to zero. It does not
        // alter the status or the messages.
        await store.MarkTicketReadAsync("t1", Now + 3);
        Assert.Equal(0, await store.CountUnreadAsync("u1"));
        Assert.Equal(["m1", "m2", "m3"], (await store.GetMessagesAsync("t1")).Select(m => m.MessageId));
        Assert.Equal("answered", (await store.GetTicketAsync("t1"))!.Status);
    }

    /// <summary>
    /// Saving merges by key: agreement 1 moves from "1.0" to "1.1", while agreement 2, missing from
    /// the second call, keeps "1.0". The consent entry is replaced, so a single row with Granted
    /// false remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Signing_again_replaces_the_version_and_the_consent_choice(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;
        await store.SaveSignaturesAsync("u1", 3, [(1, "1.0"), (2, "1.0")], [("GOOGLE_ANALYTICS_SDK", true)], Now);
        await store.SaveSignaturesAsync("u1", 3, [(1, "1.1")], [("GOOGLE_ANALYTICS_SDK", false)], Now + 1);

        var signatures = await store.GetSignaturesAsync("u1");
        Assert.Equal([(1L, "1.1"), (2L, "1.0")], signatures.Select(s => (s.AgreementId, s.Version)));
        Assert.False(Assert.Single(await store.GetConsentsAsync("u1")).Granted);
        Assert.Empty(await store.GetSignaturesAsync("u2"));
    }

    /// <summary>
    /// Writes from 64 tasks at once, so contention that the store does not absorb would surface as
    /// an exception and fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task Many_clients_making_accounts_at_once_all_succeed(string kind)
    {
        await using var scope = await Scope.OpenAsync(kind, postgres);
        var store = scope.Store;

        var users = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(async () =>
        {
            var user = (await store.CreateAccountAsync("guest", "device-" + i, null, Now))!;
            await store.InsertSessionAsync(Session("s" + i, user, Now + 1000));
            // Reads the session back right after writing it; a session that belongs to the wrong
            // user turns into null and lowers the count below.
            return (await store.GetSessionStateAsync("s" + i))!.UserId == user ? user : null;
        })));

        // Reaches 64 only if every task returned an id and no two ids are the same.
        Assert.Equal(64, users.Distinct().Count(u => u is not null));
        Assert.Equal(64, await store.CountAsync(StoreTable.Sessions));
    }

    /// <summary>
    /// Builds a session that is not ended; tests vary the expiry, where a value below Now means it
    /// has already run out.
    /// </summary>
    private static SessionRow Session(string id, string user, long expires) => new()
    {
        SessionId = id, UserId = user, DeviceId = "d", DeviceName = "Desk", LoginType = "guest", CreatedAt = Now - 10, ExpiresAt = expires,
    };

    /// <summary>
    /// Ties a store to its folder, so that "await using" cleans up even when an assertion fails.
    /// </summary>
    private sealed class Scope : IAsyncDisposable
    {
        private string _folder = "";

        public PlatformStore Store { get; private set; } = null!;

        public static async Task<Scope> OpenAsync(string kind, PostgresFixture postgres)
        {
            var (store, folder, _) = await StoreKind.OpenAsync(kind, postgres);
            return new Scope { Store = store, _folder = folder };
        }

        public async ValueTask DisposeAsync()
        {
            // The store closes first, since deleting the folder can fail while a database file in
            // it is still open.
            await Store.DisposeAsync();
            StoreKind.DeleteFolder(_folder);
        }
    }
}
