using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Logging;

namespace Engine.Tests.Jobs;

public sealed class JobsTest : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private struct Fill : IJob
    {
        public NativeArray<int> Output;
        public int Value;

        public readonly void Execute()
        {
            for (var i = 0; i < Output.Length; i++)
            {
                Output[i] = Value + i;
            }
        }
    }

    private struct Square : IJobParallelFor
    {
        public NativeArray<int> Input;
        public NativeArray<long> Output;

        public readonly void Execute(int index) => Output[index] = (long)Input[index] * Input[index];
    }

    private struct Throws : IJob
    {
        public readonly void Execute() => throw new InvalidOperationException("job broke");
    }

    private struct Lift : IJobParallelForTransform
    {
        public float Height;

        public readonly void Execute(int index, TransformAccess transform) =>
            transform.Position += new Vector3(0, Height * (index + 1), 0);
    }

    private struct Spin : IJobParallelForTransform
    {
        public readonly void Execute(int index, TransformAccess transform) =>
            transform.LocalPosition = new Vector3(index, 0, 0);
    }

    [Fact]
    public void A_chain_of_jobs_runs_in_order_and_a_parallel_job_covers_every_index()
    {
        using var numbers = new NativeArray<int>(10_000, Allocator.TempJob);
        using var squares = new NativeArray<long>(10_000, Allocator.TempJob);
        var fill = new Fill { Output = numbers, Value = 3 }.Schedule();
        var square = new Square { Input = numbers, Output = squares }.Schedule(numbers.Length, 64, fill);
        square.Complete();

        Assert.True(fill.IsCompleted && square.IsCompleted);
        for (var i = 0; i < squares.Length; i++)
        {
            Assert.Equal((long)(i + 3) * (i + 3), squares[i]);
        }
    }

    [Fact]
    public void Combined_handles_wait_for_all_and_a_failing_job_is_logged_once_at_complete()
    {
        using var a = new NativeArray<int>(4, Allocator.TempJob);
        using var b = new NativeArray<int>(4, Allocator.TempJob);
        var both = JobHandle.CombineDependencies(new Fill { Output = a, Value = 1 }.Schedule(), new Fill { Output = b, Value = 5 }.Schedule(), default);
        both.Complete();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], a.ToArray().Concat(b.ToArray()));
        Assert.True(default(JobHandle).IsCompleted);

        var broken = new Throws().Schedule();
        broken.Complete();
        broken.Complete();
        var error = Assert.Single(_host.LogCapture.Entries);
        Assert.Contains("job broke", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Transform_jobs_write_their_poses_back_when_completed()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var nodes = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject("N" + i).Transform;
            t.SetParent(parent, worldPositionStays: false);
            return t;
        }).ToList();
        using var access = new TransformAccessArray(nodes);

        var lift = new Lift { Height = 2 }.Schedule(access);
        lift.Complete();
        Assert.Equal([new Vector3(10, 2, 0), new Vector3(10, 4, 0), new Vector3(10, 6, 0)], nodes.Select(n => n.Position));

        var spin = new Spin().Schedule(access);
        Assert.Equal(new Vector3(10, 2, 0), nodes[0].Position);
        spin.Complete();
        Assert.Equal([new Vector3(10, 0, 0), new Vector3(11, 0, 0), new Vector3(12, 0, 0)], nodes.Select(n => n.Position));
    }

    [Fact]
    public void Native_containers_fail_loudly_after_dispose_and_lists_grow()
    {
        var array = new NativeArray<int>([1, 2, 3], Allocator.Persistent);
        var copy = array;
        array[1] = 20;
        Assert.Equal([1, 20, 3], copy.ToArray());
        array.Dispose();
        Assert.False(copy.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => copy[0]);
        Assert.Throws<ObjectDisposedException>(() => copy.Dispose());
        Assert.Throws<IndexOutOfRangeException>(() => new NativeArray<int>(2, Allocator.Temp)[2]);

        var list = new NativeList<int>(Allocator.Persistent, 2);
        for (var i = 0; i < 100; i++)
        {
            list.Add(i);
        }

        list.RemoveAtSwapBack(0);
        Assert.Equal((99, 99), (list.Length, list[0]));
        list.Dispose();
        Assert.Throws<ObjectDisposedException>(() => list.Add(1));
    }
}
