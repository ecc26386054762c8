/*
 * Pins the data helpers: a skill key built from group and level in wrapping 32-bit arithmetic, and
 * repeated uint fields turned into int arrays and lists.
 */
using Google.Protobuf.Collections;
using Sorvane.Data.Helpers;

namespace Sorvane.Data.Tests.Helpers;

public class GameDataHelpersTest
{
    [Theory]
    [InlineData(3u, 12u, 30012u)]
    [InlineData(0u, 0u, 0u)]
    [InlineData(1u, 10000u, 20000u)] // no check on the level: it runs into group 2's keys
    [InlineData(429497u, 0u, 2704u)] // 4294970000 wraps in 32 bits
    public void GenerateSkillKey_is_group_times_ten_thousand_plus_level(uint group, uint level, uint expected) =>
        Assert.Equal(expected, GameDataHelper.GenerateSkillKey(group, level));

    /// <summary>
    /// Bits are kept and the range is not checked, so 4294967295 becomes -1 and 2147483648 becomes
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(new uint[0], new int[0])]
    [InlineData(new uint[] { 1, 2, 3 }, new[] { 1, 2, 3 })]
    [InlineData(new uint[] { 4294967295, 2147483648 }, new[] { -1, int.MinValue })]
    public void Repeated_fields_convert_bit_for_bit(uint[] input, int[] expected)
    {
        var field = new RepeatedField<uint>();
        field.AddRange(input);

        var array = field.ToIntArray();
        var list = field.ToIntList();

        Assert.Equal(expected, array);
        Assert.Equal(expected, list);
        // Each call builds a new array, so callers do not share one.
        Assert.NotSame(array, field.ToIntArray());
    }
}
