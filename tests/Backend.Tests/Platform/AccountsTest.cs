/*
 * Drives the account routes over HTTP against a fresh PlatformFixture per test: guest, provider
 * and password logins, binding, revoking, expiry and deletion. A typical test gets a session from
 * the fixture, passes its access key to later calls and compares user ids or error codes. Where
 * the answer alone proves too little, the test looks into the store or the data folder directly.
 * Settings are overridden at start and time is moved through the fixture's clock, so no test waits
 * for real time to pass.
 */
using System.Net;
using Backend.Platform.Store;
using Backend.Tests.Store;
using Platform.Contracts;

namespace Backend.Tests.Platform;

[Collection(PostgresCollection.Name)]
public sealed class AccountsTest(PostgresFixture postgres)
{
    /// <summary>
    /// Runs once for each store kind in StoreKind.Both, so the behaviour may not depend on the
    /// database behind it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task An_external_account_bound_on_one_device_logs_in_to_the_same_user_on_another(string kind)
    {
        await using var server = await PlatformFixture.StartAsync(kind, postgres);
        var guest = await server.GuestAsync("device-aaaaaaaa");
        var google = await server.IdentityAsync("google", "ann@example.com");

        // Asked before the bind, from the second device: the token is accepted, but its provider
        // account belongs to no user yet.
        var check = await server.ReadAsync(await server.PostAsync(Routes.ThirdPartyCheck,
            new ThirdPartyRequest(LoginTypes.GooglePlus, google.IdToken, "device-bbbbbbbb", "Laptop"), PlatformJson.Default.ThirdPartyRequest),
            PlatformJson.Default.CandidateAnswer);
        Assert.False(check.Bound);

        var bind = await server.ReadAsync(await server.PostAsync(Routes.AccountBind, new BindRequest(LoginTypes.GooglePlus, google.IdToken),
            PlatformJson.Default.BindRequest, guest.AccessKey), PlatformJson.Default.BindAnswer);
        // Binding attaches the provider account to the guest's user and does not create or switch
        // to another one.
        Assert.Equal(guest.UserId, bind.UserId);

        // A fresh token of the same provider account, as the second device's native layer would fetch.
        var again = await server.IdentityAsync("google", "ann@example.com");
        var login = await server.ReadAsync(await server.PostAsync(Routes.ThirdPartyLogin,
            new ThirdPartyRequest(LoginTypes.GooglePlus, again.IdToken, "device-bbbbbbbb", "Laptop"), PlatformJson.Default.ThirdPartyRequest),
            PlatformJson.Default.SessionAnswer);
        // The token and the device are both new, so only the provider account itself can lead back
        // to the guest's user.
        Assert.Equal(guest.UserId, login.UserId);
        Assert.True(login.Bound);
        // The subject of the first token is compared with the login made by the second, so it must
        // stay the same across tokens of one account.
        Assert.Equal(google.Subject, login.ThirdPlatformId);

        var devices = await server.ReadAsync(await server.SendAsync(HttpMethod.Get, Routes.SessionDevices, login.AccessKey), PlatformJson.Default.DevicesAnswer);
        // Sorted because the order of the answer is not part of the check. The guest's session and
        // the new login must both be listed.
        Assert.Equal(["Laptop", "Test desk"], devices.Devices.Select(d => d.DeviceName).Order());
        // Current follows the access key that asks, here the one from the laptop's login.
        Assert.True(devices.Devices.Single(d => d.DeviceName == "Laptop").Current);
    }

    [Theory]
    [InlineData("apple", LoginTypes.GooglePlus, "an Apple token offered as a Google one")]
    [InlineData("google", "steam", "a login type without a provider")]
    public async Task Identity_tokens_of_another_provider_or_type_are_refused(string provider, string loginType, string why)
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        // The token is one the fixture issued for the named provider, so the refusal must come
        // from how it is paired with the login type.
        var token = await server.IdentityAsync(provider, "ann");

        var response = await server.PostAsync(Routes.ThirdPartyCreate, new ThirdPartyRequest(loginType, token.IdToken, "device-cccccccc", ""),
            PlatformJson.Default.ThirdPartyRequest);

        Assert.True(response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest, why);
        // The refusal has to come before an account is created. An error answer alone would not
        // show that.
        Assert.Equal(0, await server.Store.CountAsync(StoreTable.Accounts));
    }

    [Fact]
    public async Task A_credential_bound_to_another_user_is_reported_with_that_user()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var facebook = await server.IdentityAsync("facebook", "ben");
        // Gives the Facebook account an owner first, which is what makes the guest's bind below a
        // conflict.
        var owner = await server.ReadAsync(await server.PostAsync(Routes.ThirdPartyCreate,
            new ThirdPartyRequest(LoginTypes.Facebook, facebook.IdToken, "device-dddddddd", ""), PlatformJson.Default.ThirdPartyRequest),
            PlatformJson.Default.SessionAnswer);
        var guest = await server.GuestAsync();

        var error = await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.AccountBind, new BindRequest(LoginTypes.Facebook, facebook.IdToken),
            PlatformJson.Default.BindRequest, guest.AccessKey), 409);

        Assert.Equal(ErrorCodes.AlreadyBound, error.Code);
        // The error carries the id of the user who already holds the credential, not that of the
        // caller.
        Assert.Equal(owner.UserId, error.UserId);
    }

    [Theory]
    [MemberData(nameof(StoreKind.Both), MemberType = typeof(StoreKind))]
    public async Task A_session_ends_at_its_expiry_and_when_it_is_invalidated(string kind)
    {
        // The "with" expression changes this one setting and leaves the others as the fixture has
        // them.
        await using var server = await PlatformFixture.StartAsync(kind, postgres, s => s with { SessionLifetime = TimeSpan.FromHours(1) });
        var first = await server.GuestAsync("device-eeeeeeee");
        // A second login from the same device gives a second session of the same user. It has to
        // be the same user, as a session can only be revoked by its own user's key.
        var second = await server.ReadAsync(await server.PostAsync(Routes.GuestLogin, new DeviceRequest("device-eeeeeeee", "Other"),
            PlatformJson.Default.DeviceRequest), PlatformJson.Default.SessionAnswer);
        // Shows the first key working before the revoke, so the 401 after it can only come from
        // the revoke.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Routes.Session, first.AccessKey)).StatusCode);

        await server.ReadAsync(await server.SendAsync(HttpMethod.Post, Routes.With(Routes.SessionRevoke, first.SessionId), second.AccessKey),
            PlatformJson.Default.StoredAnswer);
        var ended = await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Get, Routes.Session, first.AccessKey), 401);
        Assert.Equal((ErrorCodes.SessionInvalid, ErrorCodes.BaseSession), (ended.Code, ended.BaseCode));

        // Moves the server's clock by the whole one-hour lifetime. The second session was never
        // revoked, so its refusal is due to time alone, and the code must be SessionExpired rather
        // than SessionInvalid.
        server.Clock.Now += TimeSpan.FromHours(1);
        var expired = await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Get, Routes.Session, second.AccessKey), 401);
        Assert.Equal((ErrorCodes.SessionExpired, ErrorCodes.BaseSession), (expired.Code, expired.BaseCode));
    }

    [Fact]
    public async Task A_deleted_account_loses_its_sessions_and_its_device()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync("device-ffffffff");

        await server.ReadAsync(await server.SendAsync(HttpMethod.Delete, Routes.Account, guest.AccessKey), PlatformJson.Default.StoredAnswer);

        await PlatformFixture.ErrorAsync(await server.SendAsync(HttpMethod.Get, Routes.Session, guest.AccessKey), 401);
        // The device id is asked about again after the deletion. If it still pointed to the
        // deleted user, Bound would be true.
        var check = await server.ReadAsync(await server.PostAsync(Routes.GuestCheck, new DeviceRequest("device-ffffffff", ""),
            PlatformJson.Default.DeviceRequest), PlatformJson.Default.CandidateAnswer);
        Assert.False(check.Bound);
    }

    [Fact]
    public async Task Passwords_are_stored_hashed_and_attempts_are_limited_per_address()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres, s => s with { PasswordAttemptsPerMinute = 3 });
        var registered = await server.ReadAsync(await server.PostAsync(Routes.PassportRegister,
            new PassportRequest("Ann", "correct horse", "device-gggggggg", ""), PlatformJson.Default.PassportRequest), PlatformJson.Default.SessionAnswer);

        // Registered as "Ann" and found as "ann", so the name is stored in lower case. Reading the
        // store directly is the only way here to see the secret.
        var stored = (await server.Store.FindCredentialAsync(LoginTypes.QplAccount, "ann"))!;
        // The prefix pins the stored form: another scheme name or number in front of the hash
        // fails here.
        Assert.StartsWith("pbkdf2-sha256$600000$", stored.Secret);
        Assert.DoesNotContain("correct horse", stored.Secret);

        // A wrong password also counts as an attempt, so the order and number of the passport
        // calls in this test matter for the limit at the end.
        var wrong = await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.PassportLogin,
            new PassportRequest("ann", "wrong horse", "device-gggggggg", ""), PlatformJson.Default.PassportRequest), 401);
        Assert.Equal(ErrorCodes.WrongPassword, wrong.Code);
        // The third spelling of the name must reach the same user, so a login ignores its case.
        var right = await server.ReadAsync(await server.PostAsync(Routes.PassportLogin,
            new PassportRequest("ANN", "correct horse", "device-gggggggg", ""), PlatformJson.Default.PassportRequest), PlatformJson.Default.SessionAnswer);
        Assert.Equal(registered.UserId, right.UserId);

        // The password is right, so only the limit can refuse this call. It is the fourth passport
        // call and the third login, against a limit of 3, so an added or removed call above
        // changes the result.
        var limited = await PlatformFixture.ErrorAsync(await server.PostAsync(Routes.PassportLogin,
            new PassportRequest("ann", "correct horse", "device-gggggggg", ""), PlatformJson.Default.PassportRequest), 429);
        Assert.Equal(ErrorCodes.RateLimited, limited.Code);
        Assert.Contains("login attempts", limited.Message, StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_signing_key_is_made_once_readable_by_its_owner_only_and_kept_across_restarts()
    {
        await using var server = await PlatformFixture.StartAsync(StoreKind.Sqlite, postgres);
        var guest = await server.GuestAsync();
        var key = Path.Combine(server.DataFolder, "platform-signing.key");

        // Compares the whole mode, so one extra bit for the group or for others fails. Unix file
        // modes do not exist on Windows, hence the platform attribute.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var before = File.ReadAllBytes(key);

        // The bytes are read before the stop and compared after the start, so a key made anew at
        // startup would show.
        await server.StopServerAsync();
        await server.StartServerAsync();

        Assert.Equal(before, File.ReadAllBytes(key));
        // The access key was issued before the restart, so accepting it shows that the kept
        // signing key is really used and sessions outlive the server.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, Routes.Session, guest.AccessKey)).StatusCode);
    }
}
