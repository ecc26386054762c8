/*
 * Exercises instancing from registration to queued draws. Instancer components wake in a scene and
 * are sorted by InstanceProcessor into one InstanceRenderer per mesh and material; other tests
 * fill an InstanceRenderer by hand with AddInstance, then Build, then ProcessDraw or
 * ProcessCulling. Results are read from the visible matrices and from the draws queued in
 * PipelineGraphics, which QueuedCounts filters by mesh. Culling after the first frame runs in
 * jobs, so WorkerBlock can hold the workers to make the one-frame delay visible at will.
 */
using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Engine.Pipeline.Forward;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Settings;
using Engine.Pipeline.Shading;
using Engine.Pipeline.Tests;
using Engine.Rendering;
using Sorvane.VaskUrp.Instancing;

namespace Sorvane.VaskUrp.Tests.Instancing;

[Collection(GlCollection.Name)]
public sealed class InstancingTest : PipelineTest
{
    public InstancingTest(GlFixture gl)
        : base(gl)
    {
        VaskScenes.RegisterShaders();
    }

    [Fact]
    public void Copies_group_by_mesh_and_material_as_they_wake_and_their_objects_go()
    {
        var mesh = Primitives.Cube();
        var red = Instanced(new Vector4(1, 0, 0, 1));
        var blue = Instanced(new Vector4(0, 0, 1, 1));
        // The first two copies share mesh and material, the third differs by material alone, so
        // two groups of 2 and 1 copies are expected.
        var a = Copy(mesh, red, new Vector3(1, 0, 0));
        Copy(mesh, red, new Vector3(2, 0, 0));
        Copy(mesh, blue, new Vector3(3, 0, 0));

        Assert.True(a.IsRegistered);
        Assert.False(InstanceProcessor.AddInstancer(a), "a copy is taken once, though its object lives to the end of the frame");
        // Objects of registered copies go at the end of the frame, so the check on the destroyed
        // object below holds only after this step.
        Engine.Player.Step(1 / 30.0);

        Assert.Equal(2, InstanceProcessor.InstanceRenderers.Count);
        Assert.Equal(2, InstanceProcessor.InstanceRenderers[new(mesh.InstanceId, red.InstanceId)].CollectedCount);
        Assert.Equal(1, InstanceProcessor.InstanceRenderers[new(mesh.InstanceId, blue.InstanceId)].CollectedCount);
        // The reference in the copy is not null here; it is the engine object's conversion to bool
        // that turns false once the object is destroyed.
        Assert.False(a.GameObject, "a registered copy's object is destroyed");
    }

    [Fact]
    public void A_material_without_instancing_is_not_registered_and_its_object_stays()
    {
        var plain = Scenes.Colour(Vector4.One);
        var copy = Copy(Primitives.Cube(), plain, Vector3.Zero);

        Assert.False(copy.IsRegistered);
        Assert.False(InstanceProcessor.AddInstancer(copy));
        // An Instancer on an object with no mesh renderer has nothing to group by and is refused
        // in the same way.
        Assert.False(InstanceProcessor.AddInstancer(new GameObject("no mesh").AddComponent<Instancer>()));
        Engine.Player.Step(1 / 30.0);

        Assert.Empty(InstanceProcessor.InstanceRenderers);
        Assert.True(copy.GameObject);
    }

    [Fact]
    public void In_play_an_instancer_registers_as_it_wakes_and_a_child_mesh_keeps_its_own_placement()
    {
        var material = Instanced(Vector4.One);
        var root = new GameObject("prop");
        // The root stays inactive while it is assembled, so the Instancer does not wake on
        // AddComponent; it wakes at SetActive(true), when the child mesh is already in its place.
        root.SetActive(false);
        root.Transform.Position = new Vector3(10, 0, 0);
        var child = Scenes.Renderer(Primitives.Cube(), material, Vector3.Zero, "mesh");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        root.AddComponent<Instancer>();

        root.SetActive(true);

        var group = Assert.Single(InstanceProcessor.InstanceRenderers.Values);
        group.Build();
        // The camera looks straight at the mesh from 10 units away, so culling keeps the copy. Its
        // matrix must hold the root's (10, 0, 0) plus the child's local (0, 2, 0), which is (10,
        // 2, 0), and not the root's placement alone.
        group.ProcessDraw(Scenes.Camera(new Vector3(10, 2, -10), new Vector3(10, 2, 0)), Planes(Scenes.Camera(new Vector3(10, 2, -10), new Vector3(10, 2, 0))));
        Assert.Equal(new Vector3(10, 2, 0), Assert.Single(group.VisibleMatrices.ToArray()).Translation);
    }

    /// <summary>
    /// With half a unit of extent, a centre at 0.5 spans x from 0 to 1 and touches the plane, while
    /// a centre at -0.5001 spans -1.0001 to -0.0001 and has no point left on the inner side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, "touching a plane from the inside")]
    [InlineData(0f, true, "straddling the plane")]
    [InlineData(-0.5001f, false, "wholly behind the plane")]
    public void A_box_passes_unless_it_lies_wholly_behind_a_plane(float centreX, bool passes, string why)
    {
        // The plane x = 0, inside towards +x; the box is a unit cube around (centreX, 0, 0).
        Plane[] planes = [new Plane(1, 0, 0, 0)];
        var box = new Bounds(new Vector3(centreX, 0, 0), Vector3.One);

        Assert.Equal(passes, CullingJob.TestPlanesAABBInternal(planes, box));
        Assert.True(CullingJob.TestPlanesAABBInternal([], box), "with no planes every box passes: " + why);
    }

    /// <summary>
    /// The cases sit around the batch limit: 1023 still fits one draw, 2500 splits into 1023 + 1023
    /// + 454, and 0 must queue no draw instead of an empty one.
    /// </summary>
    [Theory]
    [InlineData(1022, new[] { 1022 })]
    [InlineData(1023, new[] { 1023 })]
    [InlineData(2500, new[] { 1023, 1023, 454 })]
    [InlineData(0, new int[0])]
    public void Visible_copies_are_drawn_in_batches_of_at_most_1023(int visible, int[] batches)
    {
        var implement = new DrawGPUInstanceImplement();
        var mesh = Primitives.Cube();
        implement.ReInitialize(mesh, Instanced(Vector4.One));
        // The array is longer than any visible count tested, so the batches have to follow the
        // count passed in and not the array's length.
        var matrices = new Matrix4x4[3000];

        implement.ProcessDraw(matrices, (uint)visible);

        Assert.Equal(batches, QueuedCounts(mesh, instanced: true));
    }

    [Fact]
    public void Without_instancing_each_visible_copy_is_one_draw()
    {
        // The override is in force before the renderer is set up, so the renderer finds instancing
        // missing whenever it picks its implement.
        SystemInfo.Override(SystemInfo.Current with { SupportsInstancing = false });
        var mesh = Primitives.Cube();
        var renderer = new InstanceRenderer();
        renderer.ReInitialize(mesh, Instanced(Vector4.One));
        for (var i = 0; i < 5; i++)
        {
            renderer.AddInstance(Matrix4x4.CreateTranslation(i, 0, 0), new Bounds(new Vector3(i, 0, 0), Vector3.One));
        }

        renderer.Build();
        // An empty plane list culls nothing, so all five copies reach the implement and five draws
        // of one copy each are expected.
        renderer.ProcessDraw(Scenes.Camera(new Vector3(2, 0, -10), new Vector3(2, 0, 0)), []);

        Assert.IsType<DrawMeshImplement>(renderer.Implement);
        Assert.Equal([1, 1, 1, 1, 1], QueuedCounts(mesh, instanced: false));
        renderer.Release();
    }

    /// <summary>
    /// Compares the job culling with a plain loop over Frustum.Intersects on the same bounds. Up to
    /// nine groups (three meshes by three materials) share 100,000 copies, enough for the visible
    /// ones to need several batches.
    /// </summary>
    [Fact]
    public void Jobs_over_100000_copies_keep_the_copies_a_single_thread_keeps_and_draw_the_batches_they_need()
    {
        // The fixed seed gives the same copies on each run, so a failure can be repeated.
        var random = new Random(17);
        var camera = Scenes.Camera(new Vector3(0, 30, -60), new Vector3(0, 0, 20));
        camera.FarClipPlane = 150;
        var meshes = new[] { Primitives.Cube(), Primitives.Sphere(0.5f), Primitives.Quad() };
        var materials = new[] { Instanced(Vector4.One), Instanced(new Vector4(1, 0, 0, 1)), Instanced(new Vector4(0, 1, 0, 1)) };
        var expected = new Dictionary<(int, int), List<Matrix4x4>>();
        Span<Vector4> planes = stackalloc Vector4[6];
        // The reference planes come from the view and projection matrices through Frustum, while
        // the groups get theirs from InstanceProcessor; the two results must agree copy for copy.
        Frustum.Planes(camera.WorldToCameraMatrix * camera.ProjectionMatrix, planes);
        var renderers = new Dictionary<(int, int), InstanceRenderer>();
        for (var i = 0; i < 100_000; i++)
        {
            var m = random.Next(meshes.Length);
            var t = random.Next(materials.Length);
            if (!renderers.TryGetValue((m, t), out var group))
            {
                group = new InstanceRenderer();
                group.ReInitialize(meshes[m], materials[t]);
                renderers[(m, t)] = group;
                expected[(m, t)] = [];
            }

            var p = new Vector3((float)((random.NextDouble() * 400) - 200), (float)(random.NextDouble() * 20), (float)((random.NextDouble() * 400) - 200));
            var size = 0.5f + (float)random.NextDouble();
            var matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p);
            var bounds = new Bounds(p, new Vector3(size));
            group.AddInstance(matrix, bounds);
            if (Frustum.Intersects(planes, bounds))
            {
                // Expected matrices are gathered in the order of AddInstance, and the comparison
                // below is of sequences, so the jobs must keep that order as well as the right
                // set.
                expected[(m, t)].Add(matrix);
            }
        }

        var processorPlanes = Planes(camera);
        foreach (var group in renderers.Values)
        {
            group.Build();
            // This is the first draw of each group, whose culling result is available at once, so
            // no further frame is needed before the visible matrices are read.
            group.ProcessDraw(camera, processorPlanes);
        }

        var draws = 0;
        foreach (var (key, group) in renderers)
        {
            Assert.Equal(expected[key], group.VisibleMatrices.ToArray());
            // Integer division rounded up: 1023 visible copies give 2045 / 1023 = 1 draw, 1024
            // give 2046 / 1023 = 2, and 0 give none.
            draws += (expected[key].Count + 1022) / 1023;
            group.Release();
        }

        // Keeps the comparison meaningful: were nearly all or hardly any copies visible, a culling
        // that did nothing or dropped everything could come close to passing.
        Assert.InRange(expected.Values.Sum(v => v.Count), 5_000, 60_000);
        // This count covers the whole queue, not one mesh, so a stray draw from anywhere else in
        // the test would fail it.
        Assert.Equal(draws, PipelineGraphics.QueuedDrawCount);
    }

    /// <summary>
    /// Two copies stand 40 units apart with a camera facing each, so the X of the first visible
    /// matrix tells which camera's culling is being shown.
    /// </summary>
    [Fact]
    public void After_the_first_frame_each_frame_draws_the_culling_of_the_frame_before()
    {
        var renderer = new InstanceRenderer();
        renderer.ReInitialize(Primitives.Cube(), Instanced(Vector4.One));
        renderer.AddInstance(Matrix4x4.CreateTranslation(-20, 0, 0), new Bounds(new Vector3(-20, 0, 0), Vector3.One));
        renderer.AddInstance(Matrix4x4.CreateTranslation(20, 0, 0), new Bounds(new Vector3(20, 0, 0), Vector3.One));
        renderer.Build();
        var left = Scenes.Camera(new Vector3(-20, 0, -10), new Vector3(-20, 0, 0));
        var right = Scenes.Camera(new Vector3(20, 0, -10), new Vector3(20, 0, 0));

        // With no earlier result to show, the first call has to deliver its own culling before it
        // returns.
        renderer.ProcessCulling(left, Planes(left));
        Assert.Equal(-20, renderer.VisibleMatrices[0].Translation.X);

        using (var workers = WorkerBlock.Hold())
        {
            // Schedules the culling for the right camera, which waits in the queue behind the held
            // workers, so the left camera's result stays on show.
            renderer.ProcessCulling(right, Planes(right));
            Assert.True(renderer.IsProcessingJob);
            Assert.Equal(-20, renderer.VisibleMatrices[0].Translation.X);

            // The job cannot run while every worker is held: this frame draws the old result and schedules nothing.
            renderer.ProcessCulling(left, Planes(left));
            Assert.Equal(-20, renderer.VisibleMatrices[0].Translation.X);
        }

        // Disposing the block only opens the gate. The holding jobs are waited for first, then the
        // culling job, so that the next call surely finds a finished result.
        WorkerBlock.WaitUntilFree();
        renderer.CullingJobHandle.Complete();
        renderer.ProcessCulling(left, Planes(left));
        // The call asked for the left camera, yet the right one's copy appears: the finished job's
        // result is shown, one frame late.
        Assert.Equal(20, renderer.VisibleMatrices[0].Translation.X);
        renderer.Release();
    }

    [Fact]
    public void Building_again_frees_the_buffers_of_the_first_build_and_takes_the_copies_added_since()
    {
        var renderer = new InstanceRenderer();
        renderer.ReInitialize(Primitives.Cube(), Instanced(Vector4.One));
        renderer.AddInstance(Matrix4x4.Identity, new Bounds(Vector3.Zero, Vector3.One));
        renderer.Build();
        var camera = Scenes.Camera(new Vector3(0, 0, -10), Vector3.Zero);
        renderer.ProcessDraw(camera, Planes(camera));
        // The first draw culls at once and later ones use jobs, so after this second draw the
        // renderer has been through both paths before it is built again.
        renderer.ProcessDraw(camera, Planes(camera));
        renderer.AddInstance(Matrix4x4.CreateTranslation(1, 0, 0), new Bounds(new Vector3(1, 0, 0), Vector3.One));

        renderer.Build();
        // The very first draw after the second build must already show both copies; a result
        // carried over from the first build would count only 1.
        renderer.ProcessDraw(camera, Planes(camera));

        Assert.Equal(2, renderer.BuiltCount);
        Assert.Equal(2u, renderer.VisibleCount);
        renderer.Release();
        Assert.Equal(0, renderer.BuiltCount);
    }

    internal static Material Instanced(Vector4 colour)
    {
        var m = Scenes.Colour(colour);
        m.EnableInstancing = true;
        return m;
    }

    /// <summary>
    /// The object is active, so the Instancer wakes within AddComponent: when this returns, the
    /// copy is already registered or refused.
    /// </summary>
    private static Instancer Copy(Mesh mesh, Material material, Vector3 position)
    {
        var renderer = Scenes.Renderer(mesh, material, position, "copy");
        return renderer.GameObject.AddComponent<Instancer>();
    }

    private static Plane[] Planes(Camera camera)
    {
        var planes = new Plane[6];
        InstanceProcessor.ComputeFrustumPlanes(camera, planes);
        return planes;
    }

    /// <summary>
    /// Returns the instance count of each queued draw of the mesh, in queue order, and checks on
    /// the way that each was queued with or without instancing as stated. Draws of other meshes are
    /// passed over.
    /// </summary>
    private static int[] QueuedCounts(Mesh mesh, bool instanced)
    {
        var counts = new List<int>();
        for (var i = 0; i < PipelineGraphics.QueuedDrawCount; i++)
        {
            var d = PipelineGraphics.GetQueuedDraw(i);
            if (d.Mesh == mesh)
            {
                Assert.Equal(instanced, d.Instanced);
                counts.Add(d.Count);
            }
        }

        return [.. counts];
    }

    /// <summary>Holds every job worker inside a job until disposed, so a job scheduled meanwhile waits in the queue.</summary>
    private struct WorkerBlock : IJob
    {
        /// <summary>
        /// Closed while the workers are held. Gate, counter and handle are static and reset by
        /// Hold, so only one hold may be active at a time.
        /// </summary>
        private static readonly ManualResetEventSlim s_gate = new(false);
        private static int s_running;
        private static JobHandle s_all;

        public static IDisposable Hold()
        {
            s_gate.Reset();
            Volatile.Write(ref s_running, 0);
            // One job per worker is enough: a job blocks the worker that took it, so no worker can
            // take two, and a count equal to WorkerCount means that none is free.
            var handles = new JobHandle[JobSchedule.WorkerCount];
            for (var i = 0; i < handles.Length; i++)
            {
                handles[i] = new WorkerBlock().Schedule();
            }

            s_all = JobHandle.CombineDependencies(handles);
            // Scheduling alone does not occupy a worker, so Hold returns only once all the jobs
            // have started; the time limit turns a hang into a failed test.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref s_running) == JobSchedule.WorkerCount, TimeSpan.FromSeconds(30)), "the workers never took the holding jobs");
            return new Release();
        }

        /// <summary>
        /// Call it only after the hold is disposed: the jobs cannot finish while the gate is
        /// closed, so this would wait without end.
        /// </summary>
        public static void WaitUntilFree() => s_all.Complete();

        public readonly void Execute()
        {
            // Counted before waiting, since Hold looks for this number while the jobs are still
            // blocked.
            Interlocked.Increment(ref s_running);
            s_gate.Wait();
        }

        private sealed class Release : IDisposable
        {
            public void Dispose() => s_gate.Set();
        }
    }
}
