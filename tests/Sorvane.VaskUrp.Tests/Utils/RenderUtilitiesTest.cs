/*
 * Checks camera, matrix, render-target and destruction helpers, partly by reading state and partly
 * by drawing. Several cases hinge on order: a camera is stripped before it is given back, a render
 * scale is changed during one frame and returned in the next, and a destroyed object lives until
 * its frame ends. The constructor registers the shaders that the materials and the extension asset
 * need.
 */
using System.Numerics;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Textures;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Sorvane.VaskUrp.Utils;

namespace Sorvane.VaskUrp.Tests.Utils;

[Collection(GlCollection.Name)]
public sealed class RenderUtilitiesTest : PipelineTest
{
    public RenderUtilitiesTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Fact]
    public void Stripping_a_camera_and_giving_it_back_restores_what_it_had_at_the_first_call()
    {
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        camera.CullingMask = 0b1011;
        CoreUtility.SetCameraState(false, camera);
        Assert.Equal(0, camera.CullingMask);
        Assert.Equal(CameraClearFlags.Nothing, camera.ClearFlags);
        Assert.False(camera.GetPipelineData().RequiresDepthTexture);
        // This change, made while the camera is stripped, must not survive. Giving back restores
        // the 0b1011 remembered at the first strip.
        camera.CullingMask = 0b1;
        CoreUtility.SetCameraState(true, camera);
        Assert.Equal(0b1011, camera.CullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
    }

    [Fact]
    public void Giving_back_as_the_first_call_leaves_the_camera_as_it_is()
    {
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        camera.CullingMask = 0b110;
        camera.GetPipelineData().RenderPostProcessing = true;
        // Nothing was stripped beforehand, so there is no remembered state, and the call must not
        // overwrite the camera with empty values.
        CoreUtility.SetCameraState(true, camera);
        Assert.Equal(0b110, camera.CullingMask);
        Assert.True(camera.GetPipelineData().RenderPostProcessing);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void The_view_matrix_at_the_origin_is_the_identity_with_depth_turned_on_reversed_platforms(bool reversed, float zz)
    {
        SystemInfo.Override(SystemInfo.Current with { UsesReversedZBuffer = reversed });
        var m = RenderTools.CalculateViewMatrix(Vector3.Zero, Quaternion.Identity);
        var expected = Matrix4x4.Identity;
        // Only this one entry depends on the depth direction, and comparing the whole matrix shows
        // that no other entry changes with it.
        expected.M33 = zz;
        Assert.Equal(expected, m);
    }

    [Fact]
    public void A_shot_that_clears_depth_only_draws_the_renderers_of_the_present_material_slots()
    {
        var target = RenderTools.CreateRenderTexture(32, 32, 24);
        Assert.True(target.IsCreated);
        var camera = Scenes.Camera(new Vector3(0, 0, -4), Vector3.Zero);
        camera.GetPipelineData().TargetTexture = target;
        // A disabled camera is left out of ordinary frames, so the explicit RenderShot call is
        // what draws into the target.
        camera.Enabled = false;
        var mesh = new Mesh("three parts") { Vertices = Primitives.Quad().Vertices };
        mesh.SetIndices([0, 1, 2, 0, 2, 3, 0, 1, 2], [new SubMeshDescriptor(0, 3), new SubMeshDescriptor(3, 3), new SubMeshDescriptor(6, 3)]);
        var renderer = Scenes.Renderer(mesh, Scenes.Colour(new Vector4(1, 0, 0, 1)), Vector3.Zero);
        renderer.Transform.LocalScale = new Vector3(3, 3, 1);
        // The null slot in the middle must skip its own sub-mesh without shifting the later ones.
        // Green therefore still lands on sub-mesh 2, which repeats the triangle of sub-mesh 0 and
        // covers its red.
        renderer.SharedMaterials = [Scenes.Colour(new Vector4(1, 0, 0, 1)), null, Scenes.Colour(new Vector4(0, 1, 0, 1))];

        RenderTools.RenderShot(camera, [renderer], clearColor: false, clearDepth: true);

        var pixels = Scenes.ReadFloats(Device, target, 4);
        // Sub-mesh 0 (the upper-left half) red, sub-mesh 1 (the lower-right half) skipped, sub-mesh 2 (the upper-left
        // half again) green over it; the colour was not cleared, so only what was drawn is defined.
        var upperLeft = ((8 * 32) + 8) * 4;
        Assert.Equal((0f, 1f), (pixels[upperLeft], pixels[upperLeft + 1]));
        // The target is 32 by 32, so the camera's aspect must have become 32 / 32 = 1.
        Assert.Equal(1f, camera.Aspect);
    }

    [Fact]
    public void A_camera_kept_at_full_size_renders_at_one_and_the_scale_returns_for_the_next_frame()
    {
        VaskScenes.UseExtensionAsset();
        var asset = ForwardPipelineAsset.Active!;
        asset.RenderScale = 0.7f;
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        var fit = camera.GameObject.AddComponent<FitRenderScaleControler>();
        float seen = 0;
        // The scale is sampled as the camera finishes, while the override is still in force.
        // Reading it after the frame could not show what the camera rendered with.
        RenderPipelineManager.EndCameraRendering += (_, c) => seen = ForwardPipelineAsset.Active!.RenderScale;
        Scenes.Draw(Device, 20, 20);
        Assert.Equal(1f, seen);
        // At scale 0.7 the colour target would be only 14 pixels wide instead of 20.
        Assert.Equal(20, asset.GetRenderer(-1)!.CameraColorTargetHandle.Width);
        // The next frame's rendering starts with the remembered scale (no camera is drawn here to set it to 1).
        camera.Enabled = false;
        Scenes.Draw(Device, 20, 20);
        Assert.Equal(0.7f, asset.RenderScale, 4);
        // Switching the component off must leave the returned scale alone.
        fit.Enabled = false;
        Assert.Equal(0.7f, asset.RenderScale, 4);
    }

    [Fact]
    public void Safe_destroy_ignores_none_and_destroys_at_the_end_of_the_frame()
    {
        // The type argument is spelled out because it cannot be inferred from null.
        CoreUtility.SafeDestroy<Engine.Pipeline.Shading.Material>(null);
        var material = Scenes.Colour(Vector4.One);
        CoreUtility.SafeDestroy(material);
        Assert.False(material.IsDestroyed);
        // A step of zero seconds still ends the frame, which is when the pending destruction is
        // carried out.
        Engine.Player.Step(0);
        Assert.True(material.IsDestroyed);
    }
}
