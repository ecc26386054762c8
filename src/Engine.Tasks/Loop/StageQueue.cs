/*
 * Drains one stage in a fixed order each time Run is called: posted callbacks, then yields, then a
 * Tick for each item of work. The posted buffer is guarded by _postLock; the yield and work arrays
 * have no lock and belong to the main thread. Posts and yields swap between two buffers before
 * running, while work is compacted in place and collects newcomers in _added. An exception from
 * one item is logged and the rest still run.
 */
using Engine.Logging;
using Engine.Loop;

namespace Engine.Tasks.Loop;

/// <summary>
/// The work of one frame stage: continuations posted from other threads, continuations that yielded to the stage,
/// and waits that are ticked every run. Anything added while the stage runs is first looked at in its next run,
/// so a wait that re-arms itself cannot spin inside one frame.
/// </summary>
internal sealed class StageQueue
{
    /// <summary>
    /// Must stay above zero, since growth doubles the length: 16 becomes 32, but zero would stay
    /// zero.
    /// </summary>
    private const int InitialCapacity = 16;

    private readonly Lock _postLock = new();
    private PostedItem[] _posted = new PostedItem[InitialCapacity];
    private PostedItem[] _postedRunning = new PostedItem[InitialCapacity];
    private int _postedCount;

    private Action?[] _yields = new Action?[InitialCapacity];
    private Action?[] _yieldsRunning = new Action?[InitialCapacity];
    private int _yieldCount;

    private IFrameWork?[] _work = new IFrameWork?[InitialCapacity];
    private int _workCount;
    private IFrameWork?[] _added = new IFrameWork?[InitialCapacity];
    private int _addedCount;
    /// <summary>
    /// True while RunWork iterates; it sends Add to _added, so that _work is not appended to or
    /// resized under the loop.
    /// </summary>
    private bool _ticking;

    public StageQueue(FrameStage stage)
    {
        Stage = stage;
        Run = RunStage;
    }

    public FrameStage Stage { get; }

    /// <summary>The frame-loop hook; cached so registering it allocates once.</summary>
    public Action Run { get; }

    internal int PendingCount => Volatile.Read(ref _postedCount) + _yieldCount + _workCount + _addedCount;

    /// <summary>Any thread.</summary>
    public void Post(Action<object?> callback, object? state)
    {
        lock (_postLock)
        {
            if (_postedCount == _posted.Length)
            {
                Array.Resize(ref _posted, _postedCount * 2);
            }

            _posted[_postedCount] = new PostedItem(callback, state);
            Volatile.Write(ref _postedCount, _postedCount + 1);
        }
    }

    /// <summary>Main thread only.</summary>
    public void Yield(Action continuation)
    {
        if (_yieldCount == _yields.Length)
        {
            Array.Resize(ref _yields, _yieldCount * 2);
        }

        _yields[_yieldCount++] = continuation;
    }

    /// <summary>Main thread only.</summary>
    public void Add(IFrameWork work)
    {
        if (_ticking)
        {
            Append(ref _added, ref _addedCount, work);
        }
        else
        {
            Append(ref _work, ref _workCount, work);
        }
    }

    /// <summary>
    /// Drops queued items without running them. Clearing the used part of each array also lets go
    /// of the callbacks and work held there.
    /// </summary>
    public void Clear()
    {
        lock (_postLock)
        {
            Array.Clear(_posted, 0, _postedCount);
            _postedCount = 0;
        }

        Array.Clear(_yields, 0, _yieldCount);
        _yieldCount = 0;
        Array.Clear(_work, 0, _workCount);
        _workCount = 0;
        Array.Clear(_added, 0, _addedCount);
        _addedCount = 0;
        _ticking = false;
    }

    private void RunStage()
    {
        // Comes first, so that continuations run below see the main-thread context when they await
        // a plain Task.
        TaskLoop.EnsureMainThreadContext();
        // The order matters: a yield or a work item added by a posted callback is reached in this
        // same run. TaskLoop.Schedule posts AddWork this way when called from another thread.
        RunPosted();
        RunYields();
        RunWork();
    }

    private void RunPosted()
    {
        // Skips the lock on an idle stage. A post that arrives just after this check waits for the
        // next run.
        if (Volatile.Read(ref _postedCount) == 0)
        {
            return;
        }

        int count;
        PostedItem[] running;
        // The lock covers only the swap, so callbacks run without it and anything they post lands
        // in the other buffer, for the next run.
        lock (_postLock)
        {
            running = _posted;
            count = _postedCount;
            _posted = _postedRunning;
            _postedRunning = running;
            _postedCount = 0;
        }

        for (var i = 0; i < count; i++)
        {
            var item = running[i];
            running[i] = default;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.UnhandledException(e);
            }
        }
    }

    private void RunYields()
    {
        var count = _yieldCount;
        if (count == 0)
        {
            return;
        }

        // Swapped first: a continuation that yields again lands in the other buffer, for the next run.
        var running = _yields;
        _yields = _yieldsRunning;
        _yieldsRunning = running;
        _yieldCount = 0;

        for (var i = 0; i < count; i++)
        {
            var continuation = running[i]!;
            running[i] = null;
            try
            {
                continuation();
            }
            catch (Exception e)
            {
                Log.UnhandledException(e);
            }
        }
    }

    private void RunWork()
    {
        if (_workCount == 0 && _addedCount == 0)
        {
            return;
        }

        _ticking = true;
        var write = 0;
        try
        {
            // Compacts while ticking: read visits each item and write marks where the next
            // survivor goes. With A, B and C where B finishes, A stays at 0, C moves to 1, and
            // _workCount becomes 2 with slot 2 already null.
            for (var read = 0; read < _workCount; read++)
            {
                var work = _work[read]!;
                _work[read] = null;
                bool keep;
                try
                {
                    keep = work.Tick();
                }
                catch (Exception e)
                {
                    // A Tick that throws counts as finished, so the failing work is not ticked
                    // again.
                    keep = false;
                    Log.UnhandledException(e);
                }

                if (keep)
                {
                    _work[write++] = work;
                }
            }
        }
        finally
        {
            _workCount = write;
            _ticking = false;
        }

        // Work added during the ticks joins behind the survivors and gets its first Tick in the
        // next run.
        for (var i = 0; i < _addedCount; i++)
        {
            Append(ref _work, ref _workCount, _added[i]!);
            _added[i] = null;
        }

        _addedCount = 0;
    }

    private static void Append(ref IFrameWork?[] items, ref int count, IFrameWork work)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }

        items[count++] = work;
    }

    private readonly record struct PostedItem(Action<object?> Callback, object? State);
}
