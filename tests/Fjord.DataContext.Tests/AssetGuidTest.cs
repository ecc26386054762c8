/*
 * Pins down the text form, parsing, equality and hash of a 128-bit identifier held as four 32-bit
 * words. Text is written in lower case, read in either case, and must begin with 32 hexadecimal
 * digits.
 */
using Sorvane.VaskUrp.DataContext;

namespace Fjord.DataContext.Tests;

public sealed class AssetGuidTest
{
    [Fact]
    public void The_text_form_is_four_words_of_eight_lower_case_digits()
    {
        var guid = new AssetGuid(1, 2, 0, uint.MaxValue);
        // Each word is padded to eight digits, so 2 becomes 00000002 and the largest value
        // ffffffff.
        Assert.Equal("0000000100000002" + "00000000ffffffff", guid.ToHexString());
        Assert.Equal(guid, new AssetGuid(guid.ToHexString()));
        Assert.Equal((1u, 2u, 0u, uint.MaxValue), (guid.Value0, guid.Value1, guid.Value2, guid.Value3));
    }

    [Fact]
    public void Upper_case_parses_to_the_same_identifier_and_characters_after_the_32nd_are_ignored()
    {
        const string Lower = "0a1b2c3d4e5f60718293a4b5c6d7e8f9";
        var upper = new AssetGuid(Lower.ToUpperInvariant() + "-trailing");
        Assert.Equal(new AssetGuid(Lower), upper);
        Assert.Equal(Lower, upper.ToHexString());
    }

    /// <summary>
    /// The cases are 31 digits, a "g" as the 16th character, a leading sign that some number
    /// parsers accept, and no text. TryParse throws for them instead of returning false.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdeg0123456789abcdef")]
    [InlineData("+1234567" + "89abcdef0123456789abcdef")]
    [InlineData("")]
    public void A_short_or_non_hexadecimal_text_is_an_error(string text) =>
        Assert.Throws<FormatException>(() => AssetGuid.TryParse(text, out _));

    [Fact]
    public void All_zero_is_unassigned_with_hash_zero_and_equality_needs_all_four_words()
    {
        Assert.True(default(AssetGuid).IsUnassigned);
        Assert.Equal(0, default(AssetGuid).GetHashCode());
        Assert.False(new AssetGuid(0, 0, 0, 1).IsUnassigned);
        Assert.NotEqual(new AssetGuid(1, 2, 3, 4), new AssetGuid(1, 2, 3, 5));
        Assert.True(new AssetGuid(1, 2, 3, 4) == new AssetGuid(1, 2, 3, 4));
        // A string is never equal to an identifier, even when it spells the same digits.
        Assert.False(new AssetGuid(1, 2, 3, 4).Equals("00000001000000020000000300000004"));

        // h = ((((1 * 397) ^ 2) * 397) ^ 3) * 397 ^ 4, in 32-bit arithmetic.
        unchecked
        {
            var h = 1u * 397u;
            h = (h ^ 2u) * 397u;
            h = (h ^ 3u) * 397u;
            // In numbers: 397 ^ 2 = 399, times 397 is 158403, ^ 3 = 158400, times 397 is 62884800,
            // ^ 4 = 62884804.
            Assert.Equal((int)(h ^ 4u), new AssetGuid(1, 2, 3, 4).GetHashCode());
        }
    }
}
