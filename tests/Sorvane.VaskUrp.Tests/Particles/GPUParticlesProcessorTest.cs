/*
 * Checks the GPU particle processor on a real device: culling, drawing, buffer sizes, the camera's
 * cell, the on/off switch and refused set-ups. Data builds a configuration, ReInitialize uploads
 * the particles and registers the processor with the pipeline, and Update runs the simulation. The
 * buffer holds the particles of one cell, which are repeated over a block of 27 cells around the
 * camera, so reads use GridInstanceCount and limits use MaxInstanceCount. CountVisible repeats the
 * cull on the CPU to check the GPU's counter. The switch, the pass list and the shader globals are
 * static, so a processor that was set up is released before its test ends.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Sorvane.VaskUrp.Particles;
using Sorvane.VaskUrp.Pipeline;

namespace Sorvane.VaskUrp.Tests.Particles;

[Collection(GlCollection.Name)]
public sealed class GPUParticlesProcessorTest : PipelineTest
{
    public GPUParticlesProcessorTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    /// <summary>Particle data of the given counts with the extensions' kernels and shader.</summary>
    internal static GPUParticlesData Data(Vector3Int counts, float cell = 20)
    {
        var data = new GPUParticlesData { m_enable = true };
        data.m_baseParameters.m_gridBoundSize = cell;
        // The view range is this weight times the cell size: with the default cell of 20 it is 1.2
        // * 20 = 24 units.
        data.m_baseParameters.m_maxViewDistanceWeight = 1.2f;
        data.m_baseParameters.m_startAlphaBlendTime = 0;
        data.m_particleParams.m_instanceCount = counts;
        data.m_particleParams.m_instanceSize = new InstanceSize(0.4f, 0.4f);
        data.m_particleParams.m_particleFadeParams = new ParticleFadeParams(0, 0);
        data.m_smallWind = new WindParameters(3, 5, 260, 30);
        data.m_internalResource = new GPUParticlesData.InternalResource
        {
            m_GPUParticlesSimulationCS = VaskShaders.GetCompute(VaskShaders.GPUParticlesSimulation),
            m_GPUParticleShader = VaskShaders.Get(VaskShaders.GPUParticles),
        };
        return data;
    }

    [Fact]
    public void The_culled_count_is_the_number_of_simulated_particles_inside_the_view_and_range()
    {
        VaskScenes.UseExtensionAsset();
        var camera = Scenes.Camera(new Vector3(3, 2, -7), new Vector3(8, 0, 10));
        camera.GetPipelineData().RequiresDepthTexture = true;
        var processor = new GPUParticlesProcessor();
        var data = Data(new Vector3Int(12, 10, 12));
        Assert.True(processor.ReInitialize(data, camera));
        try
        {
            Engine.Player.Step(1 / 30.0);
            // The argument is the display weight: particles whose own random number is 0.7 or more
            // are dropped, so roughly 70% go on to the range and view tests.
            processor.Update(0.7f);
            Scenes.Draw(Device, 64, 64);

            var gpu = (int)processor.GetCounterBuffer()!.GetCounterValue();
            // One cell holds 12 * 10 * 12 = 1,440 particles. CountVisible places this one set in
            // each of the 27 cells, which gives 38,880 candidates.
            var particles = new ParticleTransform[processor.GridInstanceCount];
            processor.TransformBuffer!.GetData<ParticleTransform>(particles);
            var compute = processor.GetComputeShader()!;
            // The matrix and the grid corner are taken from the compute shader's own values, so
            // the CPU count works from the inputs the kernel was given.
            var (cpu, unsure) = CountVisible(particles, compute.Values.GetMatrix(Shader.PropertyToID("_ViewProjectionMatrix")),
                compute.Values.GetVector(Shader.PropertyToID("_MinGridMinPoint")), camera.Transform.Position, data.m_baseParameters.m_gridBoundSize,
                data.m_baseParameters.m_maxViewDistanceWeight, 0.7f);

            // Keeps the comparison meaningful: a cull that drops nearly everything, or keeps more
            // than half of the 38,880, fails here even if both counts agree.
            Assert.InRange(cpu, 500, processor.MaxInstanceCount / 2);
            // The two counts may differ by no more than the number of particles that rounding
            // could decide either way.
            Assert.True(Math.Abs(gpu - cpu) <= unsure, $"the GPU kept {gpu}, the CPU count is {cpu} ({unsure} on an edge)");
            // The simulation moved the particles from where they were made.
            Assert.Contains(particles, p => p.m_position != p.m_origion);
        }
        finally
        {
            processor.Release();
        }
    }

    [Fact]
    public void The_particles_draw_over_the_scene_and_vanish_with_the_switch()
    {
        VaskScenes.UseExtensionAsset();
        var camera = Scenes.Camera(new Vector3(1, 1, 1), new Vector3(1, 0.5f, 10));
        camera.GetPipelineData().RequiresDepthTexture = true;
        var processor = new GPUParticlesProcessor();
        var data = Data(new Vector3Int(10, 10, 10), cell: 10);
        data.m_particleParams.m_instanceSize = new InstanceSize(0.1f, 0.6f);
        processor.ReInitialize(data, camera);
        try
        {
            Engine.Player.Step(1 / 30.0);
            processor.Update(1);
            var image = Scenes.Draw(Device, 256, 256);
            image.SavePng(Artifacts.PathFor("gpu-particles.png"));
            // The processor stays set up and registered here, so the switch alone has to remove
            // the particles from the second image.
            GPUParticlesProcessor.isForceEnableGPUParticles = false;
            var off = Scenes.Draw(Device, 256, 256);

            Assert.True(Lit(image) > 60, $"{Lit(image)} pixels show particles");
            Assert.Equal(0, Lit(off));
        }
        finally
        {
            processor.Release();
        }
    }

    /// <summary>
    /// Counts pixels whose red is above 40. The expected count of zero with the switch off relies
    /// on the empty background staying at or below that level.
    /// </summary>
    private static int Lit(Engine.Graphics.Image image)
    {
        var lit = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                lit += image.GetPixel(x, y).R > 40 ? 1 : 0;
            }
        }

        return lit;
    }

    [Fact]
    public void Counts_below_one_are_raised_and_the_27_cells_set_the_kernel_sizes()
    {
        VaskScenes.UseExtensionAsset();
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        var processor = new GPUParticlesProcessor();
        // Zero and negative counts are each raised to 1, so (0, 5, -3) becomes (1, 5, 1): 5
        // particles in a cell and 5 * 27 = 135 in the block.
        var data = Data(new Vector3Int(0, 5, -3));
        // The minimum is deliberately above the maximum; set-up has to put the pair in order,
        // giving (0.8, 1.2).
        data.m_particleParams.m_instanceSize.m_randomMinSizeRatio = 1.2f;
        data.m_particleParams.m_instanceSize.m_randomMaxSizeRatio = 0.8f;

        processor.ReInitialize(data, camera);
        try
        {
            Assert.Equal(new Vector3Int(1, 5, 1), processor.OldInstanceCount);
            Assert.Equal(5, processor.GridInstanceCount);
            Assert.Equal(135, processor.MaxInstanceCount);
            // Group counts round up, so 5 particles still get one whole group, and 135 need three.
            Assert.Equal(1, GPUParticlesPass.GroupCount(processor.GridInstanceCount));
            Assert.Equal(3, GPUParticlesPass.GroupCount(processor.MaxInstanceCount));
            Assert.Equal(new Vector2(0.8f, 1.2f), processor.OldRandomSizeRatio);
            Assert.Equal(new uint[] { 6, 0, 0, 0, 0 }, processor.IndirectArguments.ToArray());
            Assert.Same(processor.ResultTexture, Shader.GetGlobalTexture("_ResultPositionTexture"));
            Assert.Equal(20f, Shader.GetGlobalFloat("_GridBoundsSize"));
            Assert.Contains(processor, VaskURPPipeline.AddPassInterfaces);
        }
        finally
        {
            processor.Release();
        }

        // Release must undo the registration and clear the global texture as well as its own
        // fields, or later draws would still find them.
        Assert.DoesNotContain(processor, VaskURPPipeline.AddPassInterfaces);
        Assert.Null(processor.TransformBuffer);
        Assert.Null(processor.ResultTexture);
        Assert.Null(Shader.GetGlobalTexture("_ResultPositionTexture"));
    }

    [Fact]
    public void The_camera_cell_picks_the_lowest_corner_of_the_block()
    {
        // With cells of 50 the index is the floor of position / 50: -0.1 gives -1 and not 0, while
        // 49.9 is still in cell 0.
        var camera = Scenes.Camera(new Vector3(-0.1f, 0, 49.9f), new Vector3(0, 0, 100));
        var processor = new GPUParticlesProcessor();
        processor.ReInitialize(Data(new Vector3Int(2, 2, 2), cell: 50), camera);
        try
        {
            processor.Update(1);

            processor.GetCurrentGridIndex(out var cell);
            Assert.Equal(new Vector3Int(-1, 0, 0), cell);
            // The block starts one cell below the camera's on each axis: (-1 - 1) * 50 = -100 for
            // x, and (0 - 1) * 50 = -50 for y and z.
            Assert.Equal(new Vector4(-100, -50, -50, 0), Shader.GetGlobalVector("_MinGridMinPoint"));
            Assert.Equal(new Vector4(-0.1f, 0, 49.9f, 0), Shader.GetGlobalVector("_MainCameraPosition"));
        }
        finally
        {
            processor.Release();
        }
    }

    [Fact]
    public void A_second_set_up_lays_the_particles_out_as_the_first()
    {
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        var processor = new GPUParticlesProcessor();
        var data = Data(new Vector3Int(6, 4, 5));
        processor.ReInitialize(data, camera);
        var first = new ParticleTransform[processor.GridInstanceCount];
        processor.TransformBuffer!.GetData<ParticleTransform>(first);

        // Set up again with no Release in between; the new buffer must repeat the first layout
        // exactly, so that particles do not jump when settings are applied again.
        processor.ReInitialize(data, camera);
        var second = new ParticleTransform[processor.GridInstanceCount];
        processor.TransformBuffer!.GetData<ParticleTransform>(second);
        processor.Release();

        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(CameraType.Game, true, true)]
    [InlineData(CameraType.SceneView, true, true)]
    [InlineData(CameraType.Preview, true, false)]
    [InlineData(CameraType.Reflection, true, false)]
    [InlineData(CameraType.Game, false, false)]
    public void Game_and_scene_view_cameras_draw_the_particles_while_the_switch_is_on(CameraType type, bool switchOn, bool drawn)
    {
        VaskScenes.UseExtensionAsset();
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        var settings = camera.GetPipelineData();
        settings.RequiresDepthTexture = true;
        settings.CameraType = type;
        var processor = new GPUParticlesProcessor();
        processor.ReInitialize(Data(new Vector3Int(2, 2, 2)), camera);
        GPUParticlesProcessor.isForceEnableGPUParticles = switchOn;
        try
        {
            // PassNames only collects the passes for the camera, so this checks whether the
            // processor adds its pass, not what the pass draws.
            Assert.Equal(drawn, PassNames(camera).Contains("DrawGPUParticlesPass"));
        }
        finally
        {
            processor.Release();
        }
    }

    [Fact]
    public void The_switch_off_stops_the_simulation_and_on_resumes_it_without_a_new_set_up()
    {
        var camera = Scenes.Camera(Vector3.Zero, Vector3.UnitZ);
        var processor = new GPUParticlesProcessor();
        processor.ReInitialize(Data(new Vector3Int(4, 4, 4)), camera);
        try
        {
            Engine.Player.Step(1 / 30.0);
            GPUParticlesProcessor.isForceEnableGPUParticles = false;
            processor.Update(1);
            var after = Read(processor);
            // With the switch off Update must not simulate, so each particle is still exactly at
            // the origin it was created with.
            Assert.All(after, p => Assert.Equal(p.m_origion, p.m_position));

            // No ReInitialize here: the buffers made before the switch went off have to be usable
            // as they are.
            GPUParticlesProcessor.isForceEnableGPUParticles = true;
            processor.Update(1);
            Assert.Contains(Read(processor), p => p.m_position != p.m_origion);
        }
        finally
        {
            processor.Release();
        }
    }

    [Fact]
    public void A_PowerVR_device_keeps_the_particles_off()
    {
        // The device name must be replaced before the quality level is set up and before
        // ReInitialize, which then has to refuse.
        SystemInfo.Override(SystemInfo.Current with { GraphicsDeviceName = "PowerVR Rogue GE8320" });
        VaskURPPipeline.SetupQuilityLevel();
        var processor = new GPUParticlesProcessor();

        Assert.False(processor.ReInitialize(Data(new Vector3Int(2, 2, 2)), Scenes.Camera(Vector3.Zero, Vector3.UnitZ)));
        // A refused set-up leaves nothing to free, so Release reports false and no pass is
        // registered.
        Assert.False(processor.Release());
        Assert.Null(processor.TransformBuffer);
        Assert.Empty(VaskURPPipeline.AddPassInterfaces);
    }

    [Fact]
    public void Data_without_its_kernels_fails_the_set_up_with_a_message_naming_them()
    {
        var data = Data(new Vector3Int(2, 2, 2));
        data.m_internalResource!.m_GPUParticlesSimulationCS = null;

        var e = Assert.Throws<InvalidOperationException>(() => new GPUParticlesProcessor().ReInitialize(data, Scenes.Camera(Vector3.Zero, Vector3.UnitZ)));
        Assert.Contains("CSSimulation", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies one cell's particles back from the GPU. It needs a processor whose set-up succeeded
    /// and which has not been released, since the buffer is null otherwise.
    /// </summary>
    private static ParticleTransform[] Read(GPUParticlesProcessor processor)
    {
        var set = new ParticleTransform[processor.GridInstanceCount];
        processor.TransformBuffer!.GetData<ParticleTransform>(set);
        return set;
    }

    /// <summary>
    /// Prepares the camera for a 64x64 target and returns the names of the passes its renderer
    /// would run, without executing them. An active pipeline asset is required, so call
    /// VaskScenes.UseExtensionAsset first.
    /// </summary>
    internal static List<string> PassNames(Camera camera)
    {
        var asset = ForwardPipelineAsset.Active!;
        var renderer = asset.GetRenderer(-1)!;
        var data = new RenderingData();
        ForwardPipeline.PrepareCamera(asset, renderer, camera, camera.GetPipelineData(), data, 64, 64);
        return [.. renderer.SetupPasses(data).Select(p => p.ProfilingSampler.Name)];
    }

    /// <summary>
    /// The culling kernel's test done on the CPU: the particles kept, and how many sat so close to an edge of a test
    /// that float rounding may decide them either way.
    /// </summary>
    private static (int Visible, int Unsure) CountVisible(ParticleTransform[] particles, Matrix4x4 viewProjection, Vector4 minPoint, Vector3 camera,
        float size, float farWeight, float displayWeight)
    {
        const float edge = 1e-5f;
        var visible = 0;
        var unsure = 0;
        for (var cell = 0u; cell < GPUParticlesProcessor.CellCount; cell++)
        {
            // Turns the cell number into x, y, z steps of 0 to 2 with x fastest: cell 14 gives 14
            // % 3 = 2, 14 / 3 % 3 = 1 and 14 / 9 = 1.
            var offset = new Vector3(cell % 3, cell / 3 % 3, cell / 9);
            for (var k = 0u; k < particles.Length; k++)
            {
                // The random number depends on the particle's index and not on the cell, so a
                // particle dropped here is dropped in all of the cells.
                if (ParticleRandom(k, 5) >= displayWeight)
                {
                    continue;
                }

                var p = particles[k].m_position;
                // Wind may have carried a particle out of its cell; wrapping brings it back in at
                // the opposite side, so the cell always holds the full set.
                var local = new Vector3(Mod(p.X, size), Mod(p.Y, size), Mod(p.Z, size));
                var world = new Vector3(minPoint.X, minPoint.Y, minPoint.Z) + (offset * size) + local;
                // Signed distance to the range limit: negative means inside.
                var distance = Vector3.Distance(world, camera) - (farWeight * size);
                var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
                // The side limits are widened by 10%, so a particle whose centre lies just outside
                // the view is still kept.
                var guard = clip.W * 1.1f;
                // One margin for each test below, positive when the test passes. A margin near
                // zero marks the particle as unsure even if another test rejects it clearly, so
                // the unsure count is an upper bound on rounding differences.
                var margins = new[] { -distance, clip.W, guard - MathF.Abs(clip.X), guard - MathF.Abs(clip.Y), clip.W - MathF.Abs(clip.Z) };
                if (margins.Any(m => MathF.Abs(m) < edge * MathF.Max(1, MathF.Abs(clip.W))))
                {
                    unsure++;
                }

                if (distance < 0 && clip.W > 0 && MathF.Abs(clip.X) <= guard && MathF.Abs(clip.Y) <= guard && MathF.Abs(clip.Z) <= clip.W)
                {
                    visible++;
                }
            }
        }

        return (visible, unsure);
    }

    /// <summary>
    /// Floored remainder, which is never negative for a positive y, unlike the % operator: Mod(-3,
    /// 20) is -3 + 20 = 17.
    /// </summary>
    private static float Mod(float x, float y) => x - (y * MathF.Floor(x / y));

    /// <summary>
    /// Each particle owns eight consecutive hash inputs, so particle 3 with number 5 uses Hash(29).
    /// Dropping the low 8 bits leaves 24, which a float holds exactly, and dividing by 2^24 gives a
    /// value from 0 up to but not including 1.
    /// </summary>
    private static float ParticleRandom(uint k, uint which) => (Hash((k * 8) + which) >> 8) / 16777216f;

    /// <summary>
    /// Has to give the same bits as the kernel's random numbers, or CountVisible would drop
    /// different particles. The arithmetic relies on uint wrapping at 32 bits, and the variable
    /// shift is between 4 and 19.
    /// </summary>
    private static uint Hash(uint v)
    {
        var state = (v * 747796405u) + 2891336453u;
        var word = ((state >> (int)((state >> 28) + 4u)) ^ state) * 277803737u;
        return (word >> 22) ^ word;
    }
}
