/*
 * Covers restarts inside a running player and what start-up does when the configuration or the
 * device services are missing or bad. AppRestart replaces the GameShell within the same player,
 * while Launch begins a new one on the same stored data. The restart tests therefore wait for a
 * different shell, and the configuration tests launch once to keep a good copy and again to need
 * it. Faults and edited files must be in place before the launch that is meant to meet them.
 */
using Backend.Faults;
using Sorvane.Boot.Config;
using Sorvane.Boot.Config.CustomBuild;
using Sorvane.Boot.Shell;
using Sorvane.Core.Events;
using Sorvane.Sdk;

namespace Sorvane.Boot.Tests.EndToEnd;

public sealed class RestartAndSdkTest : IAsyncLifetime
{
    private BootRun _run = null!;

    public async Task InitializeAsync() => _run = await BootRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void A_restart_with_the_same_content_version_skips_the_update_and_keeps_the_modules()
    {
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        // Baselines taken after the first start-up. The events and requests run on through the
        // restart, so the checks below look only at what came after this point.
        var events = _run.DebugEvents().Length;
        var bundles = _run.BundleRequests();
        _run.HotUpdatePercents.Clear();

        var first = _run.Shell;
        AppRestart.Fire();
        // The old shell has already finished, so its state alone would end the wait at once. The
        // instance must exist, differ from the first one and be finished itself.
        _run.StepUntil(() => GameShell.SingletonInstantiated && !ReferenceEquals(GameShell.Instance, first)
            && BootRun.IsFinished(GameShell.Instance!.State));

        Assert.Equal(StartUpState.HandedOver, GameShell.Instance!.State);
        Assert.Equal(1u, GlobalVariable.RestartGameTimes);
        Assert.Equal(_run.Content.ContentVersion, GlobalVariable.LastUpdateBundleVersion);
        // With no update to run, progress is reported once, as complete.
        Assert.Equal([1f], _run.HotUpdatePercents);
        Assert.Equal(bundles, _run.BundleRequests());
        Assert.Equal(0, _run.NewBundleVersionFires);
        // Neither the hot update's start nor the loading of assemblies appears: the modules loaded
        // before the restart stay in use.
        Assert.Equal(
            ["DebugEvent_HotUpdateStandby", "DebugEvent_CreateAtlasManager", "DebugEvent_CreateAtlasManagerDone",
             "DebugEvent_CreateGameObjects", "DebugEvent_CreateGameObjectsDone"],
            _run.DebugEvents()[events..]);
    }

    [Fact]
    public void A_restart_that_finds_a_new_content_version_stops_at_the_guard()
    {
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        var events = _run.DebugEvents().Length;
        // One above the running version: with content version 1 the configuration now names
        // 1.0.0.2.
        _run.WriteAppConfig("1.0.0." + (_run.Content.ContentVersion + 1));

        var first = _run.Shell;
        AppRestart.Fire();
        _run.StepUntil(() => GameShell.SingletonInstantiated && !ReferenceEquals(GameShell.Instance, first)
            && BootRun.IsFinished(GameShell.Instance!.State));

        Assert.Equal(StartUpState.StoppedNewContentVersion, GameShell.Instance!.State);
        Assert.Equal(1, _run.NewBundleVersionFires);
        // The guard stops the new shell before it sends a single debug event.
        Assert.Equal(events, _run.DebugEvents().Length);
        // Further frames show that the stopped shell does not announce the new version again.
        _run.Host.Step(60);
        Assert.Equal(1, _run.NewBundleVersionFires);
    }

    [Fact]
    public void Without_the_device_services_the_player_is_told_and_confirming_quits()
    {
        Directory.CreateDirectory(_run.DataFolder);
        // A file with the folder's name keeps the services from creating their folder there, which
        // makes them unavailable.
        File.WriteAllText(Path.Combine(_run.DataFolder, "services"), "a file where the services' folder belongs");

        _run.Launch();
        Assert.Equal(StartUpState.StoppedServicesMissing, _run.RunStartUp());

        var dialog = Assert.Single(_run.Confirms);
        Assert.Equal(ConfirmType.OnlyConfirm, dialog.Type);
        Assert.StartsWith("This device lacks the services", dialog.Content, StringComparison.Ordinal);
        Assert.Null(AssemblyHelper.NexaAssembly);
        dialog.Confirm!();
        Assert.True(Engine.Player.QuitRequested);
        Assert.True(_run.Host.LogCapture.Contains(Engine.Logging.LogType.Log, "Exist game"));
    }

    [Fact]
    public void The_app_configuration_sets_the_run_time_state_and_its_backup_stands_in_when_the_server_fails()
    {
        // Lists two versions. The checks below show that the 1.0.0 entry is taken: the remote
        // version is 1.0.0 and the bundle is this content's version, not the 4 of the other entry.
        _run.WriteAppConfig("0.9.0.4, 1.0.0." + _run.Content.ContentVersion, maintenance: true);
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        var sdk = AppSDKManager.Instance!;
        Assert.True(sdk.FatchConfigSuccess);
        Assert.False(sdk.UseBackupConfig);
        Assert.True(GlobalVariable.IsMaintain);
        Assert.Equal(new DateTimeOffset(2099, 1, 1, 7, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), (long)GlobalVariable.MaintainEndTimeStamp);
        Assert.Equal("1.0.0", GlobalVariable.RemoteVersion);
        Assert.Equal(_run.Content.ContentVersion, AppVersion.Instance!.bundle);
        Assert.Equal(["discord", "telegram"], GlobalVariable.SocialDataList!.Select(s => s.name));

        _run.Faults.Add(new FaultRule("/api/appconf/server_config", FaultKind.ServerError, Times: -1));
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        // Fetched again so that the checks look at the manager of the second launch.
        sdk = AppSDKManager.Instance!;
        // The fetch still counts as a success when the backup stands in, so only UseBackupConfig
        // tells the two cases apart.
        Assert.True(sdk.FatchConfigSuccess);
        Assert.True(sdk.UseBackupConfig);
        Assert.Equal(_run.Content.ContentVersion, GlobalVariable.BundleVersion);
    }

    /// <summary>
    /// All of these parse as JSON but have the wrong shape: a null or an array where an object
    /// belongs, a start time that is no time, or an array at the root.
    /// </summary>
    public static TheoryData<string> MalformedConfigurations => new()
    {
        """{ "custom": null }""",
        """{ "custom": [ 1 ] }""",
        """{ "custom": {}, "maintenance": { "state": "1", "startAt": "soon" } }""",
        """{ "custom": {}, "blacklistedWordNoCache": null }""",
        """[ 1, 2 ]""",
    };

    [Theory]
    [MemberData(nameof(MalformedConfigurations))]
    public void A_malformed_configuration_is_refused_and_the_kept_one_stands_in(string text)
    {
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        // Replaced only after a good launch, so that there is a kept configuration to fall back
        // on.
        File.WriteAllText(_run.AppConfigFile, text);

        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        Assert.True(AppSDKManager.Instance!.UseBackupConfig);
        Assert.Equal(_run.Content.ContentVersion, GlobalVariable.BundleVersion);
        // The bad text has to be refused by a check, not by running into a null on the way.
        Assert.DoesNotContain(_run.Host.LogCapture.Entries, e => e.Exception is NullReferenceException or ArgumentNullException);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_that_never_comes_does_not_hold_start_up_for_ever(bool keptBefore)
    {
        if (keptBefore)
        {
            _run.Launch();
            Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        }

        var limit = AppSDKManager.ConfigWaitLimit;
        // The limit is static and outlives this test, hence the restore in the finally block. At
        // 300 ms it runs out long before the answer, which is delayed by 4 seconds.
        AppSDKManager.ConfigWaitLimit = TimeSpan.FromMilliseconds(300);
        try
        {
            _run.Faults.Add(new FaultRule("/api/appconf/server_config", FaultKind.Slow, Delay: TimeSpan.FromSeconds(4), Times: -1));
            _run.Launch();
            // Compares the order of the StartUpState members: the run stops once start-up is past
            // the SDK step, whatever comes next.
            _run.RunStartUp(() => _run.Shell.State > StartUpState.StartingSdk);

            // Given up on, the answer is treated as a failed fetch: the kept configuration stands in when there is one.
            var sdk = AppSDKManager.Instance!;
            Assert.Equal(keptBefore, sdk.FatchConfigSuccess);
            Assert.Equal(keptBefore, sdk.UseBackupConfig);
            // Without a kept configuration no version is known, and the bundle version stays 0.
            Assert.Equal(keptBefore ? _run.Content.ContentVersion : 0, GlobalVariable.BundleVersion);
            Assert.True(_run.Host.LogCapture.Contains(Engine.Logging.LogType.Error, "The app configuration did not arrive"));
        }
        finally
        {
            AppSDKManager.ConfigWaitLimit = limit;
        }
    }
}
