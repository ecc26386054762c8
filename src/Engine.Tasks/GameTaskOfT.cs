/*
 * Carries either a ready result or a source with a token; a null _source means the task has
 * succeeded with _result. Status, AsTask and the awaiter branch on that. For a task with a source,
 * the awaiter passes the token along with its calls, and the outcome comes from the source's
 * GetResult.
 */
using System.Runtime.CompilerServices;
using Engine.Tasks.CompilerServices;
using Engine.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>An awaitable step with a result; see <see cref="GameTask"/>.</summary>
[AsyncMethodBuilder(typeof(GameTaskMethodBuilder<>))]
public readonly struct GameTask<T>
{
    private readonly IGameTaskSource<T>? _source;
    /// <summary>
    /// Meaningful only when _source is null; the source constructor leaves it at default.
    /// </summary>
    private readonly T _result;
    private readonly short _token;

    public GameTask(T result)
    {
        _source = null;
        _result = result;
        _token = 0;
    }

    internal GameTask(IGameTaskSource<T> source, short token)
    {
        _source = source;
        _result = default!;
        _token = token;
    }

    /// <summary>
    /// A default GameTask&lt;T&gt; has no source either, so it counts as succeeded with the default
    /// value of T.
    /// </summary>
    public GameTaskStatus Status => _source?.GetStatus(_token) ?? GameTaskStatus.Succeeded;

    public bool IsCompleted => Status != GameTaskStatus.Pending;

    public Awaiter GetAwaiter() => new(this);

    /// <summary>The same step without its result (no allocation).</summary>
    public static implicit operator GameTask(GameTask<T> task) =>
        task._source is null ? default : new GameTask(task._source, task._token);

    /// <inheritdoc cref="GameTask.Forget"/>
    public void Forget() => ((GameTask)this).Forget();

    public Task<T> AsTask() => _source is null ? Task.FromResult(_result) : AwaitAsTask(this);

    private static async Task<T> AwaitAsTask(GameTask<T> task) => await task;

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        /// <summary>
        /// One delegate per T serves every await: the Action travels as the state object, so no
        /// closure is needed.
        /// </summary>
        private static readonly Action<object?> s_invokeAction = InvokeAction;

        private readonly GameTask<T> _task;

        internal Awaiter(GameTask<T> task) => _task = task;

        public bool IsCompleted => _task.IsCompleted;

        public T GetResult() => _task._source is null ? _task._result : _task._source.GetResult(_task._token);

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            // With no source there is nobody to call back later, so the continuation runs before
            // this method returns.
            if (_task._source is null)
            {
                continuation();
                return;
            }

            _task._source.OnCompleted(s_invokeAction, continuation, _task._token);
        }

        /// <summary>
        /// Takes the callback and its state separately, so ChildWatch&lt;T&gt; can pass a shared
        /// static delegate with itself as state.
        /// </summary>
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
