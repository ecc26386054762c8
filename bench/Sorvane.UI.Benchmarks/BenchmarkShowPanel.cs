using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Templates;
using Sorvane.Boot.Content;
using Engine.Tasks;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Benchmarks;

/// <summary>
/// Showing a window from content: its template instantiated, its packages counted, its classes and fields bound, its
/// open transition played to the end, then destroyed. The baseline makes the same component straight from the
/// toolkit, finds the same children by hand and plays the same transition. The packages stay loaded by another
/// holder and the panel's template stays loaded (as in a running game that opened the window before); the frames of
/// the transition are stepped alike, and the framework's road also steps the frame its template instance and its
/// start take. Goal: at most 1.5x.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkShowPanel
{
    private UiRun _run = null!;
    private WindowB _holder = null!;
    private ObjectTemplate _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = UiRun.Start();
        _holder = _run.Load<WindowB>();
        var template = AddressablesUtils.LoadAssetAsync<ObjectTemplate>("Assets/Prefabs/FairyPanels/BoundWindow.prefab");
        _run.StepUntil(() => template.IsCompleted);
        _template = UiRun.Result(template);

        // The window was opened once before, as in a running game: first-time costs stay out of the figures.
        ToolkitByHand();
        FrameworkFromContent();
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(Baseline = true)]
    public int ToolkitByHand()
    {
        var window = (GComponent)UIPackage.CreateObject("Home", "home_window")!;
        window.MakeFullScreen();
        GRoot.inst.AddChild(window);
        var found = 0;
        foreach (var path in s_paths)
        {
            found += window.GetChildByPath(path) is null ? 0 : 1;
        }

        var playing = true;
        window.GetTransition("open")!.Play(() => playing = false);
        while (playing)
        {
            _run.Host.Step();
        }

        window.Dispose();
        return found;
    }

    [Benchmark]
    public int FrameworkFromContent()
    {
        var task = _run.Manager.GetPanelAsync<BoundWindow>();
        while (!task.IsCompleted)
        {
            _run.Host.Step();
            Thread.Yield();
        }

        var window = UiRun.Result(task)!;
        window.Show().Forget();
        while (window.Showing)
        {
            _run.Host.Step();
        }

        var found = (window.title is null ? 0 : 1) + (window.list is null ? 0 : 1) + (window.close is null ? 0 : 1) + (window.details is null ? 0 : 1);
        EngineObject.DestroyImmediate(window.GameObject);
        return found;
    }

    private static readonly string[] s_paths = ["content.text_title", "content.list_items", "content.close", "content.btn_details"];
}
