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

    internal int ListedNodeCount => _handlerList.Count;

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

            await GameTask.Yield(FrameStage.Update);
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

    private Node RegisterDisplay(int order, int key, float timeout)
    {
        if (key < 0)
        {
            key = _registeredCount;
        }

        var node = _pool.Count > 0 ? _pool.Dequeue() : new Node();
        node.Register(order, key, timeout);
        _registeredCount++;

        var start = _displayingNode < 0 ? 0 : _displayingNode + 1;
        for (var i = start; i < _handlerList.Count; i++)
        {
            var entry = _handlerList[i];
            if (entry.IsWaiting && entry.IsBehind(node))
            {
                _handlerList.Insert(i, node);
                return node;
            }
        }

        _handlerList.Add(node);
        return node;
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
        }

        public void Display() => _state = EStateType.Processing;

        public void Done() => _state = EStateType.Success;

        public void Timeout() => _state = EStateType.Timeout;

        public void Clear()
        {
            _timeoutVal = 0f;
            _state = EStateType.Waiting;
            _order = -1;
            _key = -1;
            Generation++;
        }

        /// <summary>True when this node sorts after <paramref name="_refNode"/>.</summary>
        public bool IsBehind(Node _refNode) =>
            _refNode._order < _order || (_refNode._order == _order && _refNode._key < _key);
    }
}
