namespace Engine.Tasks.Sources;

internal interface IPoolNode<T>
    where T : class
{
    ref T? NextNode { get; }
}

/// <summary>
/// A bounded free list per source type. Sources are rented on the main thread but may be handed back from any
/// thread (a task that completed on a worker), hence the lock; it is uncontended in the frame loop.
/// </summary>
internal static class TaskPool<T>
    where T : class, IPoolNode<T>
{
    // Beyond this many idle sources of one type the extra ones are left to the collector.
    public const int MaxIdle = 1024;

    private static readonly Lock s_lock = new();
    private static T? s_head;
    private static int s_count;

    public static int IdleCount => s_count;

    public static bool TryRent(out T? item)
    {
        lock (s_lock)
        {
            item = s_head;
            if (item is null)
            {
                return false;
            }

            s_head = item.NextNode;
            item.NextNode = null;
            s_count--;
            return true;
        }
    }

    public static void Return(T item)
    {
        lock (s_lock)
        {
            if (s_count >= MaxIdle)
            {
                return;
            }

            item.NextNode = s_head;
            s_head = item;
            s_count++;
        }
    }
}
