/*
 * Checks the array and list extension methods, mostly against one shared four-element array. The
 * Edits table pairs a label and an edit delegate with the expected result, and its theory runs
 * each row on a fresh clone so that both the result and the input can be compared. The other tests
 * cover positions where no edit is possible, the parameter names in thrown exceptions, and the
 * defaults that a search gives without a match.
 */
using Sorvane.Core.Util;

namespace Sorvane.Core.Tests.Util;

public sealed class ArrayAndListExtensionsTest
{
    /// <summary>
    /// Shared by the tests and also passed to the helpers directly, so nothing may write to it.
    /// </summary>
    private static readonly int[] s_four = [1, 2, 3, 4];

    public static TheoryData<string, Func<int[], int[]>, int[]> Edits => new()
    {
        { "RemoveFromEnd 1", a => a.RemoveFromEnd(1), [1, 2, 3] },
        { "RemoveFromEnd 4", a => a.RemoveFromEnd(4), [] },
        { "RemoveFromEnd 5", a => a.RemoveFromEnd(5), [] },
        { "RemoveUpToAndIncluding 1", a => a.RemoveUpToAndIncluding(1), [3, 4] },
        { "RemoveUpToAndIncluding 3", a => a.RemoveUpToAndIncluding(3), [] },
        { "RemoveAt 1", a => a.RemoveAt(1), [1, 3, 4] },
        { "RemoveFirstIndex", a => a.RemoveFirstIndex(), [2, 3, 4] },
        { "AddRange", a => a.AddRange([5]), [1, 2, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Copy_on_write_edits_never_change_their_input(string name, Func<int[], int[]> edit, int[] expected)
    {
        // Without the clone, an edit that wrote to its input would change s_four too, and the
        // comparison with s_four below would still pass.
        var input = (int[])s_four.Clone();
        var result = edit(input);
        Assert.Equal(expected, result);
        Assert.Equal(s_four, input);
        Assert.NotSame(input, result);
        Assert.NotNull(name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Out_of_range_positions_return_the_same_array(int index)
    {
        // The last valid index is 3, so -1 and 4 sit just outside each end. Same, unlike Equal,
        // also rules out a copy.
        Assert.Same(s_four, s_four.RemoveAt(index));
        Assert.Same(s_four, s_four.RemoveUpToAndIncluding(index));
    }

    [Fact]
    public void Argument_errors_name_the_argument()
    {
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => ((int[])null!).AddRange([])).ParamName);
        Assert.Equal("arrayToAdd", Assert.Throws<ArgumentNullException>(() => s_four.AddRange(null!)).ParamName);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => ((int[])null!).RemoveFromEnd(1)).ParamName);
        var negative = Assert.Throws<ArgumentOutOfRangeException>(() => s_four.RemoveFromEnd(-1));
        Assert.Equal("n", negative.ParamName);
        // The framework appends the parameter name to the message, so only its start is compared.
        Assert.StartsWith("N must be non-negative.", negative.Message);
        int[] empty = [];
        Assert.Same(empty, empty.RemoveFirstIndex());
    }

    /// <summary>
    /// The 32 bits of -1 are all set, which reads as 4294967295 (2^32 - 1) when unsigned.
    /// </summary>
    [Fact]
    public void ToRepeatedField_reinterprets_negatives_as_unsigned() =>
        Assert.Equal([4294967295u, 2u], new[] { -1, 2 }.ToRepeatedField());

    [Fact]
    public void GetFirst_and_GetFirstIndex_give_defaults_without_a_match()
    {
        IReadOnlyList<int> list = [5, 6, 7];
        Assert.Equal(0, list.GetFirst(x => x > 9));
        Assert.Equal(-1, list.GetFirstIndex(x => x > 9));
        Assert.Equal(6, list.GetFirst(x => x > 5));
        Assert.Equal(2, list.GetFirstIndex(x => x > 6));
        Assert.Equal([6, 7], list.ListWhere(x => x > 5));
        Assert.Equal(["5", "6", "7"], list.ListSelect(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
