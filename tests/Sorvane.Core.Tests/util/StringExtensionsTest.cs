/*
 * Checks the string and number formatting helpers, along with name checks, width counting, colour
 * tags and hashing. StringExtensions keeps static state, namely a chosen culture and the
 * MessageGetter that supplies the unit letters. The constructor therefore sets the thread culture
 * and both of these before each test, and Dispose puts the culture back and clears the rest. Most
 * tests are tables of input and expected text, while the culture tests call ResetCultureInfo
 * between choices because the first choice sticks.
 */
using System.Globalization;
using System.Numerics;
using Sorvane.Core.Util;

namespace Sorvane.Core.Tests.Util;

public sealed class StringExtensionsTest : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the test changes it.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public StringExtensionsTest()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        StringExtensions.ResetCultureInfo();
        // Ids 6 to 9 stand for the four unit letters. Any other id gives a question mark, so a
        // wrong lookup shows up in the formatted text.
        StringExtensions.MessageGetter = id => id switch { 6 => "K", 7 => "M", 8 => "B", 9 => "T", _ => "?" };
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        StringExtensions.ResetCultureInfo();
        StringExtensions.MessageGetter = null;
    }

    /// <summary>
    /// Amounts are cut to one decimal, not rounded, so 1999 gives 1.9K, and a zero decimal is
    /// dropped. T is the largest unit, so bigger amounts just get more digits in front of it.
    /// Amounts below the start unit are grouped with commas, as 123456 is with M, and negative or
    /// unreadable text comes back as given.
    /// </summary>
    [Theory]
    [InlineData("999", FormatStartUnit.K, "999")]
    [InlineData("1000", FormatStartUnit.K, "1K")]
    [InlineData("1999", FormatStartUnit.K, "1.9K")]
    [InlineData("123456", FormatStartUnit.K, "123.4K")]
    [InlineData("1234567", FormatStartUnit.K, "1.2M")]
    [InlineData("9999999999999", FormatStartUnit.K, "9.9T")]
    [InlineData("12345678901234567890", FormatStartUnit.K, "12345678.9T")]
    [InlineData("abc", FormatStartUnit.K, "abc")]
    [InlineData("-5", FormatStartUnit.K, "-5")]
    [InlineData("123456", FormatStartUnit.M, "123,456")]
    [InlineData("12345678", FormatStartUnit.B, "12,345,678")]
    // Leading zeros and blanks do not count as digits: a small amount stays as it was given.
    [InlineData("0001", FormatStartUnit.K, "0001")]
    [InlineData("0001000", FormatStartUnit.K, "1K")]
    [InlineData(" 1500", FormatStartUnit.K, "1.5K")]
    public void FormatCurrency_table(string input, FormatStartUnit unit, string expected) =>
        Assert.Equal(expected, input.FormatCurrency(unit));

    [Fact]
    public void FormatCurrencyWithoutK_starts_at_millions() => Assert.Equal("123,456", "123456".FormatCurrencyWithoutK());

    /// <summary>
    /// A cast can produce an enum value that is not defined, and 7 is one of those.
    /// </summary>
    [Fact]
    public void FormatCurrency_refuses_a_start_unit_outside_the_four() =>
        Assert.Throws<IndexOutOfRangeException>(() => "12345".FormatCurrency((FormatStartUnit)7));

    /// <summary>
    /// Values below a million are only grouped. From there up to the B range four digits are kept,
    /// with fewer decimals as the whole part grows: 1.234M, 12.34M, 123.4M. Digits are cut, so
    /// 1999999 gives 1.999M, and zero decimals vanish, as in 18446744T. A longer whole part still
    /// keeps one decimal, as in 1234.5T.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0")]
    [InlineData(999999UL, "999,999")]
    [InlineData(1000000UL, "1M")]
    [InlineData(1234567UL, "1.234M")]
    [InlineData(1999999UL, "1.999M")]
    [InlineData(12345678UL, "12.34M")]
    [InlineData(123456789UL, "123.4M")]
    [InlineData(1000000000UL, "1B")]
    [InlineData(1234567890123456UL, "1234.5T")]
    [InlineData(ulong.MaxValue, "18446744T")]
    public void ToKMB_table(ulong value, string expected) => Assert.Equal(expected, value.ToKMB());

    /// <summary>
    /// The last digit picks the suffix unless the last two digits are 11, 12 or 13. So 112 takes
    /// th, while 122 takes nd.
    /// </summary>
    [Theory]
    [InlineData(0u, "0th")]
    [InlineData(1u, "1st")]
    [InlineData(2u, "2nd")]
    [InlineData(3u, "3rd")]
    [InlineData(4u, "4th")]
    [InlineData(11u, "11th")]
    [InlineData(12u, "12th")]
    [InlineData(13u, "13th")]
    [InlineData(21u, "21st")]
    [InlineData(111u, "111th")]
    [InlineData(112u, "112th")]
    [InlineData(122u, "122nd")]
    public void ToRanking_table(uint rank, string expected) => Assert.Equal(expected, rank.ToRanking());

    [Fact]
    public void FormatNumber_groups_by_the_chosen_culture_and_rounds_halves_away_from_zero()
    {
        StringExtensions.InitialCultureInfo("en");
        Assert.Equal("1,234,567", 1234567.FormatNumber());
        // Rounding halves to even would give 2 here and -2 on the next line.
        Assert.Equal("3", 2.5.FormatNumber());
        Assert.Equal("-3", (-2.5f).FormatNumber());

        // Without this reset the German culture below would not take effect and the commas would
        // remain.
        StringExtensions.ResetCultureInfo();
        StringExtensions.InitialCultureInfo("de");
        Assert.Equal("1.234.567", 1234567L.FormatNumber());
    }

    [Fact]
    public void InitialCultureInfo_takes_the_first_culture_until_it_is_reset()
    {
        StringExtensions.InitialCultureInfo("de");
        StringExtensions.InitialCultureInfo("fr");
        // The name follows the latest call although the formatting culture does not: the dots on
        // the next line are still German grouping.
        Assert.Equal("fr", StringExtensions.CultureName);
        Assert.Equal("1.234.567", 1234567u.FormatNumber());

        StringExtensions.ResetCultureInfo();
        StringExtensions.InitialCultureInfo("en");
        Assert.Equal("1,234,567", 1234567UL.FormatNumber());
    }

    /// <summary>
    /// The search moves on by one character after a match, so "aa" is found in "aaaa" at 0, 1 and
    /// 2. An empty needle or a missing text counts as 0.
    /// </summary>
    [Theory]
    [InlineData("aaaa", "aa", 3)]
    [InlineData("abc", "abcd", 0)]
    [InlineData("", "a", 0)]
    [InlineData("abc", "", 0)]
    [InlineData(null, "a", 0)]
    [InlineData("a-b-c", "-", 2)]
    public void CountOccurrences_of_text_counts_overlapping_matches(string? input, string needle, int expected) =>
        Assert.Equal(expected, input.CountOccurrences(needle));

    [Fact]
    public void CountOccurrences_of_a_character() => Assert.Equal(3, "banana".CountOccurrences('a'));

    /// <summary>
    /// A single blank or tab between words is accepted. Two blanks in a row, a name of only a
    /// blank, and punctuation are refused, and the wide blank U+3000 counts as a blank too. Missing
    /// or empty names are not refused here.
    /// </summary>
    [Theory]
    [InlineData("Player", false)]
    [InlineData("two words", false)]
    [InlineData("tab\there", false)]
    [InlineData("hey!", true)]
    [InlineData("two  blanks", true)]
    [InlineData(" ", true)]
    [InlineData("a\u3000\u3000b", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void HasIgnorCharactersAtName_table(string? name, bool refused) => Assert.Equal(refused, name.HasIgnorCharactersAtName());

    /// <summary>
    /// The Chinese, Hangul and Thai characters count 2 each, so "ab" plus one Hangul syllable gives
    /// 1 + 1 + 2 = 4. The Katakana character counts 1.
    /// </summary>
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("\u4E2D\u6587", 4)]
    [InlineData("ab\uAC00", 4)]
    [InlineData("\u30A2", 1)]
    [InlineData("\u0E01\u0E02", 4)]
    public void GetInputLength_counts_wide_scripts_double(string text, int expected) => Assert.Equal(expected, text.GetInputLength());

    /// <summary>
    /// An extension method can be called on null, so the error has to come from an argument check
    /// inside the method.
    /// </summary>
    [Fact]
    public void Wide_character_operations_refuse_a_missing_text_with_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => ((string)null!).GetInputLength());
        Assert.Throws<ArgumentNullException>(() => ((string)null!).WideCharMatchs());
    }

    /// <summary>
    /// Channels are clamped to 0..1 before scaling, so 2 becomes FF and -1 becomes 00. Half of 255
    /// is 127.5, which is written as 80 (128). The alpha of 0.3 does not appear in the tag.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "<color=#FF0000>Hi</color>")]
    [InlineData(2f, -1f, 0.5f, "<color=#FF0080>Hi</color>")]
    public void ToColor_writes_clamped_hex_channels(float r, float g, float b, string expected) =>
        Assert.Equal(expected, "Hi".ToColor(new Vector4(r, g, b, 0.3f)));

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    public void ToMD5_is_upper_case_hex_of_the_digest(string input, string expected) => Assert.Equal(expected, input.ToMD5());

    /// <summary>
    /// U+00E9 has no ASCII byte and is hashed as a question mark. Another encoding would change the
    /// digest of such text.
    /// </summary>
    [Fact]
    public void ToMD5_maps_characters_outside_ascii_to_question_marks() => Assert.Equal("?".ToMD5(), "\u00E9".ToMD5());

    [Fact]
    public void FirstChar_operations_change_the_first_unit_and_refuse_missing_or_empty_text()
    {
        Assert.Equal("Hello", "hello".FirstCharToUpper());
        Assert.Equal("hELLO", "HELLO".FirstCharToLower());
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => ((string)null!).FirstCharToUpper()).ParamName);
        // Assert.Throws wants the exact type, so an ArgumentNullException for empty text would
        // fail here even though it derives from ArgumentException.
        var empty = Assert.Throws<ArgumentException>(() => string.Empty.FirstCharToLower());
        Assert.Equal("input", empty.ParamName);
        Assert.StartsWith("input cannot be empty", empty.Message);
    }

    /// <summary>
    /// The decimal point depends on the en-US culture set in the constructor; a German culture
    /// would write 1,5.
    /// </summary>
    [Fact]
    public void BuildFormat_formats_in_the_current_culture() => Assert.Equal("a 1.5 b", "a {0} {1}".BuildFormat(1.5, "b"));
}
