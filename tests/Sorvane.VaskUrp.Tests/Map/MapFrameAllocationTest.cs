using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Tests;
using Game.Map;
using Sorvane.VaskUrp.Effects;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.SSAO;

namespace Sorvane.VaskUrp.Tests.Map;

[Collection(GlCollection.Name)]
public sealed class MapFrameAllocationTest : PipelineTest
{
    public MapFrameAllocationTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    // Allocations are exact, so a steady frame (every target made, every variant compiled) is held to none at all:
    // the game steps and draws the map every frame, and garbage there means collections during play.
    [Fact]
    public void A_steady_frame_of_the_map_with_every_extension_on_allocates_nothing()
    {
        VaskScenes.UseExtensionAsset(ambientOcclusion: true, ssao: s =>
        {
            s.Downsample = true;
            s.Samples = AOSampleOption.Medium;
            s.BlurQuality = BlurQualityOptions.Medium;
        });
        var map = MapScene.Enter(new FileMapAssets(), showUi: false, showOverlay: false);
        using var target = new RenderTarget(Device, 160, 90, [TextureFormat.Rgba8], TextureFormat.Depth24Stencil8, "allocation frame");
        try
        {
            map.Rig.Paused = true;
            MaskBlurPass.forceEnableMaskBlurPass = true;
            map.Environment.m_environmentData!.m_environmentPostEffectData.m_maskBlurParams.m_enable = true;
            VaskURPPipeline.SetAdvancedEffectState(true);
            // Past the GPU timers' latency too: their first reading of results is the first call of those GL functions.
            for (var i = 0; i < GpuTimers.Latency + 4; i++)
            {
                Frame(target);
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 8; i++)
            {
                Frame(target);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Contains(ForwardPipelineAsset.Active!.GetRenderer(-1)!.ActivePasses, p => p.ProfilingSampler.Name == "MaskBlurPass");
        }
        finally
        {
            MaskBlurPass.forceEnableMaskBlurPass = false;
            MapScene.Exit();
        }
    }

    private void Frame(RenderTarget target)
    {
        Engine.Player.Step(1 / 30.0);
        ForwardPipeline.Render(Device, target);
    }
}
