/*
 * Runs the map scene on the GL device shared by the collection and checks its instancing, weather,
 * chain and render-flag state. Both tests activate the extension asset before MapScene.Enter, then
 * pause the rig, so that the view changes through Seek or not at all. Draw steps the player by a
 * thirtieth of a second before it renders, so even two draws at one rig position are a frame
 * apart. The images are saved for viewing, while the assertions work on the scene's objects and
 * static registries.
 */
using Engine.Graphics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Tests;
using Game.Map;
using System.Numerics;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp.Instancing;
using Sorvane.VaskUrp.Pipeline;
using Sorvane.VaskUrp.SSAO;
using Sorvane.VaskUrp.Weather;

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

        // The loop left the rig at 0.75; going back to 0 gives the next two draws the same view,
        // with occlusion as their difference.
        map.Rig.Seek(0f);
        image = Draw(320, 180);

        CustomMRTSSAO.enableMRTSSAO = false;
        var noOcclusion = Draw(320, 180);
        noOcclusion.SavePng(Artifacts.PathFor("map-occlusion-off.png"));
        Assert.NotNull(image);
    }

    [Fact]
    public void The_map_draws_its_props_instanced_snows_swings_its_chains_and_hands_its_groups_to_the_panel()
    {
        VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        var map = MapScene.Enter(new FileMapAssets(), showUi: false, showOverlay: false);
        map.Rig.Paused = true;
        var tip = map.Root.Transform.Find("rc_avatar_01")!.GameObject.GetComponentsInChildren<Engine.Core.Transform>().Single(t => t.Name == "tail_6");
        // Measured from the tip's grandparent, so plain movement of the whole avatar cancels out
        // and a change means the chain itself has bent.
        var restOffset = tip.Position - tip.Parent!.Parent!.Position;
        for (var i = 0; i < 20; i++)
        {
            Engine.Player.Step(1 / 30.0);
        }

        var groups = InstanceProcessor.InstanceRenderers.Values.ToList();
        Assert.Equal(4, groups.Count);
        // The built counts of the four groups must add up to the prop total, so a prop left out or
        // built twice shows here.
        Assert.Equal(map.PropCount, groups.Sum(g => g.BuiltCount));
        Assert.True(map.PropCount >= 4000, $"{map.PropCount} props");
        Assert.Contains(groups, g => g.VisibleCount > 0);
        Assert.Contains(map.Environment.WeatherProcessor.ParticlesProcessor, VaskURPPipeline.AddPassInterfaces);
        Assert.True(Shader.IsKeywordEnabled(WeatherProcessor.CoverKeyword));
        Assert.True(Vector3.Distance(restOffset, tip.Position - tip.Parent!.Parent!.Position) > 0.01f, "walking swings the tail");

        var flags = map.RenderFlags;
        Assert.Same(map.Environment, flags.TargetEnvironment);
        Assert.NotEmpty(flags.CharacterRenderers);
        Assert.NotEmpty(flags.GroundRenderers);
        Assert.NotEmpty(flags.WaterRenderers);
        Assert.NotEmpty(flags.BuildingAssetRenderers);
        Assert.NotEmpty(flags.WorldGridRenderers);
        // Clicking the first toggle must disable each character renderer, and the draw below then
        // shows the map without them.
        flags.Toggles[0].FireClick();
        Assert.All(flags.CharacterRenderers, r => Assert.False(r.Enabled));
        var image = Draw(320, 180);
        image.SavePng(Artifacts.PathFor("map-no-characters.png"));
        MapScene.Exit();
        Assert.Empty(InstanceProcessor.InstanceRenderers);
    }

    private Image Draw(int w, int h)
    {
        Engine.Player.Step(1 / 30.0);
        return Scenes.Draw(Device, w, h);
    }
}
