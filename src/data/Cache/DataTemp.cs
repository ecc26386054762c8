namespace Sorvane.Data.Cache;

/// <summary>
/// A small cache with a usage order: added and read keys move to the front, and once the count reaches the limit
/// the key at the back is dropped. A negative limit keeps everything.
/// </summary>
public class DataTemp<KeyT, ValueT>
    where KeyT : notnull
{
    public const int DefaultLimit = 200;

    private readonly Dictionary<KeyT, ValueT> _temps = [];

    // Position 0 is the most recently added or read key; each key of _temps appears here exactly once.
    private readonly List<KeyT> _tempUsingSort = [];

    private int _tempLimit = DefaultLimit;

    public int Count => _temps.Count;

    public int TempLimit => _tempLimit;

    /// <summary>Takes effect on the next read or add; nothing is dropped now.</summary>
    public void SetTempLimit(int limit) => _tempLimit = limit;

    public bool Exist(KeyT key) => _temps.ContainsKey(key);

    public ValueT? Get(KeyT key)
    {
        var index = _tempUsingSort.IndexOf(key);
        if (index < 0)
        {
            return default;
        }

        // Read before trimming: with a limit of 1 or less the trim drops this very entry.
        var value = _temps[key];
        if (index != 0)
        {
            _tempUsingSort.RemoveAt(index);
            _tempUsingSort.Insert(0, key);
        }

        ClearLastTemp();
        return value;
    }

    public void Add(KeyT key, ValueT value)
    {
        if (_temps.ContainsKey(key))
        {
            _temps[key] = value;
            return;
        }

        _temps.Add(key, value);
        _tempUsingSort.Insert(0, key);
        ClearLastTemp();
    }

    public void Update(KeyT key, ValueT value)
    {
        if (_temps.ContainsKey(key))
        {
            _temps[key] = value;
        }
    }

    /// <summary>Drops the least recent entry when the cache is at or over its limit; one entry per call.</summary>
    public void ClearLastTemp()
    {
        // An empty cache is never over a limit of 0: there is nothing to drop.
        if (_tempLimit < 0 || _temps.Count < _tempLimit || _temps.Count == 0)
        {
            return;
        }

        var last = _tempUsingSort.Count - 1;
        _temps.Remove(_tempUsingSort[last]);
        _tempUsingSort.RemoveAt(last);
    }
}
