namespace Engine.Tasks.Sources;

internal interface IPoolNode<T>
    where T : class
{
    ref T? NextNode { get; }
}

/// <summary>
/// A bounded free list per source type. Sources are rented and handed back on the main thread in steady state, so
/// that side takes no lock; a source finished on a worker goes back through a locked list, which the main thread
/// drains when its own list runs dry.
/// </summary>
internal static class TaskPool<T>
    where T : class, IPoolNode<T>
{
    // Beyond this many idle sources of one type (per list) the extra ones are left to the collector.
    public const int MaxIdle = 1024;

    private static readonly Lock s_sharedLock = new();
    private static T? s_mainHead;
    private static int s_mainCount;
    private static T? s_sharedHead;
    private static int s_sharedCount;

    public static bool TryRent(out T? item)
    {
        if (Player.IsMainThread)
        {
            item = s_mainHead;
            if (item is not null)
            {
                s_mainHead = item.NextNode;
                item.NextNode = null;
                s_mainCount--;
                return true;
            }
        }

        if (Volatile.Read(ref s_sharedCount) == 0)
        {
            item = null;
            return false;
        }

        lock (s_sharedLock)
        {
            item = s_sharedHead;
            if (item is null)
            {
                return false;
            }

            s_sharedHead = item.NextNode;
            item.NextNode = null;
            s_sharedCount--;
            return true;
        }
    }

    public static void Return(T item)
    {
        if (Player.IsMainThread)
        {
            if (s_mainCount < MaxIdle)
            {
                item.NextNode = s_mainHead;
                s_mainHead = item;
                s_mainCount++;
            }

            return;
        }

        lock (s_sharedLock)
        {
            if (s_sharedCount >= MaxIdle)
            {
                return;
            }

            item.NextNode = s_sharedHead;
            s_sharedHead = item;
            s_sharedCount++;
        }
    }
}
