using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Graphics;
using Engine.Loop;
using Engine.Pipeline;
using Engine.Pipeline.Authoring;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Game.Map;
using Sorvane.VaskUrp.DataContext;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.SSAO;
using AssetTexture = Engine.Assets.Texture;

namespace Sorvane.VaskUrp.Benchmarks;

/// <summary>
/// One frame of the sample map at 1280x720, GPU work included (the frame waits for the GPU): with every extension
/// pass on (the render feature's passes, depth copy, ambient occlusion, fog, mask blur, bloom and tone mapping)
/// beside the same scene drawn by the bare forward renderer. Each pass's GPU time is printed after the run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class BenchmarkMapFrame
{
    private const int Width = 1280;
    private const int Height = 720;

    private DesktopHost _host = null!;
    private RenderTarget _target = null!;
    private ForwardPipelineAsset _bare = null!;
    private ForwardPipelineAsset _extended = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _target) = OpenWindow("map benchmark");
        _bare = Asset(extensions: false);
        _extended = Asset(extensions: true);
        ForwardPipelineAsset.Active = _extended;
        var map = MapScene.Enter(new FileAssets(), showUi: false, showOverlay: false);
        map.Rig.Paused = true;
        map.Rig.Seek(0.3f);
        MaskBlurPass.forceEnableMaskBlurPass = true;
        map.Environment.m_environmentData!.m_environmentPostEffectData.m_maskBlurParams.m_enable = true;
        VaskURPPipeline.SetAdvancedEffectState(true);
        // Warm both: every shader variant compiled and every target made before measuring.
        for (var i = 0; i < 4; i++)
        {
            Frame(_bare);
            Frame(_extended);
        }
    }

    [Benchmark(Baseline = true, Description = "map frame, bare forward renderer")]
    public void BareFrame() => Frame(_bare);

    [Benchmark(Description = "map frame, every extension pass on")]
    public void ExtendedFrame() => Frame(_extended);

    [GlobalCleanup]
    public void Cleanup()
    {
        GpuTimers.ResetAverages();
        for (var i = 0; i < 30; i++)
        {
            Frame(_extended);
        }

        PrintGpuTimings("GPU time per pass, every extension pass on (average of 30 frames, ms):");
        MapScene.Exit();
        ForwardPipelineAsset.Active = null;
        _bare.Dispose();
        _extended.Dispose();
        _target.Dispose();
        Player.Shutdown();
        _host.Dispose();
    }

    private void Frame(ForwardPipelineAsset asset)
    {
        ForwardPipelineAsset.Active = asset;
        Player.Step(1 / 60.0);
        ForwardPipeline.Render(_host.Device, _target);
        _host.Device.Gl.Finish();
    }

    /// <summary>A small window whose GL context draws a 1280x720 target, with the engine started on a real clock.</summary>
    internal static (DesktopHost Host, RenderTarget Target) OpenWindow(string title)
    {
        var host = new DesktopHost(new DesktopHostOptions { Title = title, Width = 320, Height = 180, Resizable = false, VSync = false });
        Player.Start(new StopwatchClock());
        GraphicsContext.Attach(host.Device);
        Engine.Rendering.Screen.Configure(Width, Height);
        return (host, new RenderTarget(host.Device, Width, Height, [TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "benchmark frame"));
    }

    internal static void PrintGpuTimings(string heading)
    {
        Console.WriteLine();
        Console.WriteLine(heading);
        foreach (var t in GpuTimers.Timings)
        {
            if (t.Samples > 0)
            {
                Console.WriteLine($"  {t.Name,-48} {t.AverageMilliseconds,8:0.000}");
            }
        }
    }

    internal static ForwardPipelineAsset Asset(bool extensions)
    {
        Sorvane.VaskUrp.VaskShaders.Register();
        var data = new ForwardRendererData { DepthTextureMode = extensions ? DepthTextureMode.ByFeatures : DepthTextureMode.CopyAfterOpaques };
        var asset = new ForwardPipelineAsset();
        asset.RendererDataList.Add(data);
        ForwardPipelineAsset.Active = asset;
        if (extensions)
        {
            var feature = new VaskRenderFeature();
            feature.m_theURPInternalResource.m_copyDepthPS = ShaderLibrary.Get(VaskShaders.CopyDepth);
            feature.m_internalResource.m_maskBlurPS = ShaderLibrary.Get(VaskShaders.FullScreenBlur);
            data.AddFeature(feature);
            // The app's occlusion settings (half size, medium samples and blur).
            var ssao = new CustomMRTSSAO { m_shader = ShaderLibrary.Get(VaskShaders.AmbientOcclusion) };
            ssao.m_settings.Downsample = true;
            ssao.m_settings.Samples = AOSampleOption.Medium;
            ssao.m_settings.BlurQuality = BlurQualityOptions.Medium;
            data.AddFeature(ssao);
        }
        else
        {
            // Without the occlusion feature the map's objects (drawn through their MRT pass) still need a draw.
            data.AddFeature(new MrtDraw());
        }

        _ = asset.GetRenderer(-1);
        return asset;
    }

    /// <summary>The bare renderer's draw of the map's opaque objects, which carry an "MRTNormal" pass only.</summary>
    private sealed class MrtDraw : RendererFeature
    {
        private RenderObjectsPass? _pass;

        public override void Create() =>
            _pass = new RenderObjectsPass("DrawMapObjects", RenderPassEvent.BeforeRenderingOpaques, ["MRTNormal", "BeforeTransparent"], RenderQueueType.Opaque, -1);

        public override void AddRenderPasses(ForwardRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass!);
    }

    internal sealed class FileAssets : IMapAssets
    {
        private readonly string _folder = FindContent();
        private readonly Dictionary<string, Model> _models = [];

        public Model Model(string name)
        {
            if (!_models.TryGetValue(name, out var model))
            {
                model = GltfImporter.Import(Path.Combine(_folder, "Models", name + ".glb"));
                _models[name] = model;
            }

            return model;
        }

        public AssetTexture Texture(string path) => AssetTexture.Decode(File.ReadAllBytes(Path.Combine(_folder, path + ".png")), path);

        public MapCameraConf CameraConf() => DataAssetSerializer.Read<MapCameraConf>(File.ReadAllBytes(Path.Combine(_folder, MapContent.CameraConfPath)));

        private static string FindContent()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Sorvane.slnx")))
                {
                    return Path.Combine(dir.FullName, "content", "map");
                }
            }

            throw new DirectoryNotFoundException("Run the benchmark from inside the repository: it reads content/map.");
        }
    }

    internal sealed class InProcessConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public InProcessConfig()
        {
            // In the process that owns the window and its GL context; a few iterations, as each frame is long.
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(10).WithInvocationCount(4).WithUnrollFactor(1));
        }
    }
}
