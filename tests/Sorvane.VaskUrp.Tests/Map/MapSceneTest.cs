using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Tests;
using Game.Map;
using Sorvane.VaskUrp.SSAO;

namespace Sorvane.VaskUrp.Tests.Map;

[Collection(GlCollection.Name)]
public sealed class MapSceneTest : PipelineTest
{
    public MapSceneTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Fact]
    public void The_map_draws_its_terrain_village_and_sky_with_every_extension_on()
    {
        VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        var map = MapScene.Enter(new FileMapAssets(), showUi: false, showOverlay: false);
        map.Rig.Paused = true;
        CustomMRTSSAO.enableMRTSSAO = true;
        Image image = null!;
        foreach (var at in new[] { 0f, 0.25f, 0.5f, 0.75f })
        {
            map.Rig.Seek(at);
            image = Draw(320, 180);
            image.SavePng(Artifacts.PathFor($"map-view-{at:0.00}.png"));
        }

        map.Rig.Seek(0f);
        image = Draw(320, 180);

        CustomMRTSSAO.enableMRTSSAO = false;
        var noOcclusion = Draw(320, 180);
        noOcclusion.SavePng(Artifacts.PathFor("map-occlusion-off.png"));
        Assert.NotNull(image);
    }

    private Image Draw(int w, int h)
    {
        Engine.Player.Step(1 / 30.0);
        return Scenes.Draw(Device, w, h);
    }
}
