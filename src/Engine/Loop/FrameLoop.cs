namespace Engine.Loop;

/// <summary>
/// Per-stage hooks that other layers (tasks, routines, graphics, input) attach to. Hooks of a stage run in the
/// order they were added; a hook added or removed while its stage runs takes effect from the next run of it.
/// </summary>
public static class FrameLoop
{
    internal const int StageCount = (int)FrameStage.EndOfFrame + 1;

    private static readonly HookList[] s_stages = CreateStages();

    /// <summary>The stage running now, or null between frames.</summary>
    public static FrameStage? CurrentStage { get; internal set; }

    public static void AddHook(FrameStage stage, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        s_stages[(int)stage].Add(hook);
    }

    public static bool RemoveHook(FrameStage stage, Action hook) => s_stages[(int)stage].Remove(hook);

    internal static void RunHooks(FrameStage stage) => s_stages[(int)stage].Run();

    internal static void ClearHooks()
    {
        foreach (var list in s_stages)
        {
            list.Clear();
        }
    }

    private static HookList[] CreateStages()
    {
        var stages = new HookList[StageCount];
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i] = new HookList();
        }

        return stages;
    }

    private sealed class HookList
    {
        private Action[] _items = new Action[8];
        private int _count;
        private bool _dirty;

        public void Add(Action hook)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
            }

            _items[_count++] = hook;
        }

        public bool Remove(Action hook)
        {
            for (var i = 0; i < _count; i++)
            {
                if (_items[i] == hook)
                {
                    // Cleared now and compacted after the run, so a removal from inside a hook keeps indices stable.
                    _items[i] = null!;
                    _dirty = true;
                    return true;
                }
            }

            return false;
        }

        public void Run()
        {
            var count = _count;
            for (var i = 0; i < count; i++)
            {
                // Hooks are few, so each gets its own guard: one failing layer must not stop the frame for the rest.
                try
                {
                    _items[i]?.Invoke();
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e);
                }
            }

            if (_dirty)
            {
                Compact();
            }
        }

        public void Clear()
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
            _dirty = false;
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < _count; read++)
            {
                if (_items[read] is { } item)
                {
                    _items[write++] = item;
                }
            }

            Array.Clear(_items, write, _count - write);
            _count = write;
            _dirty = false;
        }
    }
}
