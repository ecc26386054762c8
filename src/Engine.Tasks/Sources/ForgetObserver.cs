/*
 * Takes the outcome of a task nobody awaits. A finished task is read at once; a pending one gets a
 * pooled observer as its continuation state and is read when it completes. Both paths end in
 * Finish, where an exception goes to ReportUnobserved.
 */
using Engine.Tasks.CompilerServices;

namespace Engine.Tasks.Sources;

/// <summary>Waits for a forgotten task so that its source is recycled and its failure is reported.</summary>
internal sealed class ForgetObserver : IPoolNode<ForgetObserver>
{
    private static readonly Action<object?> s_onCompleted = OnCompleted;

    private GameTask.Awaiter _awaiter;
    private ForgetObserver? _next;

    public ref ForgetObserver? NextNode => ref _next;

    public static void Observe(GameTask.Awaiter awaiter)
    {
        if (awaiter.IsCompleted)
        {
            Finish(awaiter);
            return;
        }

        if (!TaskPool<ForgetObserver>.TryRent(out var observer))
        {
            observer = new ForgetObserver();
        }

        observer!._awaiter = awaiter;
        awaiter.OnCompleted(s_onCompleted, observer);
    }

    private static void OnCompleted(object? state)
    {
        var observer = (ForgetObserver)state!;
        // Copied out before the return: once pooled, the observer may be rented again and its
        // field overwritten.
        var awaiter = observer._awaiter;
        observer._awaiter = default;
        TaskPool<ForgetObserver>.Return(observer);
        Finish(awaiter);
    }

    private static void Finish(GameTask.Awaiter awaiter)
    {
        try
        {
            awaiter.GetResult();
        }
        catch (Exception e)
        {
            GameTaskVoidMethodBuilder.ReportUnobserved(e);
        }
    }
}
