/*
 * Keeps idle objects in one queue per URL, so a caller can take a used one before a new one is
 * built. GetObject takes from the queue or creates, ReturnObject puts back, and Clear disposes
 * what is waiting. Objects handed out are no longer tracked, so Clear does not reach them.
 */
namespace Toolkit;

/// <summary>Objects kept by URL for reuse; objects come back through <see cref="ReturnObject"/>.</summary>
public class GObjectPool
{
    private readonly Dictionary<string, Queue<GObject>> _pool = new(StringComparer.Ordinal);

    public delegate void InitCallbackDelegate(GObject obj);

    /// <summary>Runs on every newly made object.</summary>
    public InitCallbackDelegate? initCallback { get; set; }

    /// <summary>Objects waiting in the pool.</summary>
    public int count
    {
        get
        {
            var n = 0;
            foreach (var q in _pool.Values)
            {
                // Objects disposed while waiting still count until GetObject drops them.
                n += q.Count;
            }

            return n;
        }
    }

    public GObject? GetObject(string url)
    {
        var key = UIPackage.NormalizeURL(url);
        if (key is null)
        {
            return null;
        }

        if (_pool.TryGetValue(key, out var q))
        {
            while (q.Count > 0)
            {
                var o = q.Dequeue();
                // Disposed entries are dropped on the way: with a disposed A ahead of a live B, A
                // is discarded and B returned.
                if (!o.isDisposed)
                {
                    return o;
                }
            }
        }

        var obj = UIPackage.CreateObjectFromURL(key);
        if (obj is not null)
        {
            // Reused objects returned above skip this callback.
            initCallback?.Invoke(obj);
        }

        return obj;
    }

    public void ReturnObject(GObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var key = obj.resourceURL;
        if (key is null || obj.isDisposed)
        {
            return;
        }

        if (!_pool.TryGetValue(key, out var q))
        {
            q = new Queue<GObject>();
            _pool[key] = q;
        }

        q.Enqueue(obj);
    }

    public void Clear()
    {
        foreach (var q in _pool.Values)
        {
            foreach (var o in q)
            {
                o.Dispose();
            }
        }

        _pool.Clear();
    }
}
