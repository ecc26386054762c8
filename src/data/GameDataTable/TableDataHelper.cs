/*
 * Groups values under a key in a caller's dictionary of lists; the uint and string overloads
 * forward to the generic one.
 */
namespace Sorvane.Data.GameDataTable;

public static class TableDataHelper
{
    /// <summary>
    /// The two explicit type arguments select the generic overload; without them the call would
    /// bind to this method again and recurse.
    /// </summary>
    public static void BuildAsDictionary<V>(Dictionary<uint, List<V>> map, uint key, V value) =>
        BuildAsDictionary<uint, V>(map, key, value);

    public static void BuildAsDictionary<V>(Dictionary<string, List<V>> map, string key, V value) =>
        BuildAsDictionary<string, V>(map, key, value);

    /// <summary>Appends <paramref name="value"/> to the list under <paramref name="key"/>, making the list on first use.</summary>
    public static void BuildAsDictionary<K, V>(Dictionary<K, List<V>> map, K key, V value)
        where K : notnull
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.TryGetValue(key, out var list))
        {
            list = [];
            map.Add(key, list);
        }

        list.Add(value);
    }
}
