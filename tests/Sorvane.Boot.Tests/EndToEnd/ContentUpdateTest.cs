/*
 * Drives the player through content updates against a test server that gets a new version, fails,
 * goes down, or leaves the disk full. A BootRun holds the server, its fault rules and the player's
 * data folder, so what one launch stores is there for the next launch in the same test. Launch
 * begins a player and RunStartUp carries it on to an end state, or stops earlier when the given
 * condition holds. A failed download leaves ContentUpdateManager waiting, and start-up moves on
 * only after Restart or Destroy is called on it.
 */
using System.Diagnostics;
using Backend.Faults;
using Engine.Prefs;
using Sorvane.Boot.Config;
using Sorvane.Boot.Content;
using Sorvane.Boot.Shell;
using Sorvane.Sdk;
using Sorvane.UI.Resources;

namespace Sorvane.Boot.Tests.EndToEnd;

public sealed class ContentUpdateTest : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit also builds a new
    /// instance of the class per test, so no run is shared between tests.
    /// </summary>
    private BootRun _run = null!;

    public async Task InitializeAsync() => _run = await BootRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void A_new_content_version_on_the_server_is_found_downloaded_and_stored_once()
    {
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        // The baseline for the later comparisons: the request count runs on across launches, so
        // only differences between launches tell whether bundles were fetched.
        var first = _run.BundleRequests();

        // The new version is laid over the folder the running server serves from, so the next
        // launch finds it without a server restart.
        TestContent.CopyTree(SecondVersion().ServerFolder, _run.ServerFolder);

        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        Assert.Equal("1.0.0.2", Preferences.GetString(ContentUpdateManager.PatchCatalogVersion));
        Assert.True(_run.BundleRequests() > first);
        // Version 1 does not list this atlas, so finding it proves that the new content is in use
        // and not merely downloaded.
        Assert.Equal("Extra", FairyAddressablesAtlasManager.Instance!.FindAtlas("Extra_atlas0.png")?.packagename);
        var second = _run.BundleRequests();

        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        // An unchanged count means the third launch took version 2 from what the second one
        // stored.
        Assert.Equal(second, _run.BundleRequests());
        Assert.NotNull(FairyAddressablesAtlasManager.Instance!.FindAtlas("Extra_atlas0.png"));
    }

    [Fact]
    public async Task A_server_that_is_down_during_the_update_is_reported_and_a_retry_once_it_is_back_succeeds()
    {
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());

        // A launch that got the configuration of a new content version and was closed at the failed download.
        TestContent.CopyTree(SecondVersion().ServerFolder, _run.ServerFolder);
        _run.Faults.Add(new FaultRule(".hash", FaultKind.ServerError, Times: -1));
        _run.Launch();
        // Stops at the first reported failure. The state is not checked here, because start-up has
        // not reached an end.
        _run.RunStartUp(() => _run.DownloadFailures.Count > 0);
        _run.EndProcess();
        _run.Faults.Clear();
        // Emptied so that the check for exactly one \"1-1003\" below sees only the failure of the
        // next launch.
        _run.DownloadFailures.Clear();

        // The next launch finds no server at all: the kept configuration still asks for the new version.
        await _run.StopServerAsync();
        _run.Launch();
        _run.RunStartUp(() => _run.DownloadFailures.Count > 0);
        // With the server stopped, the configuration can only be the copy kept by the launch
        // before, and that copy names version 2.
        Assert.True(AppSDKManager.Instance!.UseBackupConfig);
        Assert.Equal(["1-1003"], _run.DownloadFailures);
        var manager = ContentUpdateManager.Instance!;
        Assert.True(manager.IsWaitingForRetry);
        _run.Host.Step(60);
        Assert.Equal(StartUpState.UpdatingContent, _run.Shell.State);

        // The frames go on while the server comes back, on the thread that runs the player.
        var back = Task.Run(_run.StartServerAsync);
        // IsCompleted is also true for a task that failed, so the await that follows is needed to
        // bring an exception from the server's start into the test.
        _run.StepUntil(() => back.IsCompleted);
        await back;
        manager.Restart();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        // Still the one failure from before the retry: the retry itself added none.
        Assert.Single(_run.DownloadFailures);
        Assert.Equal("1.0.0.2", Preferences.GetString(ContentUpdateManager.PatchCatalogVersion));
        Assert.NotNull(FairyAddressablesAtlasManager.Instance!.FindAtlas("Extra_atlas0.png"));
    }

    /// <summary>
    /// Part of the requested path, the fault, and the code expected for it. A bundle gives
    /// \"5-1003\" whether the server refuses it or sends it damaged, while a failing .hash request
    /// gives \"1-1003\".
    /// </summary>
    public static TheoryData<string, FaultKind, string> ServerFaults => new()
    {
        { ".bundle", FaultKind.ServerError, "5-1003" },
        { ".bundle", FaultKind.CorruptByte, "5-1003" },
        { ".hash", FaultKind.ServerError, "1-1003" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void A_failing_server_reports_its_codes_waits_and_a_retry_succeeds(string path, FaultKind kind, string code)
    {
        _run.Faults.Add(new FaultRule(path, kind, AfterBytes: 100, Times: -1));
        _run.Launch();

        _run.RunStartUp(() => _run.DownloadFailures.Count > 0);
        // Exactly one entry, although the fault is still in place: the manager reports once and
        // then waits for the player.
        Assert.Equal([code], _run.DownloadFailures);
        var manager = ContentUpdateManager.Instance!;
        Assert.Equal(code, manager.ErrorCode);
        Assert.False(manager.IsNoSpaceError);
        Assert.True(manager.IsWaitingForRetry);

        // Nothing goes on while the dialog waits.
        _run.Host.Step(120);
        Assert.Equal(StartUpState.UpdatingContent, _run.Shell.State);
        // The version is not recorded while the update is unfinished, so a stored version stands
        // for content that arrived whole.
        Assert.False(Preferences.HasKey(ContentUpdateManager.PatchCatalogVersion));

        // The fault has to go before Restart, or the retry would meet the same failure.
        _run.Faults.Clear();
        manager.Restart();
        // Read before another frame runs, which shows that Restart itself sets the progress back
        // to zero.
        Assert.Equal(0f, manager.GetProgress(ProgressPhase.CheckForCatalogUpdates));
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        Assert.Single(_run.DownloadFailures);
        Assert.Equal("1.0.0." + _run.Content.ContentVersion, Preferences.GetString(ContentUpdateManager.PatchCatalogVersion));
    }

    [Fact]
    public void A_manager_destroyed_while_it_waits_for_the_retry_ends_the_update()
    {
        _run.Faults.Add(new FaultRule(".bundle", FaultKind.ServerError, Times: -1));
        _run.Launch();
        _run.RunStartUp(() => _run.DownloadFailures.Count > 0);

        // Takes the manager away in the middle of its wait. Start-up must notice this and end with
        // a failure, since nobody is left to call Restart.
        ContentUpdateManager.Instance!.Destroy();

        Assert.Equal(StartUpState.StoppedContentUpdateFailed, _run.RunStartUp());
        Assert.True(_run.Host.LogCapture.Contains(Engine.Logging.LogType.Error, "ContentUpdateManager initial failed"));
    }

    [Fact]
    public void A_full_disk_during_the_download_is_told_apart()
    {
        // Mounting a file system needs root on Linux. Elsewhere the test returns here and counts
        // as passed without checking anything.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return;
        }

        var cache = Path.Combine(_run.DataFolder, "content-cache");
        Directory.CreateDirectory(cache);
        // Mounted before the launch, so that the player's cache lands on a file system of 4 KB,
        // which the download soon fills.
        Run("mount", $"-t tmpfs -o size=4k tmpfs {cache}");
        try
        {
            _run.Launch();
            _run.RunStartUp(() => _run.DownloadFailures.Count > 0);

            var manager = ContentUpdateManager.Instance!;
            // Only the end of the code is fixed. The number before the dash may vary with the step
            // that first runs out of space.
            Assert.EndsWith("-1001", Assert.Single(_run.DownloadFailures), StringComparison.Ordinal);
            Assert.True(manager.IsNoSpaceError);
        }
        finally
        {
            // Every file of the cache is closed before the small file system goes.
            _run.EndProcess();
            Run("umount", cache);
        }
    }

    /// <summary>Content version 2: the atlas manager lists an atlas that version 1 does not.</summary>
    private static ContentBuildOutput SecondVersion() =>
        TestContent.Variant("v2", content => TestContent.Edit(content, "prefabs/FairyAddressablesAtlasManager.prefab",
            "\"atlasAssets\": [", "\"atlasAssets\": [ { \"filename\": \"Extra_atlas0.png\", \"packagename\": \"Extra\", \"preload\": false, \"refPanelIndices\": [] },"),
            contentVersion: 2);

    private static void Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        // A non-zero exit fails the test and shows what the tool wrote to its error stream.
        Assert.True(p.ExitCode == 0, $"{file} {args}: {p.StandardError.ReadToEnd()}");
    }
}
