using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using Game.Map;
using Sorvane.VaskUrp.Particles;

namespace Sorvane.VaskUrp.Benchmarks;

/// <summary>
/// One frame of the sample map at 1280x720 with its snowfall at a given number of particles per cell (simulated,
/// culled over the 27 cells round the camera and drawn, GPU work included), beside the same frame with the particles
/// switched off (the baseline). The particle passes' GPU time is printed after the run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BenchmarkMapFrame.InProcessConfig))]
public class BenchmarkGPUParticles
{
    private DesktopHost _host = null!;
    private RenderTarget _target = null!;
    private ForwardPipelineAsset _asset = null!;

    /// <summary>Particles in one cell (a cube of 10, 20 or 30 on a side).</summary>
    [Params(1_000, 8_000, 27_000)]
    public int PerCell { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _target) = BenchmarkMapFrame.OpenWindow("particle benchmark");
        _asset = BenchmarkMapFrame.Asset(extensions: true);
        ForwardPipelineAsset.Active = _asset;
        var map = MapScene.Enter(new BenchmarkMapFrame.FileAssets(), showUi: false, showOverlay: false);
        map.Rig.Paused = true;
        map.Rig.Seek(0.3f);
        var side = (int)Math.Round(Math.Cbrt(PerCell));
        map.Environment.m_environmentData!.m_weatherData.m_theGPUParticlesData!.m_particleParams.m_instanceCount = new Vector3Int(side, side, side);
        map.Environment.ReInitialize();
        var particles = map.Environment.WeatherProcessor.ParticlesProcessor;
        if (particles.GridInstanceCount != PerCell)
        {
            throw new InvalidOperationException($"{particles.GridInstanceCount} particles per cell, expected {PerCell}.");
        }

        for (var i = 0; i < 4; i++)
        {
            Frame(particles: false);
            Frame(particles: true);
        }
    }

    [Benchmark(Baseline = true, Description = "map frame, no particles")]
    public void WithoutParticles() => Frame(particles: false);

    [Benchmark(Description = "map frame, snow over the 27 cells")]
    public void WithParticles() => Frame(particles: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        GpuTimers.ResetAverages();
        for (var i = 0; i < 30; i++)
        {
            Frame(particles: true);
        }

        var visible = MapScene.Current!.Environment.WeatherProcessor.ParticlesProcessor.GetCounterBuffer()!.GetCounterValue();
        BenchmarkMapFrame.PrintGpuTimings($"{PerCell} particles per cell, {visible} drawn in the last frame; GPU time per pass (average of 30 frames, ms):");

        GPUParticlesProcessor.isForceEnableGPUParticles = true;
        MapScene.Exit();
        ForwardPipelineAsset.Active = null;
        _asset.Dispose();
        _target.Dispose();
        Player.Shutdown();
        _host.Dispose();
    }

    private void Frame(bool particles)
    {
        GPUParticlesProcessor.isForceEnableGPUParticles = particles;
        Player.Step(1 / 60.0);
        ForwardPipeline.Render(_host.Device, _target);
        _host.Device.Gl.Finish();
    }
}
