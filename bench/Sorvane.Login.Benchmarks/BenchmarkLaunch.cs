using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Sorvane.Login.Benchmarks;

/// <summary>
/// A launch with the first scene on a warm install (content up to date, agreements signed, a session saved): to the
/// first frame that shows the login panel, and to the game's "StartGame". Each beside the same steps' content loads
/// and service calls made directly (<see cref="LoginInstall"/>). Goal: at most 1.3x.
/// </summary>
/// <remarks>
/// Cases run in the order declared: the direct start-up loads bring a second copy of the game's modules into the
/// process, whose tables a later launch's game data would find beside its own, so the launch to "StartGame" runs
/// before its baseline; the launch to the login panel ends before any game data is read.
/// </remarks>
[Config(typeof(InProcessConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MinColumn]
[MaxColumn]
public class BenchmarkLaunch
{
    private LoginInstall _install = null!;

    [GlobalSetup]
    public void Setup() => _install = LoginInstall.Shared;

    [IterationCleanup]
    public void EndRun() => _install.EndRun();

    [Benchmark(Description = "launch to StartGame, warm")]
    [BenchmarkCategory("StartGame")]
    public int LaunchToStartGame() => _install.LaunchToStartGame();

    [Benchmark(Baseline = true, Description = "the same loads and calls directly")]
    [BenchmarkCategory("StartGame")]
    public int DirectToStartGame() => _install.DirectStartGameWork();

    [Benchmark(Description = "launch to the login panel's first frame")]
    [BenchmarkCategory("LoginPanel")]
    public int LaunchToLoginPanel() => _install.LaunchToLoginPanel();

    [Benchmark(Baseline = true, Description = "the first screens' loads directly")]
    [BenchmarkCategory("LoginPanel")]
    public int DirectToLoginPanel()
    {
        _install.Boot.AttachHost(new Engine.Hosting.HeadlessHost());
        return _install.DirectFirstScreens();
    }
}
