/*
 * Builds edited versions of integer arrays and converts them to protobuf fields. An edit with
 * nothing to remove may hand back the input array itself, so callers must not assume that the
 * result is a separate copy.
 */
using Google.Protobuf.Collections;

namespace Sorvane.Core.Util;

/// <summary>Copy-on-write edits of integer arrays: the input is never changed.</summary>
public static class IntArrayExtensions
{
    /// <summary>
    /// The cast selects the list overload in ListExtensions; without it the call would bind to this
    /// method again and recurse endlessly.
    /// </summary>
    public static RepeatedField<uint> ToRepeatedField(this int[] array) => ((IReadOnlyList<int>)array).ToRepeatedField();

    public static int[] RemoveFirstIndex(this int[] array) => array.Length == 0 ? array : array[1..];

    public static int[] AddRange(this int[] source, int[] arrayToAdd)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(arrayToAdd);
        return [.. source, .. arrayToAdd];
    }

    public static int[] RemoveFromEnd(this int[] array, int n)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (n < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(n), "N must be non-negative.");
        }

        // Testing n against the length first keeps the range end from going negative.
        return n >= array.Length ? [] : array[..(array.Length - n)];
    }

    /// <summary>
    /// An index outside the array removes nothing and returns the same instance.
    /// </summary>
    public static int[] RemoveAt(this int[] array, int index)
    {
        if (index < 0 || index >= array.Length)
        {
            return array;
        }

        return [.. array.AsSpan(0, index), .. array.AsSpan(index + 1)];
    }

    public static int[] RemoveUpToAndIncluding(this int[] array, int index)
    {
        if (index < 0 || index >= array.Length)
        {
            return array;
        }

        // For [1, 2, 3, 4] and index 1 this gives [3, 4]; the last index gives an empty array.
        return array[(index + 1)..];
    }
}
