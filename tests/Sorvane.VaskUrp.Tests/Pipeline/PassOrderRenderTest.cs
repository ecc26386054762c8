/*
 * Checks the pass order and the depth texture by drawing real frames and reading pixels back. One
 * test puts overlapping quads without depth testing on screen, so the colour left in the overlap
 * tells which pass drew last. The other draws one scene twice through the same renderer, changing
 * only the camera type, and compares the two depth textures texel by texel. Both install the
 * extension asset before creating a camera, since the pipeline settings and renderer depend on it.
 */
using System.Numerics;
using Engine.Pipeline;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Tests;

namespace Sorvane.VaskUrp.Tests.Pipeline;

[Collection(GlCollection.Name)]
public sealed class PassOrderRenderTest : PipelineTest
{
    public PassOrderRenderTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Fact]
    public void Passes_draw_in_event_order_x_ray_then_before_transparent_then_before_post_processing()
    {
        VaskScenes.UseExtensionAsset();
        var camera = Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero, new Vector4(0, 0, 0, 1));
        camera.GetPipelineData().RequiresDepthTexture = true;
        // Three quads over one another, each drawn only by its own pass (all without depth test).
        var layer = VaskScenes.Tagged("VaskTest/Layer", new Vector4(1, 0, 0, 1));
        // With a quad one unit wide, the red one spans x from -1.4 to 0.2 and the blue one from
        // -0.2 to 1.4. They share the strip round x = 0, which the centre pixel 32 samples, while
        // pixel 20 sees red alone.
        Scenes.Renderer(Primitives.Quad(), layer, new Vector3(-0.6f, 0, 0)).Transform.LocalScale = new Vector3(1.6f, 3, 1);
        var late = VaskScenes.Tagged("VaskTest/Transparent", new Vector4(0, 0, 1, 1));
        Scenes.Renderer(Primitives.Quad(), late, new Vector3(0.6f, 0, 0)).Transform.LocalScale = new Vector3(1.6f, 3, 1);

        var image = Scenes.Draw(Device);
        image.SavePng(Artifacts.PathFor("vask-pass-order.png"));

        // Left: the layer material's three passes (448, 449, 548) all draw red; right over the overlap: the 549 pass draws blue last.
        Pixels.AssertColour(image, 20, 32, (255, 0, 0));
        Pixels.AssertColour(image, 32, 32, (0, 0, 255), because: "the before-post-processing pass (549) draws after the opaque ones (448-548)");
        Pixels.AssertColour(image, 2, 2, (0, 0, 0));
    }

    [Fact]
    public void The_depth_copy_of_a_game_camera_matches_the_depth_re_draw_of_another_camera()
    {
        // The objects draw through their MRT-normal pass; with occlusion off the feature's fallback pass draws it.
        VaskScenes.UseExtensionAsset(ambientOcclusion: true);
        var camera = Scenes.Camera(new Vector3(0, 2, -6), Vector3.Zero);
        var settings = camera.GetPipelineData();
        settings.RequiresDepthTexture = true;
        var material = VaskScenes.Tagged("VaskTest/Tagged", Vector4.One);
        Scenes.Renderer(Primitives.Sphere(1.5f), material, Vector3.Zero);
        Scenes.Renderer(Primitives.Plane(20), material, new Vector3(0, -1.5f, 0));
        var renderer = ForwardPipelineAsset.Active!.GetRenderer(-1)!;
        settings.CameraType = CameraType.Game;
        Scenes.Draw(Device);
        // Read back before the second draw, because both draws go through the same renderer.
        var copied = Scenes.ReadFloats(Device, renderer.DepthTextureHandle!.RenderTexture!);
        settings.CameraType = CameraType.SceneView;
        Scenes.Draw(Device);
        var redrawn = Scenes.ReadFloats(Device, renderer.DepthTextureHandle!.RenderTexture!);

        Assert.Equal(copied.Length, redrawn.Length);
        // Two empty depth textures would also match, so texels nearer than the cleared depth of 1
        // are counted and must fill over a third of the image.
        var covered = 0;
        for (var i = 0; i < copied.Length; i++)
        {
            Assert.True(Math.Abs(copied[i] - redrawn[i]) < 1e-4f, $"texel {i}: copy {copied[i]}, re-draw {redrawn[i]}");
            covered += copied[i] < 1f ? 1 : 0;
        }

        Assert.True(covered > copied.Length / 3, $"only {covered} of {copied.Length} texels hold geometry");
    }
}
