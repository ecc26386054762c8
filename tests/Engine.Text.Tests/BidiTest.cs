namespace Engine.Text.Tests;

public sealed class BidiTest
{
    // Levels written one digit per character.
    [Theory]
    [InlineData("abc", false, "000")]
    [InlineData("ابج", false, "111")]
    [InlineData("ab اب cd", false, "00011000")] // spaces between different directions take the paragraph's
    [InlineData("اب اب", false, "11111")] // a space between two right-to-left words stays with them
    [InlineData("اب 12", true, "11122")] // a number after right-to-left letters reads left to right inside them
    [InlineData("ab 12", false, "00000")]
    [InlineData("ab", true, "22")]
    [InlineData("!?", true, "11")]
    [InlineData("بَ", false, "11")] // a mark follows its letter
    public void Levels(string text, bool rightToLeft, string expected)
    {
        var levels = new byte[text.Length];
        Bidi.ResolveLevels(text, rightToLeft, levels);
        Assert.Equal(expected, string.Concat(levels.Select(l => (char)('0' + l))));
    }

    [Theory]
    [InlineData("Hello", false)]
    [InlineData("مرحبا", true)]
    [InlineData("123 مرحبا abc", true)]
    [InlineData("  abc مرحبا", false)]
    [InlineData("123", false)]
    [InlineData("", false)]
    public void Paragraph_direction_comes_from_the_first_strong_letter(string text, bool expected) =>
        Assert.Equal(expected, Bidi.DetectRightToLeft(text));

    [Theory]
    [InlineData(new byte[] { 0, 1, 0 }, new[] { 0, 1, 2 })]
    [InlineData(new byte[] { 0, 1, 1, 0 }, new[] { 0, 2, 1, 3 })]
    [InlineData(new byte[] { 1, 1, 1 }, new[] { 2, 1, 0 })]
    [InlineData(new byte[] { 1, 2, 1 }, new[] { 2, 1, 0 })] // a number inside right-to-left text stays whole
    [InlineData(new byte[] { 2, 1, 2 }, new[] { 2, 1, 0 })] // left-to-right words in a right-to-left paragraph
    public void Runs_reorder_by_level(byte[] levels, int[] expected)
    {
        var order = new int[levels.Length];
        Bidi.ReorderRuns(levels, order);
        Assert.Equal(expected, order);
    }
}
