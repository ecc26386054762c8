/*
 * Runs the login manager's flows against the service: relogin after an invalid session, switching
 * players, binding accounts, and the failures of each. Tests call Start for a logged-out,
 * initialized run, usually log in with QuickLogin, and then trigger an action whose result arrives
 * some frames later. FacadeRun records those results in lists such as LoginSuccesses, Binds and
 * Confirms, and StepUntil waits on them. Because the lists only grow during a test, the expected
 * counts build on the steps before. Two theories at the end check conversions and profile rules
 * without a run.
 */
using Backend.Faults;
using QPL.Core;
using QPL.Modules.Account;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;
using static Sorvane.Core.Util.GameEnum;

namespace Sorvane.Sdk.Tests;

/// <summary>Login, relogin, account switching and binding through the login manager, end to end against the service.</summary>
public sealed class AppSdkLoginManagerTest : IDisposable
{
    private FacadeRun _run = null!;

    /// <summary>
    /// The conversion and profile theories never call Start, so there may be no run to dispose.
    /// </summary>
    public void Dispose() => _run?.Dispose();

    [Fact]
    public void A_bound_google_account_relogs_in_and_switching_between_two_players_keeps_their_records_apart()
    {
        Start();
        var first = _run.QuickLogin().UserId;
        _run.StoreUid(first);

        _run.Login.BindGoogleAccount();
        // Binding answers in a later frame, so the wait is on the list's length, and the entry is
        // read only after that.
        _run.Run.StepUntil(() => _run.Binds.Count == 1, "the bind");
        Assert.Equal(new FacadeRun.Bind(QPLLoginType.GooglePlus, true, false, first, "", null), _run.Binds[0]);
        var profile = LoadProfile();
        Assert.True(profile.SecurityHighLevel);
        // The two dictionaries are keyed differently: third-party bindings by login type, guest
        // bindings by device id. The guest login of QuickLogin therefore shows up under this
        // device's id.
        Assert.Equal([QPLLoginType.GooglePlus], profile.ProfileDic.Keys);
        Assert.Equal([SdkEnvironment.Current.DeviceId], profile.GuestProfileDic.Keys);
        var firstNews = News();

        // The session becomes invalid while playing: the player logs in again with the bound Google account.
        var restarts = 0;
        // The call itself drops the session and raises the relogin screen, which the next two
        // lines check before any login. The callbacks stay registered and are answered once a
        // relogin ends.
        _run.Login.OnSessionInvalidated(() => restarts++, (_, _) => Assert.Fail("the relogin failed"));
        Assert.Equal(1, _run.ReloginUis);
        Assert.Null(_run.Facade.Session);
        _run.Login.LoginGoogleAccount();
        _run.Run.StepUntil(() => restarts == 1, "the relogin");
        Assert.Equal([(LoginAction.Relogin, false)], _run.LoginSuccesses);
        Assert.Equal((first, QPLLoginType.GooglePlus), (_run.Facade.Session!.UserId, _run.Facade.Session.LoginType));
        var secondNews = News();
        // The player is the same as before, so the changed address comes from the new session and
        // not from another user id.
        Assert.NotEqual(firstNews, secondNews);

        // Another Google account with no player yet: the player is offered a new one and switches to it.
        _run.Run.UseAccount("ben");
        // The action decides how the next login is treated: as a switch it asks for confirmation
        // and is reported as LoginAction.Switch, where the login before counted as a relogin.
        _run.Login.SetLoginActionType(LoginAction.Switch);
        _run.Login.LoginGoogleAccount();
        Confirm(Localization.GetBuildInLocalizeString("Account_Thirdparty_No_Bind"));
        _run.Run.StepUntil(() => _run.LoginSuccesses.Count == 2, "the switch");
        var second = _run.Facade.Session!.UserId;
        Assert.NotEqual(first, second);
        Assert.Equal((LoginAction.Switch, false), _run.LoginSuccesses[1]);
        // The first player's loaded profile must not stay visible after the switch.
        Assert.Null(_run.Login.UserProfile);
        Assert.NotEqual(secondNews, News());
        // This bind ties ben's Game Center account to the second player, which the conflict at the
        // end of the test depends on.
        _run.Login.BindGameCenterAccount();
        _run.Run.StepUntil(() => _run.Binds.Count == 2, "the second player's bind");
        Assert.True(_run.Binds[1].Success);

        // Back to the first player through this device's guest account: the confirmation names that player.
        _run.Login.LoginDeviceAccount();
        // The text is formatted with the first player's id, so waiting for it also proves that the
        // right player is named.
        Confirm(string.Format(Localization.GetBuildInLocalizeString("Account_Confirm_Login"), first));
        _run.Run.StepUntil(() => _run.LoginSuccesses.Count == 3, "the switch back");
        Assert.Equal((first, QPLLoginType.Guest), (_run.Facade.Session!.UserId, _run.Facade.Session.LoginType));

        // Ben's Game Center account is the second player's: binding it here reports whose it is and binds nothing.
        _run.Login.BindGameCenterAccount();
        _run.Run.StepUntil(() => _run.Binds.Count == 3, "the third bind");
        // The reported user id is the account's owner, the second player, although the session
        // belongs to the first.
        Assert.Equal((QPLLoginType.GameCenter, false, true, second), (_run.Binds[2].LoginType, _run.Binds[2].Success, _run.Binds[2].AlreadyBind, _run.Binds[2].UserId));
        Assert.Equal(Platform.Contracts.ErrorCodes.AlreadyBound, _run.Binds[2].Error!.Code);
        Assert.Equal(0, _run.Loading);
    }

    [Fact]
    public void A_server_that_drops_the_relogin_answer_reports_a_failure_and_keeps_no_half_session()
    {
        Start();
        _run.QuickLogin();
        QPLError? failure = null;
        var restarts = 0;
        _run.Login.OnSessionInvalidated(() => restarts++, (e, _) => failure = e);

        _run.Run.Faults.Add(new FaultRule("/api/accounts/guest/login", FaultKind.DropAnswer));
        _run.Login.LoginDeviceAccount();
        _run.Run.StepUntil(() => failure is not null, "the failure");
        // Both the specific code and the base code are compared, because a lost answer has to be
        // recognizable as a network failure in general too.
        Assert.Equal(ErrorCodes(Platform.Contracts.ErrorCodes.NetworkError, Platform.Contracts.ErrorCodes.BaseNetwork), ErrorCodes(failure!));
        Assert.Empty(_run.LoginSuccesses);
        Assert.Null(_run.Facade.Session);
        Assert.False(File.Exists(Path.Combine(SdkEnvironment.Current.SdkFolder, "session.json")));
        Assert.Equal(0, _run.Loading);

        // OnSessionInvalidated is not called again: the callbacks registered above must outlast a
        // failed attempt, so that the retry can still report the restart.
        _run.Login.LoginDeviceAccount();
        _run.Run.StepUntil(() => restarts == 1, "the second attempt");
        Assert.True(File.Exists(Path.Combine(SdkEnvironment.Current.SdkFolder, "session.json")));
    }

    [Fact]
    public void A_switch_whose_new_account_answer_is_lost_shows_the_error_and_tells_the_game()
    {
        Start();
        var user = _run.QuickLogin().UserId;
        QPLError? failed = null;
        // The handler may be given no error. A placeholder then takes its place, so that the wait
        // for a non-null value still ends.
        _run.Login.OnSwitchAccountFailed = e => failed = e ?? new QPLError("none");
        _run.Login.SetLoginActionType(LoginAction.Switch);
        _run.Run.UseAccount("cat");

        // The fault sits on creating the new player, which happens only after the confirmation, so
        // the sign-in and the question before it still work.
        _run.Run.Faults.Add(new FaultRule("/api/accounts/third-party/create", FaultKind.ServerError));
        _run.Login.LoginGoogleAccount();
        Confirm(Localization.GetBuildInLocalizeString("Account_Thirdparty_No_Bind"));
        _run.Run.StepUntil(() => failed is not null, "the failure");

        Assert.Equal(AppSDKManager.PlatformErrorReturnCode, Assert.Single(_run.ReturnCodes).Code);
        Assert.Equal(Platform.Contracts.ErrorCodes.ServerError, failed!.Code);
        Assert.Empty(_run.LoginSuccesses);
        // A failed switch leaves the old player logged in, unlike a failed relogin, after which
        // there is no session.
        Assert.Equal(user, _run.Facade.Session!.UserId);
    }

    [Fact]
    public void Switching_to_the_account_already_logged_in_only_says_so()
    {
        Start();
        _run.QuickLogin();
        _run.Login.SetLoginActionType(LoginAction.Switch);

        _run.Login.LoginDeviceAccount();
        _run.Run.StepUntil(() => _run.Confirms.Count == 1, "the notice");

        var notice = _run.Confirms[0];
        Assert.Equal((Localization.GetBuildInLocalizeString("Account_Already_Logged_In"), ConfirmType.OnlyConfirm), (notice.Content, notice.Type));
        // A login would be reported some frames later, so the test steps on before it asserts that
        // none came.
        _run.Run.Host.Step(10);
        Assert.Empty(_run.LoginSuccesses);
        Assert.Equal(0, _run.Loading);
    }

    [Fact]
    public void A_facebook_bind_whose_sign_in_fails_is_reported_once_and_a_bind_outside_the_game_does_nothing()
    {
        Start();
        _run.QuickLogin();
        GlobalVariable.IsInGame = false;
        _run.Login.BindGoogleAccount();
        // Outside the game the bind returns without calling back and without raising the loading
        // count.
        _run.Login.BindFacebookAccount((_, _) => Assert.Fail("called outside the game"));
        Assert.Equal(0, _run.Loading);

        GlobalVariable.IsInGame = true;
        var answers = new List<(bool, string)>();
        _run.Run.Faults.Add(new FaultRule("/api/identity/facebook/token", FaultKind.ServerError));
        _run.Login.BindFacebookAccount((ok, user) => answers.Add((ok, user)));
        _run.Run.StepUntil(() => answers.Count == 1, "the bind's answer");
        // The extra frames give a second answer time to arrive, which the single-element checks
        // below would then catch.
        _run.Run.Host.Step(10);

        Assert.Equal([(false, "")], answers);
        var bind = Assert.Single(_run.Binds);
        Assert.Equal((QPLLoginType.Facebook, false), (bind.LoginType, bind.Success));
        // The sign-in failed before the bind itself, so the reason is carried as text in
        // OtherError, while the caller's callback gets only false and an empty user.
        Assert.NotEmpty(bind.OtherError);
        Assert.Empty(LoadProfile().ProfileDic);
        Assert.Equal(0, _run.Loading);
    }

    [Fact]
    public void A_failed_game_center_sign_in_during_a_relogin_reaches_the_game_without_an_sdk_error()
    {
        Start();
        _run.QuickLogin();
        (QPLError? Error, string Banned)? failure = null;
        // The whole tuple is nullable because the error inside it is expected to be null: the wait
        // ends on the call having happened, not on an error being present.
        _run.Login.OnSessionInvalidated(() => Assert.Fail("restarted"), (e, banned) => failure = (e, banned));
        // The native sign-in is replaced by one that answers at once with code 7 and no token,
        // which counts as a failure.
        GameCenterUtil.NativeLogin = target => GameCenterUtil.GameCenterLoginResultHandlerImpl(target, "7", "");

        _run.Login.LoginGameCenterAccount();
        _run.Run.StepUntil(() => failure is not null, "the failure");

        Assert.Equal((null, ""), failure!.Value);
        Assert.Equal(0, _run.Loading);
    }

    [Theory]
    [InlineData("guest", "Device", LoginType.Device)]
    [InlineData("googleplus", "Google", LoginType.Google)]
    [InlineData("facebook", "Facebook", LoginType.Facebook)]
    [InlineData("qplaccount", "Passport", LoginType.Passport)]
    [InlineData("applegamecenter", "GameCenter", LoginType.GameCenter)]
    [InlineData("apple", "Apple Id", LoginType.Apple)]
    [InlineData("steam", "steam", LoginType.Device)]
    public void Login_types_convert_between_the_sdk_and_the_game(string sdkName, string name, LoginType game)
    {
        var type = QPLLoginType.FromName(sdkName)!;
        // "steam" has no game type of its own: its name comes back unchanged and its type falls
        // back to Device.
        Assert.Equal((name, game), (LoginTypeUtils.GetLoginTypeName(type), LoginTypeUtils.GetLoginGameType(type)));
    }

    [Theory]
    [InlineData(new[] { "guest", "googleplus" }, true)]
    [InlineData(new[] { "guest", "apple" }, false)]
    [InlineData(new[] { "qplaccount" }, true)]
    public void A_profile_is_secure_with_a_social_passport_or_google_binding(string[] bindings, bool secure)
    {
        var profile = new AppSdkLoginManager.Profile();
        // The index makes the keys differ, so ["guest", "googleplus"] becomes key0 and key1.
        profile.Refresh(new QPLUserProfile("u", [.. bindings.Select((b, i) => new QPLUserBindingProfile(QPLLoginType.FromName(b)!, "key" + i))]));

        // Neither guest nor apple makes a profile secure, while one qualifying binding is enough,
        // as the row with qplaccount alone shows.
        Assert.Equal(secure, profile.SecurityHighLevel);
        Assert.Equal(bindings.Count(b => b == "guest"), profile.GuestProfileDic.Count);
        Assert.Equal(["guest", "facebook", "qplaccount", "googleplus"], new QPLAccountManagerGuidelineMockCompatProxy().GetSupportedLoginTypes().Select(t => t.Name));
    }

    private void Start()
    {
        _run = FacadeRun.Start();
        _run.Initialize();
        // Binding does nothing while this is false, so the tests that bind depend on it.
        GlobalVariable.IsInGame = true;
    }

    private void Confirm(string content)
    {
        // Earlier confirmations stay in the list, so the wait goes by content. The last match is
        // the one confirmed, in case the same text was shown before.
        _run.Run.StepUntil(() => _run.Confirms.Any(c => c.Content == content), "the confirmation \"" + content + "\"");
        _run.Confirms.Last(c => c.Content == content).Confirm!();
    }

    private AppSdkLoginManager.Profile LoadProfile()
    {
        AppSdkLoginManager.Profile? loaded = null;
        _run.Login.GetProfile((p, e) => loaded = p ?? throw new InvalidOperationException("no profile: " + e));
        _run.Run.StepUntil(() => loaded is not null, "the profile");
        return loaded!;
    }

    /// <summary>
    /// Fetches the news address for the current session. Callers compare two results to see whether
    /// the session or player behind them has changed.
    /// </summary>
    private string News()
    {
        string? address = null;
        _run.Facade.GetNewsURL(a => address = a);
        _run.Run.StepUntil(() => address is not null, "the news address");
        return address!;
    }

    /// <summary>
    /// The two overloads turn expected codes and an actual error into the same kind of tuple, so
    /// one Assert.Equal shows both codes when they differ.
    /// </summary>
    private static (string, string) ErrorCodes(string code, string baseCode) => (code, baseCode);

    private static (string, string) ErrorCodes(QPLError error) => (error.Code, error.GetBaseErrorCode());
}
