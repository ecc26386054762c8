using System.Reflection;
using BenchmarkDotNet.Attributes;
using Sorvane.Core.Events;
using Sorvane.Login.Components;
using Sorvane.Login.Panels;
using Toolkit;

namespace Sorvane.Login.Benchmarks;

/// <summary>
/// One steady frame of the first screens as a launch shows them, the login panel up with its initial-load bar
/// running on its clock (the engine's frame: the panel's per-frame listener, the bar's value and percent, the
/// tweens and transitions, the stage; then the stage's draw list). Beside it the same frame with the bar at rest.
/// Start-up is held back so that only the screens run. Goal: 0 bytes allocated per frame.
/// </summary>
[Config(typeof(InProcessConfig))]
[MemoryDiagnoser]
public class BenchmarkLoginFrame
{
    // The bar runs for seven seconds of frames: each iteration starts it again, and is shorter than that.
    private const int FramesPerIteration = 240;

    private static readonly FieldInfo s_barClock = typeof(LoginLoadBar).GetField("fakeTimer", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("The load bar's clock field is gone.");

    private LoginInstall _install = null!;
    private LoginPanel _panel = null!;
    private UIDrawList _list = null!;

    [GlobalSetup(Target = nameof(RestingBar))]
    public void SetupResting() => Setup(running: false);

    [GlobalSetup(Target = nameof(RunningBar))]
    public void SetupRunning() => Setup(running: true);

    [IterationSetup(Target = nameof(RunningBar))]
    public void RestartBar() => s_barClock.SetValue(_panel.LoadingBar!, 0f);

    [GlobalCleanup]
    public void Cleanup() => _install.EndRun();

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerIteration, Description = "frame of the login panel, bar at rest")]
    public int RestingBar() => Frames();

    [Benchmark(OperationsPerInvoke = FramesPerIteration, Description = "frame of the login panel, load bar running")]
    public int RunningBar() => Frames();

    private void Setup(bool running)
    {
        _install = LoginInstall.Shared;
        var shell = _install.StartLaunch();
        shell.Enabled = false;
        _panel = LoginInstall.FindLoginPanel();
        _install.StepUntil(() => _panel.IsVisible && !_panel.Showing, "the login panel's show");
        if (running)
        {
            LoadingGameTableProgess.Fire(e =>
            {
                e.tableCount = 4;
                e.loadedTableCount = 1;
            });
        }

        _list = new UIDrawList();
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    private int Frames()
    {
        var quads = 0;
        for (var i = 0; i < FramesPerIteration; i++)
        {
            quads += Frame();
        }

        return quads;
    }

    private int Frame()
    {
        _install.Host.Step();
        Stage.inst.Render(_list);
        return _list.QuadCount;
    }
}
