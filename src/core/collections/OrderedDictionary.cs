using System.Collections;

namespace Sorvane.Core.Collections;

/// <summary>
/// A dictionary that enumerates in insertion order. <see cref="Keys"/> is the live order list itself: changing it
/// changes the order, and nothing guards the two from drifting apart.
/// </summary>
public class OrderedDictionary<TKey, TValue> : IDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _dictionary = [];
    private readonly List<TKey> _keys = [];

    public virtual TValue this[TKey key]
    {
        get => _dictionary[key];
        set
        {
            if (!_dictionary.ContainsKey(key))
            {
                _keys.Add(key);
            }

            _dictionary[key] = value;
        }
    }

    public virtual ICollection<TKey> Keys => _keys;

    /// <summary>A snapshot of the values in key order.</summary>
    public virtual ICollection<TValue> Values
    {
        get
        {
            var values = new List<TValue>(_keys.Count);
            foreach (var key in _keys)
            {
                values.Add(_dictionary[key]);
            }

            return values;
        }
    }

    public virtual int Count => _dictionary.Count;

    public virtual bool IsReadOnly => false;

    public virtual bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);

    public virtual void Add(TKey key, TValue value)
    {
        if (_dictionary.ContainsKey(key))
        {
            // The dictionary's own duplicate-key error, before the order list is touched.
            _dictionary.Add(key, value);
        }

        _keys.Add(key);
        _dictionary.Add(key, value);
    }

    public virtual bool Remove(TKey key)
    {
        if (!_dictionary.Remove(key))
        {
            return false;
        }

        _keys.Remove(key);
        return true;
    }

    public virtual bool TryGetValue(TKey key, out TValue value)
    {
        if (_dictionary.TryGetValue(key, out var found))
        {
            value = found;
            return true;
        }

        value = default!;
        return false;
    }

    public virtual void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public virtual void Clear()
    {
        _dictionary.Clear();
        _keys.Clear();
    }

    /// <summary>Tests the key only; the pair's value is not compared.</summary>
    public virtual bool Contains(KeyValuePair<TKey, TValue> item) => ContainsKey(item.Key);

    /// <summary>Writes pair by pair with no room check up front: an array too short fails part-way.</summary>
    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        foreach (var key in _keys)
        {
            array[arrayIndex++] = new KeyValuePair<TKey, TValue>(key, _dictionary[key]);
        }
    }

    /// <summary>Removes by key only; the pair's value is not compared.</summary>
    public virtual bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the key list lazily, so a change of keys during the walk fails its next step.</summary>
    private sealed class Enumerator(OrderedDictionary<TKey, TValue> owner) : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private List<TKey>.Enumerator _keys;
        private int _state;

        public KeyValuePair<TKey, TValue> Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _keys = owner._keys.GetEnumerator();
                    _state = 1;
                    goto case 1;
                case 1:
                    if (_keys.MoveNext())
                    {
                        var key = _keys.Current;
                        Current = new KeyValuePair<TKey, TValue>(key, owner._dictionary[key]);
                        return true;
                    }

                    Dispose();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_state == 1)
            {
                _keys.Dispose();
            }

            _state = 2;
        }
    }
}
