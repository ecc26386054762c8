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
/// The sample map with its whole scene runtime (the performer and onlookers with their clips and props, the tap
/// effects, the ambience of every area mixed for the map's ears, the skeletal panel, the camera controller and
/// the collision manager, with a tap every 40 frames) beside the same map without its life: one frame updated and
/// drawn at 1280x720, and the frame's updates alone. The goal is 0 bytes allocated per steady frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BenchmarkMapRuntime
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double FrameSeconds = 1 / 60.0;
    private const int TapEvery = 40;

    private readonly List<OperationHandle> _handles = [];
    private DesktopHost _host = null!;
    private BuiltMapContent _content = null!;
    private RenderTarget _target = null!;
    private ForwardPipelineAsset _asset = null!;
    private Vector2 _tapAt;
    private int _frame;

    [GlobalSetup(Targets = [nameof(BareFrame), nameof(BareUpdates)])]
    public void SetupBare() => Setup(living: false);

    [GlobalSetup(Targets = [nameof(LivingFrame), nameof(LivingUpdates)])]
    public void SetupLiving() => Setup(living: true);

    [BenchmarkCategory("frame"), Benchmark(Baseline = true, Description = "map frame drawn, scenery only")]
    public void BareFrame() => Frame(draw: true);

    [BenchmarkCategory("frame"), Benchmark(Description = "map frame drawn, every runtime component active")]
    public void LivingFrame() => Frame(draw: true);

    [BenchmarkCategory("updates"), Benchmark(Baseline = true, Description = "map frame's updates, scenery only")]
    public void BareUpdates() => Frame(draw: false);

    [BenchmarkCategory("updates"), Benchmark(Description = "map frame's updates, every runtime component active")]
    public void LivingUpdates() => Frame(draw: false);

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

    private void Setup(bool living)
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
            Frame(draw: i % 60 == 0);
        }
    }

    private void Frame(bool draw)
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

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // In the process that owns the window and its GL context; many frames an iteration, so the taps, shows
            // and cheers that come every few frames or seconds are in every measurement.
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10).WithInvocationCount(120).WithUnrollFactor(1));
        }
    }
}
