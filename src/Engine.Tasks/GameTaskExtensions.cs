namespace Engine.Tasks;

/// <summary>Bridges from standard library tasks.</summary>
public static class GameTaskExtensions
{
    /// <summary>
    /// A game task that finishes with <paramref name="task"/>. Awaited on the main thread, it resumes on the main
    /// thread (at the update stage) when the task finished elsewhere.
    /// </summary>
    public static GameTask AsGameTask(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return task.IsCompletedSuccessfully ? GameTask.CompletedTask : Await(task);
    }

    /// <inheritdoc cref="AsGameTask(Task)"/>
    public static GameTask<T> AsGameTask<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return task.IsCompletedSuccessfully ? GameTask.FromResult(task.Result) : Await(task);
    }

    // The game task's own continuation brings the waiter back to the main thread, so the standard await need not.
    private static async GameTask Await(Task task) => await task.ConfigureAwait(false);

    private static async GameTask<T> Await<T>(Task<T> task) => await task.ConfigureAwait(false);
}
