using System.Runtime.CompilerServices;
using Engine.Tasks.CompilerServices;
using Engine.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>
/// An awaitable step of the game's asynchronous code. A value type over a pooled source: awaiting one allocates
/// nothing in steady state. Like <see cref="ValueTask"/>, a task is awaited once; its source is reused afterwards.
/// Continuations of the engine's own waits run on the main thread at the frame stage the wait names.
/// </summary>
[AsyncMethodBuilder(typeof(GameTaskMethodBuilder))]
public readonly partial struct GameTask
{
    private readonly IGameTaskSource? _source;
    private readonly short _token;

    internal GameTask(IGameTaskSource source, short token)
    {
        _source = source;
        _token = token;
    }

    /// <summary>A task that has already succeeded.</summary>
    public static GameTask CompletedTask => default;

    public GameTaskStatus Status => _source?.GetStatus(_token) ?? GameTaskStatus.Succeeded;

    public bool IsCompleted => Status != GameTaskStatus.Pending;

    public Awaiter GetAwaiter() => new(this);

    /// <summary>
    /// Lets the task run on without a waiter. Its failure goes to the engine log as an unhandled exception;
    /// a cancellation is a normal end and is not logged.
    /// </summary>
    public void Forget()
    {
        if (_source is null)
        {
            return;
        }

        ForgetObserver.Observe(GetAwaiter());
    }

    /// <summary>A <see cref="Task"/> for code written against the standard library (allocates).</summary>
    public Task AsTask()
    {
        if (_source is null)
        {
            return Task.CompletedTask;
        }

        return AwaitAsTask(this);
    }

    private static async Task AwaitAsTask(GameTask task) => await task;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private static readonly Action<object?> s_invokeAction = InvokeAction;

        private readonly GameTask _task;

        internal Awaiter(GameTask task) => _task = task;

        public bool IsCompleted => _task.IsCompleted;

        public void GetResult() => _task._source?.GetResult(_task._token);

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            if (_task._source is null)
            {
                continuation();
                return;
            }

            _task._source.OnCompleted(s_invokeAction, continuation, _task._token);
        }

        internal void OnCompleted(Action<object?> continuation, object? state)
        {
            if (_task._source is null)
            {
                continuation(state);
                return;
            }

            _task._source.OnCompleted(continuation, state, _task._token);
        }

        private static void InvokeAction(object? state) => ((Action)state!)();
    }
}
