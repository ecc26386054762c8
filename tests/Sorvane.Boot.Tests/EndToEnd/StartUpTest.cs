/*
 * Follows a healthy start-up from an empty install to the running game, then a second launch that
 * has nothing left to fetch. The first test checks the stored version, the download reports, the
 * order of the debug events and the objects that must exist at the hand-over. The second compares
 * the server's bundle request count before and after a relaunch on the same data folder.
 */
using Engine.Prefs;
using Sorvane.Boot.Config;
using Sorvane.Boot.Content;
using Sorvane.Boot.Shell;
using Sorvane.UI.Resources;

namespace Sorvane.Boot.Tests.EndToEnd;

public sealed class StartUpTest : IAsyncLifetime
{
    private BootRun _run = null!;

    public async Task InitializeAsync() => _run = await BootRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void A_fresh_install_downloads_the_preload_content_and_hands_over_to_the_game()
    {
        // Made by hand before the first launch, so that the cache holds a bundle the new content
        // does not know. Start-up is expected to delete it.
        Directory.CreateDirectory(Path.Combine(_run.DataFolder, "content-cache", "bundles"));
        var stale = Path.Combine(_run.DataFolder, "content-cache", "bundles", "stale_0000.bundle");
        File.WriteAllText(stale, "left by an earlier install");

        _run.Launch();
        // Launch alone stores no version, so the value found after RunStartUp comes from this
        // update.
        Assert.False(Preferences.HasKey(ContentUpdateManager.PatchCatalogVersion));
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());

        Assert.Equal("1.0.0." + _run.Content.ContentVersion, Preferences.GetString(ContentUpdateManager.PatchCatalogVersion));
        Assert.False(File.Exists(stale));
        Assert.True(_run.BundleRequests() > 0);
        Assert.NotEmpty(_run.Downloads);
        Assert.Equal(0, _run.Downloads[0].DownloadedBytes);
        Assert.True(_run.Downloads[^1].IsDone);
        // The total announced in the first report must be what has arrived by the last one, so the
        // size cannot be a guess corrected along the way.
        Assert.Equal(_run.Downloads[0].TotalBytes, _run.Downloads[^1].DownloadedBytes);
        // The order matters as well as the names: assemblies come before the atlas manager, and
        // that before the game objects.
        Assert.Equal(
            ["DebugEvent_StartHotUpdate", "DebugEvent_HotUpdateStandby", "DebugEvent_LoadAssembly", "DebugEvent_LoadAssemblyDone",
             "DebugEvent_CreateAtlasManager", "DebugEvent_CreateAtlasManagerDone", "DebugEvent_CreateGameObjects", "DebugEvent_CreateGameObjectsDone"],
            _run.DebugEvents());

        Assert.True(GlobalVariable.LoadedAssmebly);
        Assert.Equal(_run.Content.ContentVersion, GlobalVariable.BundleVersion);
        Assert.NotNull(AssemblyHelper.GameAssembly);
        foreach (var name in new[] { "NotifyManager", "ReturnCodeController", "RenderingManager", "PerformanceManager", "App" })
        {
            Assert.NotNull(Engine.Core.GameObject.Find(name));
        }

        Assert.Equal(GameShell.AtlasManagerObjectName, FairyAddressablesAtlasManager.Instance!.GameObject.Name);
        Assert.True(_run.Host.LogCapture.Contains(Engine.Logging.LogType.Log, "PrepareStartGame"));
        // The hand-over comes before the game is entered, so more frames are needed. The check
        // after it shows that no dialog came up on the way.
        _run.StepUntil(() => GlobalVariable.IsInGame);
        Assert.Empty(_run.Confirms);
    }

    [Fact]
    public void The_next_launch_downloads_nothing()
    {
        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());
        var downloaded = _run.BundleRequests();

        _run.Launch();
        Assert.Equal(StartUpState.HandedOver, _run.RunStartUp());

        Assert.Equal(downloaded, _run.BundleRequests());
        Assert.Equal(StartUpState.HandedOver, _run.Shell.State);
    }
}
