/*
 * Reports the end of a child task to a listener under the index the caller gave it. Watch reports
 * a finished child at once; otherwise it rents or creates a watch object, fills it and registers
 * it as the state of a static callback. That callback empties the object, returns it to its pool
 * and then calls the listener with the awaiter. ChildWatch<T> follows the same steps for children
 * with a result.
 */
namespace Engine.Tasks.Sources;

internal interface IChildListener
{
    /// <summary>Called once per child when it has finished; the listener takes its outcome from the awaiter.</summary>
    void OnChildCompleted(int index, GameTask.Awaiter awaiter);
}

internal interface IChildListener<T>
{
    void OnChildCompleted(int index, GameTask<T>.Awaiter awaiter);
}

/// <summary>Waits for one child of a combined task and tells the combined task which one finished.</summary>
internal sealed class ChildWatch : IPoolNode<ChildWatch>
{
    private static readonly Action<object?> s_onCompleted = OnCompleted;

    private IChildListener? _listener;
    private GameTask.Awaiter _awaiter;
    private int _index;
    private ChildWatch? _next;

    public ref ChildWatch? NextNode => ref _next;

    public static void Watch(IChildListener listener, int index, GameTask task)
    {
        var awaiter = task.GetAwaiter();
        // This path calls the listener before Watch returns, so the listener must be ready for it
        // when Watch is called.
        if (awaiter.IsCompleted)
        {
            listener.OnChildCompleted(index, awaiter);
            return;
        }

        if (!TaskPool<ChildWatch>.TryRent(out var watch))
        {
            watch = new ChildWatch();
        }

        // The fields are filled before registration, because a child that finished since the check
        // above may run the callback inside OnCompleted.
        watch!._listener = listener;
        watch._awaiter = awaiter;
        watch._index = index;
        awaiter.OnCompleted(s_onCompleted, watch);
    }

    private static void OnCompleted(object? state)
    {
        var watch = (ChildWatch)state!;
        // Copied out first: once returned, the object may be rented again, even by a Watch call
        // made from the listener.
        var listener = watch._listener!;
        var awaiter = watch._awaiter;
        var index = watch._index;
        watch._listener = null;
        watch._awaiter = default;
        TaskPool<ChildWatch>.Return(watch);
        listener.OnChildCompleted(index, awaiter);
    }
}

/// <summary>The typed form of <see cref="ChildWatch"/>.</summary>
internal sealed class ChildWatch<T> : IPoolNode<ChildWatch<T>>
{
    private static readonly Action<object?> s_onCompleted = OnCompleted;

    private IChildListener<T>? _listener;
    private GameTask<T>.Awaiter _awaiter;
    private int _index;
    private ChildWatch<T>? _next;

    public ref ChildWatch<T>? NextNode => ref _next;

    public static void Watch(IChildListener<T> listener, int index, GameTask<T> task)
    {
        var awaiter = task.GetAwaiter();
        if (awaiter.IsCompleted)
        {
            listener.OnChildCompleted(index, awaiter);
            return;
        }

        if (!TaskPool<ChildWatch<T>>.TryRent(out var watch))
        {
            watch = new ChildWatch<T>();
        }

        watch!._listener = listener;
        watch._awaiter = awaiter;
        watch._index = index;
        awaiter.OnCompleted(s_onCompleted, watch);
    }

    private static void OnCompleted(object? state)
    {
        var watch = (ChildWatch<T>)state!;
        var listener = watch._listener!;
        var awaiter = watch._awaiter;
        var index = watch._index;
        watch._listener = null;
        watch._awaiter = default;
        // Returned before the listener runs, so the listener can reuse this object for another
        // child; only the local copies are valid from here on.
        TaskPool<ChildWatch<T>>.Return(watch);
        listener.OnChildCompleted(index, awaiter);
    }
}
