using Engine.Core;
using Toolkit;

namespace Sorvane.UI.Components;

/// <summary>A typed pool of toolkit objects by resource URL; returned objects are parked under a scene transform.</summary>
public class FairyGObjectPool<T> : GObjectPool
    where T : GObject
{
    private readonly Dictionary<string, Queue<T>> _pool = new(StringComparer.Ordinal);
    private readonly Transform? _manager;

    public FairyGObjectPool(Transform? manager)
    {
        _manager = manager;
    }

    /// <summary>The number of URLs that have a queue (not the number of pooled objects).</summary>
    public new int count => _pool.Count;

    /// <summary>
    /// Hides the base method rather than overriding it, so a call through a GObjectPool reference
    /// does not reach these queues.
    /// </summary>
    public new T? GetObject(string url)
    {
        var key = UIPackage.NormalizeURL(url);
        if (key is null)
        {
            return null;
        }

        if (_pool.TryGetValue(key, out var queue) && queue.Count > 0)
        {
            return queue.Dequeue();
        }

        var made = UIPackage.CreateObjectFromURL(key);
        if (made is null)
        {
            return null;
        }

        if (made is not T typed)
        {
            throw new InvalidCastException($"The object made from '{url}' is a {made.GetType().Name}, not a {typeof(T).Name}.");
        }

        // Runs for newly made objects only; one taken from a queue skips it.
        initCallback?.Invoke(typed);
        return typed;
    }

    /// <summary>
    /// Return an object once per use: a second return queues it twice and would hand it to two
    /// callers.
    /// </summary>
    public void ReturnObject(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.displayObject.isDisposed)
        {
            return;
        }

        if (_manager is not null)
        {
            obj.displayObject.cachedTransform.SetParent(_manager, worldPositionStays: false);
        }

        var key = obj.resourceURL ?? string.Empty;
        if (!_pool.TryGetValue(key, out var queue))
        {
            queue = new Queue<T>();
            _pool[key] = queue;
        }

        queue.Enqueue(obj);
    }

    public new void Clear()
    {
        foreach (var queue in _pool.Values)
        {
            foreach (var obj in queue)
            {
                obj.Dispose();
            }
        }

        _pool.Clear();
    }
}
