/*
 * Drives the facade's start-up against the service and reads the outcome from the facade's
 * records, from GlobalVariable and from the files the services write. Each test starts its own
 * FacadeRun, shapes the served configuration with EditConfig, and then lets Initialize or Fetch
 * load it. CheckCanStartGame follows, and the notices it raises are collected in the run's Checks.
 * Edits matter only if they precede the load that should see them, so the order of these calls is
 * part of each test.
 */
using System.Text.Json.Nodes;
using Backend.Faults;
using Engine.Logging;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Sdk.Events;

namespace Sorvane.Sdk.Tests;

/// <summary>The facade's start-up and app configuration, end to end against the service.</summary>
public sealed class AppSDKManagerTest : IDisposable
{
    /// <summary>
    /// Created inside each test because region and presigning differ between them. Dispose uses it
    /// unconditionally, so a new test has to assign it before anything else.
    /// </summary>
    private FacadeRun _run = null!;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Start_up_without_pending_agreements_fills_the_records_and_the_run_time_state()
    {
        _run = FacadeRun.Start();
        _run.Initialize();

        var sdk = _run.Facade;
        // No agreements event may have been raised, since this run starts with the agreements
        // presigned.
        Assert.Empty(_run.Agreements);
        Assert.True(sdk.InitedOperations);
        Assert.True(sdk.FatchConfigSuccess);
        Assert.False(sdk.UseBackupConfig);
        Assert.Equal("1.0.0", sdk.LaunchData.serverVersion);
        Assert.Equal("https://guide.sorvane.example/{0}", sdk.UrlData.guideUrl);
        Assert.Equal(1, sdk.MiscData.cdkeySwitch);
        Assert.Equal(("127.0.0.1", 7001), (Assert.Single(sdk.LoginServerDataList).host, sdk.LoginServerDataList[0].port));
        Assert.Equal(1, GlobalVariable.BundleVersion);
        Assert.Equal(1, AppVersion.Instance!.bundle);
        Assert.Equal("1.0.0", GlobalVariable.RemoteVersion);
        Assert.Equal(["discord", "facebook"], GlobalVariable.SocialDataList!.Select(s => s.name));
        Assert.False(GlobalVariable.IsMaintain);
        Assert.True(sdk.CheckCanStartGame());

        // Outside the consent region the attribution service starts with everything granted, and its key stays out of its records.
        Assert.True(Services.Attribution.Started);
        // The attribution and analytics records are read back from disk, so these checks cover
        // what the services wrote and not only what the facade holds in memory.
        var attribution = File.ReadAllText(Path.Combine(_run.ServicesFolder, "attribution.jsonl"));
        Assert.Contains("\"gdpr_user\":false", attribution, StringComparison.Ordinal);
        Assert.DoesNotContain(AppSDKManager.DevKey, attribution, StringComparison.Ordinal);
        Assert.Contains("\"ad_user_data\":\"granted\"", File.ReadAllText(Path.Combine(_run.ServicesFolder, "analytics.jsonl")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GOOGLE_ANALYTICS_SDK", "", "granted", false)]
    [InlineData("", "GOOGLE_ANALYTICS_SDK", "denied", true)]
    public void Pending_european_agreements_hold_start_up_until_the_screen_reports_the_signing(string agree, string disagree, string consent, bool denied)
    {
        _run = FacadeRun.Start("DE", presigned: false);
        // Start-up is begun without waiting for it, because it cannot complete until the signing
        // is reported further down. The task is kept so that the test can see it still pending and
        // await it later.
        var started = GameShellProxy();
        _run.Run.StepUntil(() => _run.Agreements.Count == 1, "the agreements event");

        // Reading the agreements takes the player as long as it takes: nothing is asked for, nothing times out.
        AppSDKManager.ConfigWaitLimit = TimeSpan.Zero;
        // The limit is static and so outlives this test. The finally block puts it back to 30
        // seconds even when an assertion fails, or later tests would run with no waiting time.
        try
        {
            // With a limit of zero, thirty frames would be enough for a running timeout to end
            // start-up, so a task still pending shows that the limit does not count while
            // agreements are open.
            _run.Run.Host.Step(30);
            Assert.False(started.IsCompleted);
            Assert.Equal(NexaAgreementsShowType.Europe, _run.Agreements[0]);
            // The attribution service must not have written anything before consent is known.
            Assert.False(File.Exists(Path.Combine(_run.ServicesFolder, "attribution.jsonl")));
        }
        finally
        {
            AppSDKManager.ConfigWaitLimit = TimeSpan.FromSeconds(30);
        }

        // The signing is put in place before the facade is told, because start-up goes on from
        // OnSigningFinished.
        _run.PresignAgreements();
        // An empty string in a row means an empty list. The second row passes nothing as agreed
        // and GOOGLE_ANALYTICS_SDK as refused, which must give "denied" in the analytics record
        // and set IsDeniedAD.
        _run.Facade.OnSigningFinished(agree.Length == 0 ? [] : [agree], disagree.Length == 0 ? [] : [disagree]);
        _run.Await(started, "InitializeSDK");

        Assert.True(_run.Facade.FatchConfigSuccess);
        Assert.Equal(denied, _run.Facade.IsDeniedAD);
        Assert.Contains($"\"ad_personalization\":\"{consent}\"", File.ReadAllText(Path.Combine(_run.ServicesFolder, "analytics.jsonl")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-1, 1, true, false, "the window is open and the session's user is listed")]
    [InlineData(-1, 1, false, true, "the window is open and the player is not listed")]
    [InlineData(1, 2, false, false, "the window opens later")]
    [InlineData(-2, -1, false, false, "the window has closed")]
    public void Maintenance_lets_in_only_the_white_listed_session_while_its_window_is_open(int startHours, int endHours, bool listed, bool notice,
        string why)
    {
        _run = FacadeRun.Start();
        _run.Initialize();
        // The login comes before the edit because the white list needs the user id of the live
        // session.
        var user = _run.QuickLogin().UserId;
        // The configuration's times carry no offset and are written here as UTC-5. At 12:00 UTC,
        // now reads 07:00, so a start of -1 hour is written as 06:00:00 and an end of 1 hour as
        // 08:00:00.
        var now = _run.Run.Clock.Now.ToOffset(TimeSpan.FromHours(-5));
        _run.EditConfig(c =>
        {
            c["maintenance"] = new JsonObject
            {
                ["state"] = "1",
                ["startAt"] = now.AddHours(startHours).ToString("yyyy-MM-dd HH:mm:ss"),
                ["endAt"] = now.AddHours(endHours).ToString("yyyy-MM-dd HH:mm:ss"),
            };
            // The entries are separated by a full-width semicolon here, while the stored uid test
            // uses the ASCII one, so the two tests together cover both separators.
            c["custom"]!["Update"]!["isMaintain"]!["whiteUid"] = listed ? "1000；" + user : "1000；1001";
        });
        Assert.True(_run.Fetch());

        Assert.Equal(!notice, _run.Facade.CheckCanStartGame());
        Assert.Equal(notice ? [NexaCheckCanStartGame.Status.Maintain] : [], _run.Checks.Select(c => c.Status));
        // IsMaintain must be false for a listed player even inside the window, so it tells whether
        // this player is kept out, not whether maintenance is on.
        Assert.True(notice == GlobalVariable.IsMaintain, why);
    }

    [Fact]
    public void The_stored_uid_preference_does_not_open_the_maintenance_to_a_player_without_a_session()
    {
        _run = FacadeRun.Start();
        _run.EditConfig(c =>
        {
            // State "1" without a start or an end is enough to turn maintenance on, as the
            // assertions below expect.
            c["maintenance"] = new JsonObject { ["state"] = "1" };
            c["custom"]!["Update"]!["isMaintain"]!["whiteUid"] = "42;43";
        });
        // Uid 42 is on the white list and is placed both in the stored preference and in
        // GlobalVariable, but nobody logs in. Only a session may open the game, so the start is
        // still refused.
        _run.StoreUid("42");
        GlobalVariable.UID = "42";
        _run.Initialize();

        Assert.True(GlobalVariable.IsMaintain);
        Assert.False(_run.Facade.CheckCanStartGame());
        Assert.False(_run.Facade.EnterGameByMaintainWhiteUid("42;43"));
    }

    [Fact]
    public void A_forced_update_stops_every_start_and_an_offered_one_is_offered_once_per_version()
    {
        _run = FacadeRun.Start();
        _run.EditConfig(c => c["custom"]!["LaunchPanel"]!["updateVersion"] = "1.0.0.2");
        _run.Initialize();

        // The build is 1.0.0 with content 1: 1.0.0.1.
        Assert.False(_run.Facade.CheckCanStartGame());
        Assert.True(_run.Facade.CheckCanStartGame());
        _run.EditConfig(c => c["custom"]!["LaunchPanel"]!["updateVersion"] = "1.0.0.3");
        _run.Fetch();
        Assert.False(_run.Facade.CheckCanStartGame());

        _run.EditConfig(c => c["custom"]!["LaunchPanel"]!["forceUpdateVersion"] = "1.0.1");
        _run.Fetch();
        Assert.False(_run.Facade.CheckCanStartGame());
        Assert.False(_run.Facade.CheckCanStartGame());
        Assert.Equal(
            [(NexaCheckCanStartGame.Status.ChoseUpdate, new Version(1, 0, 0, 2)), (NexaCheckCanStartGame.Status.ChoseUpdate, new Version(1, 0, 0, 3)),
             (NexaCheckCanStartGame.Status.ForceUpdate, new Version(1, 0, 1)), (NexaCheckCanStartGame.Status.ForceUpdate, new Version(1, 0, 1))],
            _run.Checks);
    }

    [Theory]
    [InlineData(-60, 60, 1, true)]
    [InlineData(0, 60, 1, false)]
    [InlineData(-60, -1, 1, false)]
    [InlineData(-60, 60, 2, false)]
    public void The_login_tip_shows_once_while_the_server_clock_is_inside_its_window(int startMinutes, int endMinutes, int showLoginTips, bool shown)
    {
        _run = FacadeRun.Start();
        var now = _run.Run.Clock.Now.ToOffset(TimeSpan.FromHours(-5));
        // The configuration holds whole seconds only, so the clock is cut to a whole second too.
        // Otherwise a time of 12:00:00.4 would be written as 12:00:00, the start would lie before
        // now, and the row with a start of 0 would no longer test the exact boundary.
        now = now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond));
        _run.Run.Clock.Now = now;
        _run.EditConfig(c =>
        {
            var launch = c["custom"]!["LaunchPanel"]!;
            launch["showLoginTips"] = showLoginTips;
            launch["loginTipsStart"] = now.AddMinutes(startMinutes).ToString("yyyy-MM-dd HH:mm:ss");
            launch["loginTipsEnd"] = now.AddMinutes(endMinutes).ToString("yyyy-MM-dd HH:mm:ss");
        });
        _run.Initialize();

        // Inside the window the first call shows the tip and refuses the start, and the second
        // passes because the tip was already shown. In the row starting at 0 the window opens
        // exactly now, which does not count as inside.
        Assert.Equal(!shown, _run.Facade.CheckCanStartGame());
        Assert.True(_run.Facade.CheckCanStartGame());
        Assert.Equal(shown ? [NexaCheckCanStartGame.Status.ShowLoginTip] : [], _run.Checks.Select(c => c.Status));
    }

    [Fact]
    public void A_server_that_drops_the_configuration_answer_is_a_failure_and_the_kept_copy_stands_in_next_time()
    {
        _run = FacadeRun.Start();
        // Start-up fetches it twice (once ahead of the agreements' answer): both answers are lost.
        _run.Run.Faults.Add(new FaultRule("/api/appconf/server_config", FaultKind.DropAnswer, Times: 2));
        _run.Initialize();

        // Start-up still completes after losing both answers: the configuration counts as inited
        // but not as fetched, and the game may start. No backup exists yet, since none of the
        // answers arrived.
        Assert.True(_run.Facade.InitedConfig);
        Assert.False(_run.Facade.FatchConfigSuccess);
        Assert.True(_run.Facade.CheckCanStartGame());
        Assert.False(File.Exists(Path.Combine(Native.SdkEnvironment.Current.SdkFolder, "appconf-server_config.backup.json")));

        // This good fetch is what leaves the backup copy behind, so it has to come before the cut
        // answer.
        Assert.True(_run.Fetch());
        _run.Run.Faults.Add(new FaultRule("/api/appconf/server_config", FaultKind.DropAfterBytes, AfterBytes: 40));
        // The answer breaks off after 40 bytes, yet Fetch reports success because the kept copy is
        // used, which UseBackupConfig shows.
        Assert.True(_run.Fetch());
        Assert.True(_run.Facade.UseBackupConfig);
        Assert.Equal("1.0.0", _run.Facade.LaunchData.serverVersion);
        Assert.Equal(1, GlobalVariable.BundleVersion);
    }

    [Fact]
    public void Sections_the_configuration_lacks_are_empty_records_and_an_unreadable_section_is_logged_not_thrown()
    {
        _run = FacadeRun.Start();
        _run.Initialize();
        // The whole custom object is replaced, so every section other than LaunchPanel is missing
        // from the next answer.
        _run.EditConfig(c => c["custom"] = new JsonObject { ["LaunchPanel"] = new JsonObject { ["serverVersion"] = "2.0.0" } });
        _run.Fetch();

        Assert.Equal("2.0.0", _run.Facade.LaunchData.serverVersion);
        Assert.Equal((0, "", ""), (_run.Facade.MiscData.cdkeySwitch, _run.Facade.UrlData.guideUrl, _run.Facade.UpdateData.isMaintain.whiteUid));
        Assert.Empty(_run.Facade.LoginServerDataList);
        Assert.Empty(GlobalVariable.SocialDataList!);

        // The fetch empties the records first; a section that does not read leaves them empty.
        _run.EditConfig(c => c["custom"]!["LaunchPanel"]!["serverVersion"] = null);
        // Fetch succeeds although LaunchPanel cannot be read. The version goes from "2.0.0" to "",
        // which shows that no value of the earlier fetch is left behind.
        Assert.True(_run.Fetch());
        Assert.Equal("", _run.Facade.LaunchData.serverVersion);
        Assert.True(_run.Run.Host.LogCapture.Contains(LogType.Error, "PrimaryAppConfig cannot be read"));
    }

    [Fact]
    public void Keyed_reads_of_the_configuration_never_throw()
    {
        _run = FacadeRun.Start();
        _run.Initialize();

        Assert.Equal(7001, _run.Facade.GetConfigArrayData<LoginInfo>("LoginServer", 0)!.port);
        // Index 3 is past the end of a list with one server, "Missing" is no key, and "Misc" is an
        // object and not a string. Each gives the type's default, and the three misses account for
        // the three logged errors counted below.
        Assert.Null(_run.Facade.GetConfigArrayData<LoginInfo>("LoginServer", 3));
        Assert.Equal(0, _run.Facade.GetConfigData<int>("Missing"));
        Assert.Null(_run.Facade.GetConfigData<string>("Misc"));
        Assert.Equal(3, _run.Run.Host.LogCapture.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("GetConfigData", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_server_clock_counts_from_the_answer_and_the_review_build_is_named_by_its_settings()
    {
        _run = FacadeRun.Start();
        // A fixed date well away from the machine's own time makes a stamp taken from the system
        // clock fall outside the range checked below.
        _run.Run.Clock.Now = new DateTimeOffset(2030, 5, 1, 12, 0, 0, TimeSpan.Zero);
        _run.EditConfig(c => c["custom"]!["IosReviewSetting"] = new JsonObject
        {
            ["serverId"] = "77", ["clientVersion"] = "1.0", ["loginServerIp"] = "10.0.0.1", ["loginServerPort"] = "7001",
        });
        _run.Initialize();

        var stamp = _run.Facade.GetServerTimeStamp();
        Assert.InRange(stamp - _run.Run.Clock.Now.ToUnixTimeMilliseconds(), 0, 5000);
        // The stamp is in milliseconds but moves in whole seconds, so it ends in 000.
        Assert.Equal(0, stamp % 1000);
        Assert.True(_run.Facade.IsReviewVersion);
        // The id is written as the string "77" in the configuration and must come out as a number.
        Assert.Equal(77, _run.Facade.GetGameServer().serverId);
    }

    /// <summary>
    /// Looks up the InitializeSDK function the shell holds under that name and calls it at once, so
    /// a test can observe start-up while it is still running. The proxy has to be registered by
    /// then, as a missing one fails on the null.
    /// </summary>
    private System.Threading.Tasks.Task GameShellProxy() =>
        Boot.Shell.GameShell.Instance!.GetProxy<Func<Engine.Tasks.GameTask>>("InitializeSDK")!().AsTask();
}
