using BenchmarkDotNet.Attributes;
using Engine.Core;
using Sorvane.UI.Tests.Framework;
using Toolkit;
using Tweening;

namespace Sorvane.UI.Benchmarks;

/// <summary>
/// 1,000 open and close cycles of a window that shares its atlas with a window left open: opened through the window
/// stack, closed, destroyed by the delayed release. Managed memory (after a full collection), loaded atlas textures,
/// content assets and live tweens are printed before and after; the goal is that they are back where they started.
/// The baseline runs the same cycles on the toolkit alone (make, show, dispose).
/// </summary>
[MemoryDiagnoser]
public class BenchmarkOpenCloseCycles
{
    public const int Cycles = 1000;

    private UiRun _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = UiRun.Start();
        _run.Open<WindowB>();
        _run.StepUntil(() => _run.Atlases.LoadedAtlasCount >= 2);

        // One cycle first, so what stays loaded for good (type caches, pools) is there before the count.
        Cycle();
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycles)]
    public void ToolkitAlone()
    {
        for (var i = 0; i < Cycles; i++)
        {
            var window = UIPackage.CreateObject("Home", "home_window")!;
            GRoot.inst.AddChild(window);
            _run.Host.Step();
            window.Dispose();
        }
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public void FrameworkWindows()
    {
        var before = Snapshot();
        for (var i = 0; i < Cycles; i++)
        {
            Cycle();
        }

        var after = Snapshot();
        Console.WriteLine($"// {Cycles} cycles: managed {before.Bytes:N0} -> {after.Bytes:N0} bytes; atlas textures {before.Atlases} -> {after.Atlases}; " +
            $"content assets {before.Assets} -> {after.Assets}; packages {before.Packages} -> {after.Packages}; tweens {before.Tweens} -> {after.Tweens}; " +
            $"panels {before.Panels} -> {after.Panels}");
    }

    private void Cycle()
    {
        var window = _run.Open<WindowA>();
        window.Hide();
        while (window.Hidding)
        {
            _run.Host.Step();
        }

        _run.Manager.ForceReleasAll();
        _run.Host.Step();
    }

    private (long Bytes, int Atlases, int Assets, int Packages, int Tweens, int Panels) Snapshot()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(forceFullCollection: true), _run.Atlases.LoadedAtlasCount, _run.Delivery.LoadedAssetCount,
            UIPackage.GetPackages().Count, Tweens.ActiveCount, GameObject.FindObjectsOfType<WindowA>(includeInactive: true).Length);
    }
}
