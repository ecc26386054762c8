/*
 * Checks the job system: order between dependent jobs, batching, handles, transform write-back and
 * the lifetime of native containers. The small job structs at the top are the work; tests fill in
 * their fields, call Schedule to get a JobHandle, and read results after Complete. Containers are
 * shared with the running job through copies of their handle, so a test may read or free them once
 * the job that uses them is done. Where a test must see a job in flight, a gate holds the worker
 * until the test opens it.
 */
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

    /// <summary>
    /// Writes a run of consecutive numbers starting at Value: with Value 5 and four slots, 5 to 8.
    /// The results reach the test because the copied Output still points to the same memory.
    /// </summary>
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

        /// <summary>
        /// Widened to long before multiplying, so a product beyond the int range would not be cut
        /// off.
        /// </summary>
        public readonly void Execute(int index) => Output[index] = (long)Input[index] * Input[index];
    }

    private struct Throws : IJob
    {
        public readonly void Execute() => throw new InvalidOperationException("job broke");
    }

    /// <summary>
    /// Raises the world position by Height times (index + 1), so the nodes end at different heights
    /// and a swapped index would show.
    /// </summary>
    private struct Lift : IJobParallelForTransform
    {
        public float Height;

        public readonly void Execute(int index, TransformAccess transform) =>
            transform.Position += new Vector3(0, Height * (index + 1), 0);
    }

    /// <summary>
    /// Sets the local position, so under a parent at x = 10 the nodes land at 10, 11 and 12, and
    /// the height given by Lift is gone.
    /// </summary>
    private struct Spin : IJobParallelForTransform
    {
        public readonly void Execute(int index, TransformAccess transform) =>
            transform.LocalPosition = new Vector3(index, 0, 0);
    }

    /// <summary>
    /// Takes no lock, so jobs that append to the same list must be chained through their handles.
    /// </summary>
    private struct Append : IJob
    {
        public NativeList<int> Log;
        public int Value;

        public readonly void Execute() => Log.Add(Value);
    }

    /// <summary>
    /// Notes for each index the thread that ran it and its place in a global sequence, starting at
    /// 1. Indices run on several threads at once, so the shared counter needs the atomic increment.
    /// </summary>
    private struct RecordBatches : IJobParallelFor
    {
        public NativeArray<int> Thread;
        public NativeArray<int> Order;
        public NativeArray<int> Counter;

        public readonly void Execute(int index)
        {
            Thread[index] = Environment.CurrentManagedThreadId;
            Order[index] = Interlocked.Increment(ref Counter[0]);
        }
    }

    /// <summary>
    /// Blocks its worker until the test opens the gate, which lets a test look at a job that is
    /// surely unfinished. Complete must not be called while the gate is shut, or the test hangs.
    /// </summary>
    private struct WaitForGate : IJob
    {
        public ManualResetEventSlim Gate;
        public NativeArray<int> Data;

        public readonly void Execute()
        {
            Gate.Wait();
            Data[0] = 42;
        }
    }

    [Fact]
    public void A_chain_of_jobs_runs_in_order_and_a_parallel_job_covers_every_index()
    {
        using var numbers = new NativeArray<int>(10_000, Allocator.TempJob);
        using var squares = new NativeArray<long>(10_000, Allocator.TempJob);
        var fill = new Fill { Output = numbers, Value = 3 }.Schedule();
        // Square reads what Fill writes, so it takes that handle as its dependency; completing the
        // last job then covers the first as well.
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
        // The default handle counts as already completed and adds no wait to the combination.
        var both = JobHandle.CombineDependencies(new Fill { Output = a, Value = 1 }.Schedule(), new Fill { Output = b, Value = 5 }.Schedule(), default);
        both.Complete();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], a.ToArray().Concat(b.ToArray()));
        Assert.True(default(JobHandle).IsCompleted);

        var broken = new Throws().Schedule();
        // The exception is not rethrown here but goes to the log, and the second Complete must not
        // log it again.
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
        // Scheduling moves nothing yet: the node keeps its old position until Complete writes the
        // new poses back.
        Assert.Equal(new Vector3(10, 2, 0), nodes[0].Position);
        spin.Complete();
        Assert.Equal([new Vector3(10, 0, 0), new Vector3(11, 0, 0), new Vector3(12, 0, 0)], nodes.Select(n => n.Position));
    }

    [Fact]
    public void Dependencies_hold_across_a_chain_a_diamond_and_a_job_scheduled_after_its_dependency_finished()
    {
        using var log = new NativeList<int>(Allocator.Persistent);
        var handle = default(JobHandle);
        for (var i = 0; i < 50; i++)
        {
            // Each job depends on the one before, so the list comes out as 0 to 49 in order;
            // without the handle the appends could overlap.
            handle = new Append { Log = log, Value = i }.Schedule(handle);
        }

        handle.Complete();
        Assert.Equal(Enumerable.Range(0, 50), log.ToArray());

        // A finished dependency may be depended on again: the new job starts at once.
        var late = new Append { Log = log, Value = 99 }.Schedule(handle);
        late.Complete();
        Assert.Equal(99, log[^1]);

        using var a = new NativeArray<int>(4, Allocator.TempJob);
        using var b = new NativeArray<int>(4, Allocator.TempJob);
        using var sum = new NativeArray<long>(4, Allocator.TempJob);
        // A diamond: left and right both wait for top, and the combined handle waits for both.
        // Left squares the 1 to 4 written by top, giving 1, 4, 9, 16.
        var top = new Fill { Output = a, Value = 1 }.Schedule();
        var left = new Square { Input = a, Output = sum }.Schedule(4, 1, top);
        var right = new Fill { Output = b, Value = 10 }.Schedule(top);
        JobHandle.CombineDependencies(left, right).Complete();
        Assert.Equal([1L, 4, 9, 16], sum.ToArray());
        Assert.Equal([10, 11, 12, 13], b.ToArray());
    }

    /// <summary>
    /// 2,000 indices in batches of 10 make 200 batches. Thread and order are compared within a
    /// batch and not between batches, which may run at the same time.
    /// </summary>
    [Fact]
    public void A_batch_runs_its_indices_in_order_on_one_thread()
    {
        const int Length = 2000;
        const int Batch = 10;
        using var thread = new NativeArray<int>(Length, Allocator.TempJob);
        using var order = new NativeArray<int>(Length, Allocator.TempJob);
        using var counter = new NativeArray<int>(1, Allocator.TempJob);
        new RecordBatches { Thread = thread, Order = order, Counter = counter }.Schedule(Length, Batch).Complete();

        Assert.Equal(Length, counter[0]);
        for (var start = 0; start < Length; start += Batch)
        {
            // Starts at the second index of the batch, as each one is compared with its
            // predecessor; at the first, that would reach into the batch before.
            for (var i = start + 1; i < start + Batch; i++)
            {
                Assert.Equal(thread[start], thread[i]);
                Assert.True(order[i] > order[i - 1], $"index {i} ran before {i - 1}");
            }
        }
    }

    [Fact]
    public void A_handle_kept_after_its_job_was_completed_stays_completed_while_its_node_runs_another_job()
    {
        using var data = new NativeArray<int>(1, Allocator.TempJob);
        using var gate = new ManualResetEventSlim(false);
        var first = new WaitForGate { Gate = gate, Data = data }.Schedule();
        // Opened before Complete, which would otherwise wait for ever on the blocked job.
        gate.Set();
        first.Complete();

        // The pooled node is reused for the next job of the same kind; the old handle must not see that one.
        gate.Reset();
        var second = new WaitForGate { Gate = gate, Data = data }.Schedule();
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Assert.NotEqual(first, second);
        // Must return at once. If the old handle reached the second job, this would hang, since
        // the gate is still shut.
        first.Complete();
        Assert.False(second.IsCompleted);
        gate.Set();
        second.Complete();
        Assert.True(second.IsCompleted);
    }

    [Fact]
    public void A_native_array_disposed_after_a_job_is_freed_only_when_the_job_ends()
    {
        var data = new NativeArray<int>(1, Allocator.TempJob);
        using var gate = new ManualResetEventSlim(false);
        var job = new WaitForGate { Gate = gate, Data = data }.Schedule();
        // Returns a handle for the freeing itself, which depends on the job. The array has to stay
        // valid while the blocked job may still write to it.
        var freed = data.Dispose(job);
        Assert.True(data.IsCreated);

        gate.Set();
        freed.Complete();
        Assert.True(job.IsCompleted);
        Assert.False(data.IsCreated);
        Assert.Empty(_host.LogCapture.Entries);

        // Nothing in flight: it goes at once.
        var idle = new NativeArray<int>(1, Allocator.TempJob);
        Assert.True(idle.Dispose(default).IsCompleted);
        Assert.False(idle.IsCreated);
    }

    /// <summary>
    /// Adds 600 root nodes and an empty slot, then schedules over them. While the job is in flight
    /// the array refuses both Add and Dispose, since the job still uses its slots.
    /// </summary>
    [Fact]
    public void A_transform_array_skips_empty_slots_refuses_changes_in_flight_and_writes_many_top_level_nodes_back()
    {
        var nodes = Enumerable.Range(0, 600).Select(i => new GameObject("N" + i).Transform).ToList();
        using var access = new TransformAccessArray(600, desiredJobCount: 8);
        foreach (var n in nodes)
        {
            access.Add(n);
        }

        access.Add(null);
        var lift = new Lift { Height = 1 }.Schedule(access);
        Assert.Throws<InvalidOperationException>(() => access.Add(nodes[0]));
        Assert.Throws<InvalidOperationException>(access.Dispose);
        lift.Complete();

        for (var i = 0; i < nodes.Count; i++)
        {
            Assert.Equal(new Vector3(0, i + 1, 0), nodes[i].Position);
        }

        // After Complete changes are allowed again, and a node may be listed twice: 600 nodes, the
        // empty slot and this one make 602.
        access.Add(nodes[0]);
        Assert.Equal(602, access.Length);
    }

    [Fact]
    public void Native_containers_fail_loudly_after_dispose_and_lists_grow()
    {
        var array = new NativeArray<int>([1, 2, 3], Allocator.Persistent);
        // Copies the handle and not the contents: a write through one is seen through the other,
        // and disposing one ends both, so a second Dispose throws.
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

        // Moves the last item into the freed slot, so of 0 to 99 there are 99 left and slot 0 now
        // holds 99. The list started with room for 2 and had to grow.
        list.RemoveAtSwapBack(0);
        Assert.Equal((99, 99), (list.Length, list[0]));
        list.Dispose();
        Assert.Throws<ObjectDisposedException>(() => list.Add(1));
    }
}
