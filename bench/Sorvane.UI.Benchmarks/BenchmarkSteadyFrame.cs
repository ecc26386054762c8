using BenchmarkDotNet.Attributes;
using Sorvane.UI.Panels;
using Sorvane.UI.Tests.Framework;
using Toolkit;

namespace Sorvane.UI.Benchmarks;

/// <summary>
/// One steady frame with five panels shown and a transition running (looped): the engine's frame (the UI manager's
/// back key and release checks, the tweens and transitions, the stage) and the stage's draw list. The baseline is
/// the same frame with the five components put on the stage by hand and the same transition running. Goal: 0 bytes
/// allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkSteadyFrame
{
    private UiRun _run = null!;
    private UIDrawList _list = null!;
    private readonly List<GComponent> _byHand = [];

    /// <summary>False: the five toolkit components alone, for the baseline.</summary>
    [Params(false, true)]
    public bool Framework { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _run = UiRun.Start();
        FairyPanel[] panels = [_run.Load<WindowA>(), _run.Load<WindowB>(), _run.Load<WindowC>(), _run.Load<KeptWindow>(), _run.Load<QuestWindow>()];
        if (Framework)
        {
            foreach (var p in panels)
            {
                p.Show().Forget();
            }

            _run.Settle();
            panels[0].GComponent!.GetTransition("open")!.Play(-1, 0, null);
        }
        else
        {
            foreach (var p in panels)
            {
                p.canRelase = false;
            }

            for (var i = 0; i < 5; i++)
            {
                var c = (GComponent)UIPackage.CreateObject("Home", "home_window")!;
                GRoot.inst.AddChild(c);
                _byHand.Add(c);
            }

            _byHand[0].GetTransition("open")!.Play(-1, 0, null);
        }

        _list = new UIDrawList();
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public int Frame()
    {
        _run.Host.Step();
        Stage.inst.Render(_list);
        return _list.QuadCount;
    }
}
