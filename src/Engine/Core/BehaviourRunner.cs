namespace Engine.Core;

/// <summary>Keeps the live scripts per callback and visits them at their frame stages.</summary>
internal static class BehaviourRunner
{
    private static readonly BehaviourList s_update = new(static b => ref b.UpdateSlot);
    private static readonly BehaviourList s_lateUpdate = new(static b => ref b.LateUpdateSlot);
    private static readonly BehaviourList s_fixedUpdate = new(static b => ref b.FixedUpdateSlot);
    private static readonly List<MonoBehaviour> s_pendingStart = [];
    private static readonly List<MonoBehaviour> s_startBatch = [];

    // Start may create objects whose own Start is due in the same pass; a bound stops a script that does so forever.
    private const int MaxStartRounds = 64;

    public static void Register(MonoBehaviour b)
    {
        var mask = b.Callbacks;
        if ((mask & CallbackMask.Update) != 0)
        {
            s_update.Add(b);
        }

        if ((mask & CallbackMask.LateUpdate) != 0)
        {
            s_lateUpdate.Add(b);
        }

        if ((mask & CallbackMask.FixedUpdate) != 0)
        {
            s_fixedUpdate.Add(b);
        }
    }

    public static void Unregister(MonoBehaviour b)
    {
        s_update.Remove(b);
        s_lateUpdate.Remove(b);
        s_fixedUpdate.Remove(b);
    }

    public static void QueueStart(MonoBehaviour b) => s_pendingStart.Add(b);

    public static void RunPendingStarts()
    {
        for (var round = 0; round < MaxStartRounds && s_pendingStart.Count > 0; round++)
        {
            s_startBatch.AddRange(s_pendingStart);
            s_pendingStart.Clear();
            foreach (var b in s_startBatch)
            {
                b.RunStart();
            }

            s_startBatch.Clear();
        }
    }

    public static void RunUpdate() => s_update.Run(PassKind.Update);

    public static void RunLateUpdate() => s_lateUpdate.Run(PassKind.LateUpdate);

    public static void RunFixedUpdate() => s_fixedUpdate.Run(PassKind.FixedUpdate);

    public static int LiveUpdateCount => s_update.Count;

    public static void Reset()
    {
        s_update.Clear();
        s_lateUpdate.Clear();
        s_fixedUpdate.Clear();
        s_pendingStart.Clear();
        s_startBatch.Clear();
    }

    internal delegate ref int SlotAccessor(MonoBehaviour b);

    internal enum PassKind
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    /// <summary>
    /// An ordered list with O(1) removal: a removed slot is cleared and the list compacted after the current pass,
    /// so scripts may enable, disable or destroy others while it runs. Scripts added during a pass wait beside the
    /// list and join it after the pass, so the array a pass walks is never replaced under it.
    /// </summary>
    private sealed class BehaviourList(SlotAccessor slot)
    {
        private const int Pending = -2;

        private readonly List<MonoBehaviour> _pendingAdds = [];
        private MonoBehaviour?[] _items = new MonoBehaviour?[64];
        private int _count;
        private int _holes;
        private bool _running;
        private int _cursor;

        public int Count => _count - _holes + _pendingAdds.Count;

        public void Add(MonoBehaviour b)
        {
            ref var index = ref slot(b);
            if (index != -1)
            {
                return;
            }

            if (_running)
            {
                index = Pending;
                _pendingAdds.Add(b);
                return;
            }

            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
            }

            index = _count;
            _items[_count++] = b;
        }

        public void Remove(MonoBehaviour b)
        {
            ref var index = ref slot(b);
            if (index == -1)
            {
                return;
            }

            if (index == Pending)
            {
                _pendingAdds.Remove(b);
                index = -1;
                return;
            }

            _items[index] = null;
            index = -1;
            _holes++;
            // Holes are swept by the next pass; only a list that is mostly holes is compacted at once.
            if (!_running && _holes > 256 && _holes * 2 > _count)
            {
                Compact();
            }
        }

        public void Run(PassKind kind)
        {
            _running = true;
            var count = _count;
            var next = 0;
            try
            {
                // The guard wraps the whole pass, not each call, so the loop stays a plain virtual call per script
                // (a try block per call costs more than the call). A throwing script is logged and the pass resumes
                // after it; _cursor tells where it stood.
                while (next < count)
                {
                    try
                    {
                        var span = _items.AsSpan(0, count);
                        next = kind switch
                        {
                            PassKind.Update => RunUpdates(span, next),
                            PassKind.LateUpdate => RunLateUpdates(span, next),
                            _ => RunFixedUpdates(span, next),
                        };
                    }
                    catch (Exception e)
                    {
                        Logging.Log.Exception(e);
                        next = _cursor + 1;
                    }
                }
            }
            finally
            {
                _running = false;
                if (_holes > 0)
                {
                    Compact();
                }

                if (_pendingAdds.Count > 0)
                {
                    foreach (var b in _pendingAdds)
                    {
                        slot(b) = -1;
                        Add(b);
                    }

                    _pendingAdds.Clear();
                }
            }
        }

        // Kept out of line: a loop inlined into the guarded region of Run compiles to slower code.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private int RunUpdates(Span<MonoBehaviour?> items, int from)
        {
            for (var i = from; i < items.Length; i++)
            {
                _cursor = i;
                items[i]?.RunUpdate();
            }

            return items.Length;
        }

        // Kept out of line: a loop inlined into the guarded region of Run compiles to slower code.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private int RunLateUpdates(Span<MonoBehaviour?> items, int from)
        {
            for (var i = from; i < items.Length; i++)
            {
                _cursor = i;
                items[i]?.RunLateUpdate();
            }

            return items.Length;
        }

        // Kept out of line: a loop inlined into the guarded region of Run compiles to slower code.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private int RunFixedUpdates(Span<MonoBehaviour?> items, int from)
        {
            for (var i = from; i < items.Length; i++)
            {
                _cursor = i;
                items[i]?.RunFixedUpdate();
            }

            return items.Length;
        }

        public void Clear()
        {
            for (var i = 0; i < _count; i++)
            {
                if (_items[i] is { } b)
                {
                    slot(b) = -1;
                }
            }

            foreach (var b in _pendingAdds)
            {
                slot(b) = -1;
            }

            _pendingAdds.Clear();
            Array.Clear(_items, 0, _count);
            _count = 0;
            _holes = 0;
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < _count; read++)
            {
                if (_items[read] is { } b)
                {
                    slot(b) = write;
                    _items[write++] = b;
                }
            }

            Array.Clear(_items, write, _count - write);
            _count = write;
            _holes = 0;
        }
    }
}
