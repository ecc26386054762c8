using System.Runtime.CompilerServices;
using Engine;
using Engine.Loop;
using Engine.Tasks;
using Sorvane.Core.Singletons;

namespace Sorvane.Core.Scheduling;

/// <summary>
/// Lets pieces of display work take turns: one task runs at a time, the waiting ones in ascending (order, key)
/// sequence, each with a time-out. A caller awaits <see cref="Register"/>, works while watching the token it gets,
/// then calls <see cref="Unregister"/>. Nodes are pooled, so a steady flow of tasks allocates nothing. Main thread.
/// </summary>
public sealed class TaskHandler : MonoSingleton<TaskHandler>
{
    // Finished entries ahead of the current one are dropped in batches of at least this many, so a queue that never
    // runs empty keeps a bounded list instead of growing by one entry per task.
    private const int CompactThreshold = 64;

    private const float TimeoutRearmSeconds = 5f;

    public bool Debug_IsPlaying;

    private readonly Queue<Node> _pool = new(16);
    private readonly List<Node> _handlerList = new(16);

    // Position of the current task in _handlerList, or -1.
    private int _displayingNode = -1;

    // Registrations since the list was last emptied, finished ones included: the key of a task registered without one.
    private int _registeredCount;

    private static readonly Action<object?> s_onFlowCanceled = OnFlowCanceled;

    private TimeoutController timeCtrl = null!;

    public enum EStateType
    {
        Waiting = 0,
        Processing = 1,
        Timeout = 2,
        Success = 3,
    }

    public bool IsPlaying => _displayingNode >= 0;

    internal int PooledNodeCount => _pool.Count;

    internal IReadOnlyList<Node> Listed => _handlerList;

    /// <summary>
    /// Queues a display task and completes once it is processing, with the token of its time-out and its node. A
    /// cancellation of the flow ends the wait with a cancellation, as does an unregistration before the task ran.
    /// </summary>
    public static async GameTask<(CancellationToken Token, Node Node)> Register(int order, int key = -1, float timeout = TaskExtenstion.DefaultTimeout)
    {
        var handler = Instance ?? throw new InvalidOperationException("The task handler is not available: the game is not playing or is quitting.");
        var flow = TaskExtenstion.CancelToken;
        var node = handler.RegisterDisplay(order, key, timeout);
        var generation = node.Generation;

        // Tested at the update stage, as a per-frame poll would be, but only in frames where the node's state or the
        // flow changed: in the others the test would read the same flags, so a waiting task costs nothing per frame.
        while (true)
        {
            if (flow.IsCancellationRequested)
            {
                // Nobody waits for it any more; let the queue pass it instead of holding a turn for it.
                if (node.Generation == generation && !node.IsDone)
                {
                    node.Done();
                }

                throw new OperationCanceledException(flow);
            }

            if (node.Generation != generation || node.IsDone)
            {
                throw new OperationCanceledException("The display task was unregistered before it ran.");
            }

            if (node.IsProcessing)
            {
                break;
            }

            await node.WaitForChange();
        }

        var token = handler.timeCtrl.Timeout(TimeSpan.FromSeconds(node.TimeoutValue));
        return (token, node);
    }

    /// <summary>Marks the first unfinished task of that order (and key, unless it is 0 or below) as done.</summary>
    public static void Unregister(int order, int key = -1)
    {
        if (IsDestroy || !SingletonInstantiated)
        {
            return;
        }

        Instance?.UnregisterDisplay(order, key);
    }

    protected override void OnInit()
    {
        TaskExtenstion.CTS = new CancellationTokenSource();
        timeCtrl = new TimeoutController(TaskExtenstion.CTS, DelayType.GameTime, FrameStage.Update);

        // Every registration with this handler watches this source (or none, once it was dropped), so one callback
        // wakes them all; it runs on whichever thread cancelled the flow.
        TaskExtenstion.CTS.Token.UnsafeRegister(s_onFlowCanceled, this);
    }

    protected override void OnRelease()
    {
        timeCtrl?.Dispose();
        TaskExtenstion.Cancel();
    }

    protected override void Update()
    {
        if (_handlerList.Count == 0)
        {
            return;
        }

        if (_displayingNode < 0)
        {
            _displayingNode = 0;
            return;
        }

        var current = _handlerList[_displayingNode];
        if (current.IsDone)
        {
            current.Clear();
            _pool.Enqueue(current);
            _displayingNode++;
            if (_displayingNode >= _handlerList.Count)
            {
                _handlerList.Clear();
                _registeredCount = 0;
                _displayingNode = -1;
                Debug_IsPlaying = false;
                timeCtrl.Reset();
            }
            else if (_displayingNode >= CompactThreshold && _displayingNode * 2 >= _handlerList.Count)
            {
                _handlerList.RemoveRange(0, _displayingNode);
                _displayingNode = 0;
            }

            return;
        }

        if (current.IsProcessing && timeCtrl.IsTimeout)
        {
            current.Timeout();

            // Clears the controller's time-out state without leaving a period running.
            timeCtrl.Timeout(TimeSpan.FromSeconds(TimeoutRearmSeconds));
            timeCtrl.Reset();
            return;
        }

        if (current.IsWaiting)
        {
            Debug_IsPlaying = true;
            current.Display();
        }
    }

    private static void OnFlowCanceled(object? state)
    {
        var handler = (TaskHandler)state!;
        if (Player.IsMainThread)
        {
            handler.WakeWaiters();
        }
        else
        {
            GameTask.Yield(FrameStage.Update).GetAwaiter().UnsafeOnCompleted(handler.WakeWaiters);
        }
    }

    private void WakeWaiters()
    {
        foreach (var node in _handlerList)
        {
            node.Changed();
        }
    }

    private Node RegisterDisplay(int order, int key, float timeout)
    {
        if (key < 0)
        {
            key = _registeredCount;
        }

        var node = _pool.Count > 0 ? _pool.Dequeue() : new Node();
        node.Register(order, key, timeout);
        _registeredCount++;

        // The node goes before the first waiting entry after the current one that sorts after it. Every insertion
        // keeps the waiting entries of that range in sorted order (finished ones may sit between them), so the place
        // is found by halving; a long queue then costs a few tests per registration instead of a walk.
        var lo = _displayingNode < 0 ? 0 : _displayingNode + 1;
        var hi = _handlerList.Count;

        // Waiting entries before lo sort at or before the node; waiting entries from hi on sort after it.
        while (lo < hi)
        {
            var probe = NextWaiting(lo + ((hi - lo) >> 1), hi);
            if (probe == hi)
            {
                hi = lo + ((hi - lo) >> 1);
            }
            else if (_handlerList[probe].IsBehind(node))
            {
                hi = probe;
            }
            else
            {
                lo = probe + 1;
            }
        }

        var at = NextWaiting(lo, _handlerList.Count);
        if (at == _handlerList.Count)
        {
            _handlerList.Add(node);
        }
        else
        {
            _handlerList.Insert(at, node);
        }

        return node;
    }

    private int NextWaiting(int from, int end)
    {
        while (from < end && !_handlerList[from].IsWaiting)
        {
            from++;
        }

        return from;
    }

    private void UnregisterDisplay(int order, int key)
    {
        var start = _displayingNode < 0 ? 0 : _displayingNode;
        for (var i = start; i < _handlerList.Count; i++)
        {
            var entry = _handlerList[i];
            if (entry.Order == order && (key <= 0 || entry.Key == key) && !entry.IsDone)
            {
                entry.Done();
                return;
            }
        }
    }

    /// <summary>A display task; pooled, so a node is only meaningful while its task is listed.</summary>
    public class Node
    {
        private int _order = -1;
        private int _key = -1;
        private float _timeoutVal;
        private EStateType _state;

        // The continuation of the registration waiting on this node, resumed at the next update stage when the
        // node's state changes. Main thread.
        private Action? _waiter;

        public int Order => _order;

        public int Key => _key;

        public float TimeoutValue => _timeoutVal;

        internal EStateType State => _state;

        // Bumped on every reuse, so a wait that outlived its task cannot take a later task's turn.
        internal int Generation { get; private set; }

        public bool IsWaiting => _state == EStateType.Waiting;

        public bool IsProcessing => _state == EStateType.Processing;

        public bool IsDone => _state is EStateType.Timeout or EStateType.Success;

        public void Register(int order, int key, float timeout)
        {
            _order = order;
            _key = key;
            _timeoutVal = timeout;
            _state = EStateType.Waiting;
            Generation++;
            Changed();
        }

        public void Display() => SetState(EStateType.Processing);

        public void Done() => SetState(EStateType.Success);

        public void Timeout() => SetState(EStateType.Timeout);

        public void Clear()
        {
            _timeoutVal = 0f;
            _state = EStateType.Waiting;
            _order = -1;
            _key = -1;
            Generation++;
            Changed();
        }

        /// <summary>True when this node sorts after <paramref name="_refNode"/>.</summary>
        public bool IsBehind(Node _refNode) =>
            _refNode._order < _order || (_refNode._order == _order && _refNode._key < _key);

        internal WaitAwaitable WaitForChange() => new(this);

        internal void Changed()
        {
            var waiter = _waiter;
            if (waiter is not null)
            {
                _waiter = null;
                GameTask.Yield(FrameStage.Update).GetAwaiter().UnsafeOnCompleted(waiter);
            }
        }

        private void SetState(EStateType state)
        {
            _state = state;
            Changed();
        }

        /// <summary>Resumes its awaiter at the next update stage after the node's state changes.</summary>
        internal readonly struct WaitAwaitable(Node node) : ICriticalNotifyCompletion
        {
            public bool IsCompleted => false;

            public WaitAwaitable GetAwaiter() => this;

            public void GetResult()
            {
            }

            public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

            public void UnsafeOnCompleted(Action continuation)
            {
                if (node._waiter is not null)
                {
                    throw new InvalidOperationException("A display task has one registration waiting on it.");
                }

                node._waiter = continuation;
            }
        }
    }
}
