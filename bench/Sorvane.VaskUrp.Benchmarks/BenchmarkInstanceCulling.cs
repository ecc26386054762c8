using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Jobs;
using Engine.Pipeline.Forward;
using Sorvane.VaskUrp.Instancing;

namespace Sorvane.VaskUrp.Benchmarks;

/// <summary>
/// Culling 100,000 instanced copies against a camera, one frame: every group's culling job scheduled on the job
/// system and collected, beside the same jobs run one after another on the main thread (the baseline). Each group
/// culls on one job, so the copies are spread over as many groups (kinds of mesh and material) as a scene would
/// have; with one group there is nothing to run side by side. The goal is a speed-up of at least 0.6x the number of
/// cores over the baseline, allocating nothing per frame.
/// </summary>
[Config(typeof(ShortInProcessConfig))]
[MemoryDiagnoser]
public class BenchmarkInstanceCulling
{
    private const int Copies = 100_000;

    private CullingJob[] _jobs = [];
    private JobHandle[] _handles = [];

    [Params(1, 32)]
    public int Groups { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Span<Vector4> raw = stackalloc Vector4[InstanceRenderer.FrustumPlaneCount];
        var view = Matrix4x4.CreateLookAt(new Vector3(0, 40, -60), new Vector3(0, 0, 40), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16 / 9f, 0.3f, 400);
        Frustum.Planes(view * projection, raw);

        var random = new Random(3);
        _jobs = new CullingJob[Groups];
        _handles = new JobHandle[Groups];
        for (var g = 0; g < Groups; g++)
        {
            var count = (Copies / Groups) + (g < Copies % Groups ? 1 : 0);
            var infos = new InstanceInfo[count];
            for (var i = 0; i < count; i++)
            {
                var p = new Vector3((float)((random.NextDouble() * 800) - 400), 0, (float)((random.NextDouble() * 800) - 400));
                infos[i] = new InstanceInfo(Matrix4x4.CreateTranslation(p), new Bounds(p, new Vector3(1, 2, 1)));
            }

            var planes = new NativeArray<Plane>(InstanceRenderer.FrustumPlaneCount, Allocator.Persistent);
            for (var i = 0; i < raw.Length; i++)
            {
                planes[i] = new Plane(raw[i].X, raw[i].Y, raw[i].Z, raw[i].W);
            }

            _jobs[g] = new CullingJob
            {
                m_frustumPlanes = planes,
                m_instanceInfoBuffer = new NativeArray<InstanceInfo>(infos, Allocator.Persistent),
                m_visibleCountBuffer = new NativeArray<uint>(1, Allocator.Persistent),
                m_resultMatrixBuffer = new NativeArray<Matrix4x4>(count, Allocator.Persistent),
            };
        }

        OneThread();
        var expected = Visible();
        Jobs();
        if (Visible() != expected || expected == 0)
        {
            throw new InvalidOperationException($"The jobs saw {Visible()} copies, one thread {expected}.");
        }

        Console.WriteLine($"// {expected} of {Copies} copies visible; {JobSchedule.WorkerCount} job workers, {Environment.ProcessorCount} cores");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var job in _jobs)
        {
            job.m_frustumPlanes.Dispose();
            job.m_instanceInfoBuffer.Dispose();
            job.m_visibleCountBuffer.Dispose();
            job.m_resultMatrixBuffer.Dispose();
        }
    }

    [Benchmark(Baseline = true, Description = "cull 100,000 copies, one thread")]
    public void OneThread()
    {
        for (var g = 0; g < _jobs.Length; g++)
        {
            _jobs[g].Run();
        }
    }

    [Benchmark(Description = "cull 100,000 copies, one job per group")]
    public void Jobs()
    {
        for (var g = 0; g < _jobs.Length; g++)
        {
            _handles[g] = _jobs[g].Schedule();
        }

        for (var g = 0; g < _handles.Length; g++)
        {
            _handles[g].Complete();
        }
    }

    private long Visible()
    {
        long total = 0;
        foreach (var job in _jobs)
        {
            total += job.m_visibleCountBuffer[0];
        }

        return total;
    }
}
