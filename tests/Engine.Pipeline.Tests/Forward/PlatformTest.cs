/*
 * Runs pipeline features against a live GL device and compares what comes back, mostly pixels,
 * with worked values. Most tests make a new asset active through Scenes.UseAsset, build a small
 * scene or command buffer, draw, and read the result back. The base constructor starts a player
 * for each test and its Dispose shuts it down, while the GL device is shared by the whole
 * collection. Tests that bind a render target themselves therefore unbind it before it is
 * disposed.
 */
using System.Numerics;
using Engine.Pipeline.Buffers;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.PostProcessing;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Textures;
using Engine.Rendering;

namespace Engine.Pipeline.Tests.Forward;

[Collection(GlCollection.Name)]
public sealed class PlatformTest : PipelineTest
{
    public PlatformTest(GlFixture gl)
        : base(gl)
    {
        // The base constructor has already started the player and attached the device by the time
        // this runs.
        Scenes.RegisterTestShaders();
    }

    [Theory]
    [InlineData(0, 255, 0, 0)]
    [InlineData(1, 0, 255, 0)]
    [InlineData(2, 0, 0, 255)]
    public void A_texture_array_is_sampled_by_layer(int layer, int r, int g, int b)
    {
        Scenes.UseAsset();
        var array = new Textures.Texture2DArray(2, 2, 3, "layers");
        byte[][] colours = [[255, 0, 0, 255], [0, 255, 0, 255], [0, 0, 255, 255]];
        for (var i = 0; i < 3; i++)
        {
            // Four copies of one RGBA colour fill a layer of 2 x 2 texels, 16 bytes in all; the
            // 3-byte array at the end of the test is refused because it falls short of that.
            array.SetPixels(i, [.. Enumerable.Repeat(colours[i], 4).SelectMany(c => c)]);
        }

        var material = new Material(ShaderLibrary.Get("Test/ArrayLayer"));
        material.SetTexture("_Layers", array);
        material.SetFloat("_Layer", layer);
        using var target = new Engine.Graphics.RenderTarget(Device, 8, 8, [Engine.Graphics.TextureFormat.Rgba8], null);
        // The command buffer sets no target of its own, so the draw and ReadPixels both use
        // whichever one is bound here.
        Device.SetRenderTarget(target);
        var cmd = new CommandBuffer();
        cmd.DrawFullScreen(material, 0, new Vector4(1, 1, 0, 0));
        PipelineGraphics.ExecuteCommandBuffer(cmd);
        var image = Device.ReadPixels();
        Device.SetRenderTarget(null);

        Pixels.AssertColour(image, 4, 4, (r, g, b));
        Assert.Throws<ArgumentException>(() => array.SetPixels(0, new byte[3]));
    }

    [Fact]
    public void A_kernel_counts_what_it_keeps_and_an_indirect_draw_draws_that_many_copies()
    {
        Scenes.UseAsset();
        var kernel = ShaderLibrary.GetCompute("Test/Kept");
        var keep = kernel.FindKernel("CSKeep");
        using var input = new GraphicsBuffer(BufferTarget.Structured, 100, 4);
        // Elements 0, 25, 50 and 75 hold 1 and the other 96 hold 0, so a threshold of 0.5 keeps
        // exactly four.
        input.SetData<float>([.. Enumerable.Range(0, 100).Select(i => i % 25 == 0 ? 1f : 0f)]);
        using var kept = new GraphicsBuffer(BufferTarget.Structured | BufferTarget.Counter, 100, 16);
        using var arguments = new GraphicsBuffer(BufferTarget.IndirectArguments, 1, 20);
        var quad = Primitives.Quad();
        // Five 4-byte values fill the 20-byte buffer: six indices for the quad's two triangles,
        // then an instance count of 0 that the kernel's counter replaces later.
        arguments.SetData<uint>([6, 0, 0, 0, 0]);
        kernel.SetBuffer(keep, "_Input", input);
        kernel.SetBuffer(keep, "_Kept", kept);
        kernel.SetInt("_Count", 100);
        kernel.SetFloat("_Threshold", 0.5f);

        var cmd = new CommandBuffer();
        // The counter has to be zero before the dispatch, since the kernel adds to it and the copy
        // below takes whatever total it holds.
        cmd.SetBufferCounterValue(kept, 0);
        // The two groups must between them reach element 75, the last one to keep, or the count
        // falls short of 4.
        cmd.DispatchCompute(kernel, keep, 2, 1, 1);
        // Byte offset 4 is the second value, args[1]: the number kept becomes the instance count
        // without the CPU setting it.
        cmd.CopyCounterValue(kept, arguments, 4);
        PipelineGraphics.ExecuteCommandBuffer(cmd);

        Assert.Equal(4u, kept.GetCounterValue());
        Span<uint> args = stackalloc uint[5];
        arguments.GetData(args);
        Assert.Equal(4u, args[1]);

        var material = new Material(ShaderLibrary.Get("Test/KeptDraw"));
        material.SetBuffer("_Kept", kept);
        var camera = Scenes.Camera(new Vector3(0, 0, -6), Vector3.Zero, new Vector4(0, 0, 0, 1));
        camera.Orthographic = true;
        // The size is half the view's height, so 8 units span 64 pixels, 8 pixels each: the copy
        // at x = -3 is centred on column 32 - 24 = 8.
        camera.OrthographicSize = 4;
        camera.Aspect = 1;
        using var target = new Engine.Graphics.RenderTarget(Device, 64, 64, [Engine.Graphics.TextureFormat.Rgba8], Engine.Graphics.TextureFormat.Depth24Stencil8);
        var draw = new CommandBuffer();
        draw.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        Device.SetRenderTarget(target);
        Device.Clear(new Vector4(0, 0, 0, 1));
        draw.DrawMeshInstancedIndirect(quad, 0, material, 0, arguments);
        PipelineGraphics.ExecuteCommandBuffer(draw);
        var image = Device.ReadPixels();
        Device.SetRenderTarget(null);

        // Copies at x = -3, -1, 1, 3 (of a view 8 units wide): four yellow squares, black between them.
        foreach (var x in new[] { 8, 24, 40, 56 })
        {
            Pixels.AssertColour(image, x, 32, (255, 255, 0));
        }

        // Column 16 is x = -2, midway between the copies at -3 and -1.
        Pixels.AssertColour(image, 16, 32, (0, 0, 0));
    }

    [Fact]
    public void A_kernel_writes_a_random_write_texture_that_shaders_then_read()
    {
        var kernel = ShaderLibrary.GetCompute("Test/Kept");
        var paint = kernel.FindKernel("CSPaint");
        var texture = new RenderTexture(new RenderTextureDescriptor(8, 8) { EnableRandomWrite = true });
        kernel.SetTexture(paint, "_Result", texture);
        kernel.Dispatch(paint, 1, 1, 1);
        var pixels = Scenes.ReadFloats(Device, texture, 4);
        // ReadFloats flips the rows, so the first four floats are a texel of GL's last row. One
        // group must therefore reach row 7 of the 8 x 8 texture for this to be opaque green.
        Assert.Equal([0f, 1f, 0f, 1f], pixels[..4]);
        Assert.Throws<ArgumentException>(() => kernel.FindKernel("CSMissing"));
    }

    [Fact]
    public void Instanced_copies_queued_for_the_frame_draw_in_every_camera()
    {
        Scenes.UseAsset();
        Scenes.Camera(new Vector3(0, 0, -8), Vector3.Zero);
        var material = Scenes.Colour(new Vector4(0, 1, 0, 1));
        material.EnableInstancing = true;
        Matrix4x4[] copies = [Matrix4x4.CreateTranslation(-2, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0)];
        PipelineGraphics.DrawMeshInstanced(Primitives.Cube(), 0, material, copies, 2);

        var image = Scenes.Draw(Device);

        // The copies stand 2 units either side of the view's centre, so each is looked for 13
        // pixels from column 32, and column 32 itself must stay background.
        Pixels.AssertColour(image, 19, 32, (0, 255, 0));
        Pixels.AssertColour(image, 45, 32, (0, 255, 0));
        Pixels.AssertColour(image, 32, 32, (0, 0, 0));
        // A queued draw lasts for one frame: rendering empties the queue, so a copy wanted again
        // must be queued again.
        Assert.Equal(0, PipelineGraphics.QueuedDrawCount);
        // The array really holds 1024 matrices, so it is the count that is refused and not a short
        // array.
        Assert.Throws<ArgumentOutOfRangeException>(() => PipelineGraphics.DrawMeshInstanced(Primitives.Cube(), 0, material, new Matrix4x4[1024], 1024));
    }

    [Theory]
    [InlineData(int.MaxValue, false, 255, 0)]
    [InlineData(300, false, 255, 0)]
    [InlineData(500, true, 0, 255)]
    public void The_level_of_detail_and_keywords_pick_the_variant_drawn(int lod, bool green, int r, int g)
    {
        Scenes.UseAsset();
        Shader.GlobalMaximumLod = lod;
        // The level and the keyword are global and not set on the material: with the keyword on,
        // the cube turns green although its own colour is red.
        Shader.SetKeyword("_GREEN", green);
        Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero);
        Scenes.Renderer(Primitives.Cube(), Scenes.Colour(new Vector4(1, 0, 0, 1)), Vector3.Zero);
        Pixels.AssertColour(Scenes.Draw(Device), 32, 32, (r, g, 0));
        // The shader still draws at 300 but not at 100, so its lowest sub-shader level lies above
        // 100 and no higher than 300.
        Shader.GlobalMaximumLod = 100;
        Pixels.AssertColour(Scenes.Draw(Device), 32, 32, (0, 0, 0), because: "no sub-shader is within the level, so nothing draws");
    }

    [Fact]
    public void The_sky_shows_the_cube_map_face_the_camera_looks_at()
    {
        Scenes.UseAsset();
        var sky = new Cubemap(4);
        for (var f = 0; f < 6; f++)
        {
            var rgba = new byte[4 * 4 * 4];
            for (var i = 0; i < rgba.Length; i += 4)
            {
                // Red is 40 times the face number, 0 to 200, so neighbouring faces differ by far
                // more than the tolerance of 4 and the pixel read tells which face was seen.
                rgba[i] = (byte)(f * 40);
                rgba[i + 3] = 255;
            }

            sky.SetPixels((CubemapFace)f, rgba);
        }

        RenderSettings.SkyboxTexture = sky;
        var camera = Scenes.Camera(Vector3.Zero, new Vector3(0, 0, 1));
        camera.ClearFlags = CameraClearFlags.Skybox;
        Pixels.AssertColour(Scenes.Draw(Device), 32, 32, (160, 0, 0), because: "+Z is face 4");
        camera.Transform.LookAt(new Vector3(-1, 0, 0));
        Pixels.AssertColour(Scenes.Draw(Device), 32, 32, (40, 0, 0), because: "-X is face 1");
    }

    [Theory]
    [InlineData(TonemappingMode.ACES, 204)]
    [InlineData(TonemappingMode.None, 255)]
    public void Tone_mapping_of_the_active_volume_maps_the_camera_colour(TonemappingMode mode, int expected)
    {
        Scenes.UseAsset();
        var camera = Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero, new Vector4(1, 1, 1, 1));
        camera.GetPipelineData().RenderPostProcessing = true;
        // The volume is never handed to the camera; it takes effect by being an active component
        // in the scene.
        var volume = new Engine.Core.GameObject("volume").AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        volume.Profile.Add<Tonemapping>().Mode.Override(mode);
        // White stays at 255 without tone mapping and drops to about 0.8 of that, 204, with ACES.
        Pixels.AssertColour(Scenes.Draw(Device), 32, 32, (expected, expected, expected), tolerance: 6);
    }

    [Fact]
    public void Bloom_spreads_a_bright_spot_over_its_dark_neighbours()
    {
        Scenes.UseAsset();
        var camera = Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero);
        camera.Orthographic = true;
        // A view 64 units high on a 64-pixel image makes one unit one pixel, so the 2 x 2 quad
        // covers only the centre and row 38 lies well outside it.
        camera.OrthographicSize = 32;
        camera.GetPipelineData().RenderPostProcessing = true;
        var volume = new Engine.Core.GameObject("volume").AddComponent<Volume>();
        volume.Profile = new VolumeProfile();
        volume.Profile.Add<Bloom>().Intensity.Override(1f);
        Scenes.Renderer(Primitives.Quad(), Scenes.Colour(new Vector4(20, 20, 20, 1)), Vector3.Zero).Transform.LocalScale = new Vector3(2, 2, 1);

        var image = Scenes.Draw(Device);
        volume.Profile.TryGet<Bloom>(out var bloom);
        // Only the effect is switched off and the same scene is drawn again, so any light at (32,
        // 38) in the first image comes from bloom.
        bloom.Active = false;
        var without = Scenes.Draw(Device);

        Assert.Equal(0, without.GetPixel(32, 38).R);
        Assert.True(image.GetPixel(32, 38).R > 5, $"a pixel six away from the spot is {image.GetPixel(32, 38)}");
    }

    [Fact]
    public void Game_cameras_render_at_the_render_scale_and_reach_the_whole_screen()
    {
        Scenes.UseAsset();
        ForwardPipelineAsset.Active!.RenderScale = 0.5f;
        Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero, new Vector4(0, 0, 1, 1));
        var image = Scenes.Draw(Device, 64, 64);
        // Half of the 64-pixel screen is 32. The far corner checked next shows that the smaller
        // image is stretched over the whole target.
        Assert.Equal(32, ForwardPipelineAsset.Active.GetRenderer(-1)!.CameraColorTargetHandle.Width);
        Pixels.AssertColour(image, 63, 63, (0, 0, 255));
    }

    [Fact]
    public void Each_pass_gets_a_GPU_time_a_few_frames_later()
    {
        Scenes.UseAsset();
        Scenes.Camera(new Vector3(0, 0, -5), Vector3.Zero);
        Scenes.Renderer(Primitives.Cube(), Scenes.Colour(Vector4.One), Vector3.Zero);
        // The bound is inclusive, so Latency + 1 frames are drawn: the first one's timings arrive
        // only after Latency more.
        for (var i = 0; i <= GpuTimers.Latency; i++)
        {
            Scenes.Draw(Device, 16, 16);
        }

        Assert.Contains(GpuTimers.Timings, t => t.Name == "DrawOpaqueObjects" && t.Samples > 0);
        Assert.True(GpuTimers.GetMilliseconds("FinalBlit") >= 0);
    }

    [Fact]
    public void Device_queries_answer_from_an_override_until_it_is_cleared()
    {
        // Read before the override, so the last checks can tell that clearing it brings the
        // device's own answers back.
        var detected = SystemInfo.GraphicsDeviceName;
        SystemInfo.Override(new DeviceCapabilities { GraphicsDeviceName = "PowerVR Rogue", SupportsInstancing = false, SupportsComputeShaders = false, SupportsR8RenderTextures = false });
        Assert.Equal("PowerVR Rogue", SystemInfo.GraphicsDeviceName);
        Assert.False(SystemInfo.SupportsInstancing);
        Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.R8));
        SystemInfo.ClearOverride();
        Assert.Equal(detected, SystemInfo.GraphicsDeviceName);
        Assert.True(SystemInfo.SupportsComputeShaders);
    }

    [Fact]
    public void Temporary_textures_are_reused_and_freed_when_idle()
    {
        var d = new RenderTextureDescriptor(16, 16);
        var a = TemporaryRenderTextures.Get(d);
        TemporaryRenderTextures.Release(a);
        Assert.Same(a, TemporaryRenderTextures.Get(d));
        // The first texture is in use again after the line above, so an equal request has to be
        // given a second one.
        Assert.NotSame(a, TemporaryRenderTextures.Get(d));
        TemporaryRenderTextures.Release(a);
        // Runs MaxIdleFrames + 2 frame ends, enough for the released texture to pass its idle
        // limit.
        for (var i = 0; i <= TemporaryRenderTextures.MaxIdleFrames + 1; i++)
        {
            TemporaryRenderTextures.EndFrame();
        }

        // The one left is the second texture, which was never released: idle time frees only
        // textures that were handed back. The count is static, so leftovers from another test
        // would show here too.
        Assert.Equal(1, TemporaryRenderTextures.Count);
    }
}
