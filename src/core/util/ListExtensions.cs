/*
 * Provides predicate searches, filtering, projection, shuffling and protobuf conversion for lists
 * by plain indexed loops. The filter and projection run at once and return new lists, while the
 * shuffle reorders the list it is given.
 */
using Google.Protobuf.Collections;

namespace Sorvane.Core.Util;

public static class ListExtensions
{
    /// <summary>
    /// No match gives the type's default, which for a value type such as int looks the same as a
    /// found 0; GetFirstIndex tells the two apart with -1.
    /// </summary>
    public static T? GetFirst<T>(this IReadOnlyList<T> list, Func<T, bool> predicate)
    {
        // The count is read once, so the predicate must not shrink the list.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (predicate(list[i]))
            {
                return list[i];
            }
        }

        return default;
    }

    public static int GetFirstIndex<T>(this IReadOnlyList<T> list, Func<T, bool> predicate)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (predicate(list[i]))
            {
                return i;
            }
        }

        return -1;
    }

    public static List<T> ListWhere<T>(this IReadOnlyList<T> list, Func<T, bool> predicate)
    {
        var result = new List<T>();
        for (var i = 0; i < list.Count; i++)
        {
            if (predicate(list[i]))
            {
                result.Add(list[i]);
            }
        }

        return result;
    }

    public static List<T2> ListSelect<T, T2>(this IReadOnlyList<T> list, Func<T, T2> predicate)
    {
        var result = new List<T2>(list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            result.Add(predicate(list[i]));
        }

        return result;
    }

    /// <summary>Fisher-Yates from the end.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = new Random();
        var n = list.Count;
        while (n > 1)
        {
            // The draw covers 0 to n - 1, so an element may stay in place. With n at 3, k is 0, 1
            // or 2 and is swapped with index 2, which is then settled.
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static RepeatedField<uint> ToRepeatedField(this IReadOnlyList<int> list)
    {
        var field = new RepeatedField<uint>();
        for (var i = 0; i < list.Count; i++)
        {
            // Negative values keep their bits instead of throwing, even in a checked build: -1
            // becomes 4294967295.
            field.Add(unchecked((uint)list[i]));
        }

        return field;
    }
}
