using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Delivery.Operations;
using Delivery.Runtime;
using Engine.Audio;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Input;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using Engine.Rendering;
using Game.Map;
using Sorvane.VaskUrp.Tests;
using Sorvane.VaskUrp.Tests.Map;

namespace Sorvane.VaskUrp.Benchmarks;

/// <summary>
/// One frame of the sample map with its whole scene runtime (the performer and onlookers with their clips and props,
/// the tap effects, the ambience of every area mixed for the map's ears, the skeletal panel, the camera controller
/// and the collision manager, with a tap every 120 frames), drawn at 1280x720 with every extension pass, beside the
/// same map without its life. A drawn frame waits for the GPU (a software one here), so few are measured.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class BenchmarkMapRuntimeFrame : MapRuntimeBench
{
    [GlobalSetup(Target = nameof(BareFrame))]
    public void SetupBare() => Setup(living: false);

    [GlobalSetup(Target = nameof(LivingFrame))]
    public void SetupLiving() => Setup(living: true);

    [Benchmark(Baseline = true, Description = "map frame drawn, scenery only")]
    public void BareFrame() => Frame(draw: true);

    [Benchmark(Description = "map frame drawn, every runtime component active")]
    public void LivingFrame() => Frame(draw: true);

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithToolchain(InProcess).WithWarmupCount(2).WithIterationCount(10).WithInvocationCount(4).WithUnrollFactor(1));
    }
}

/// <summary>
/// The frame's updates alone (no drawing) of the same two maps: the scene runtime's per-frame cost, and its bytes
/// allocated per steady frame (goal 0). An iteration is ten seconds of game time, so the taps, shows and cheers
/// that come every few frames or seconds are in every measurement.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class BenchmarkMapRuntimeUpdates : MapRuntimeBench
{
    [GlobalSetup(Target = nameof(BareUpdates))]
    public void SetupBare() => Setup(living: false);

    [GlobalSetup(Target = nameof(LivingUpdates))]
    public void SetupLiving() => Setup(living: true);

    [Benchmark(Baseline = true, Description = "map frame's updates, scenery only")]
    public void BareUpdates() => Frame(draw: false);

    [Benchmark(Description = "map frame's updates, every runtime component active")]
    public void LivingUpdates() => Frame(draw: false);

    private sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithToolchain(InProcess).WithWarmupCount(3).WithIterationCount(10).WithInvocationCount(600).WithUnrollFactor(1));
    }
}

/// <summary>The sample map entered with or without its life, on the built content, in the process that owns the window.</summary>
public abstract class MapRuntimeBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double FrameSeconds = 1 / 60.0;
    private const int TapEvery = 120;

    private readonly List<OperationHandle> _handles = [];
    private DesktopHost _host = null!;
    private BuiltMapContent _content = null!;
    private RenderTarget _target = null!;
    private ForwardPipelineAsset _asset = null!;
    private Vector2 _tapAt;
    private int _frame;

    /// <summary>In the process that owns the window and its GL context, with time for slow software-drawn frames.</summary>
    protected static readonly InProcessEmitToolchain InProcess = new(TimeSpan.FromMinutes(20), logOutput: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        MapScene.Exit();
        foreach (var handle in _handles)
        {
            handle.Release();
        }

        _handles.Clear();
        ForwardPipelineAsset.Active = null;
        _asset.Dispose();
        _target.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    protected void Setup(bool living)
    {
        _host = new DesktopHost(new DesktopHostOptions { Title = "map runtime benchmark", Width = 320, Height = 180, Resizable = false, VSync = false });
        // The built content's delivery runs on its own headless clock; the window only lends its GL context.
        _content = BuiltMapContent.Start();
        GraphicsContext.Attach(_host.Device);
        Screen.Configure(Width, Height);
        SoundEngine.Initialize(new SoundEngineSettings { Output = AudioOutputMode.Device, Driver = "dummy" });
        _target = new RenderTarget(_host.Device, Width, Height, [TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "benchmark frame");
        _asset = BenchmarkMapFrame.Asset(extensions: true);
        ForwardPipelineAsset.Active = _asset;

        IMapAssets assets = new FileMapAssets();
        if (living)
        {
            var load = MapRuntimeContent.LoadAsync(ContentDelivery.Current, _handles);
            _content.StepUntil(() => load.IsCompleted);
            assets = new LivingMapAssets((FileMapAssets)assets, load.GetAwaiter().GetResult());
        }

        var map = MapScene.Enter(assets, showUi: living, showOverlay: false);
        map.Rig.Paused = true;
        if (map.Root.GetComponent<MapRuntime>() is { } runtime)
        {
            _content.StepUntil(() => runtime.Effects!.Controller.isReady);
        }

        // Taps on the square, off the performer.
        var place = MapCharacters.SquareCentre + new Vector3(4, 0, -2);
        var screen = map.Camera.WorldToScreenPoint(map.Ground.At(place));
        _tapAt = new Vector2(screen.X, screen.Y);

        // Past every first: shaders compiled, targets made, each show, cheer, tap effect and skeleton move played.
        for (var i = 0; i < 600; i++)
        {
            Frame(draw: i % 100 == 0);
        }
    }

    protected void Frame(bool draw)
    {
        switch (++_frame % TapEvery)
        {
            case 0:
                InputFeed.TouchDown(0, _tapAt);
                break;
            case 1:
                InputFeed.TouchUp(0, _tapAt);
                break;
        }

        _content.Host.Step(FrameSeconds);
        if (draw)
        {
            ForwardPipeline.Render(_host.Device, _target);
            _host.Device.Gl.Finish();
        }
    }
}
