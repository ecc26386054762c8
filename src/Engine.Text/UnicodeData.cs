/*
 * Classifies code points by script and by direction, testing fixed ranges first and falling back
 * to the runtime's Unicode categories. The first match wins, so the order of the tests is part of
 * the result. The classifiers take whole code points, not UTF-16 units: a caller walking a string
 * gets each one from CodePointAt and advances by the length it reports.
 */
using System.Globalization;

namespace Engine.Text;

internal enum BidiClass : byte
{
    LeftToRight,
    RightToLeft,
    Number,
    NonSpacingMark,
    Neutral,
}

/// <summary>The few character properties shaping and direction need, by code point range.</summary>
internal static class UnicodeData
{
    public static TextScript GetScript(int cp)
    {
        if (cp < 0x80)
        {
            return (cp is >= 'A' and <= 'Z') || (cp is >= 'a' and <= 'z') ? TextScript.Latin : TextScript.Common;
        }

        if (cp is >= 0x0E00 and <= 0x0E7F)
        {
            return TextScript.Thai;
        }

        if (IsArabic(cp))
        {
            // Arabic-Indic digits are numbers, but they are still shaped with an Arabic face.
            return TextScript.Arabic;
        }

        if (cp is >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F)
        {
            return TextScript.Hebrew;
        }

        // The multiplication sign (0xD7) and division sign (0xF7) sit among the accented letters;
        // left out here, they reach the category test and come back as Common.
        if (cp is >= 0x00C0 and <= 0x024F and not 0xD7 and not 0xF7 || cp is >= 0x1E00 and <= 0x1EFF)
        {
            return TextScript.Latin;
        }

        // Combining marks outside the ranges above, such as U+0301, are not letters, so they end
        // up Common.
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => TextScript.Other,
            _ => TextScript.Common,
        };
    }

    public static bool IsArabic(int cp) =>
        cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF
            or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    public static BidiClass GetBidiClass(int cp)
    {
        // Must precede the right-to-left ranges: U+0661 lies inside 0x0590-0x08FF and would come
        // out Neutral there.
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9)
        {
            return BidiClass.Number;
        }

        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        // Also tested before the ranges, so that a Hebrew vowel point such as U+05B8 is a mark and
        // not Neutral.
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
        {
            return BidiClass.NonSpacingMark;
        }

        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF
            or >= 0x1E800 and <= 0x1EFFF)
        {
            // Being in a right-to-left block is not enough: the Arabic comma U+060C is punctuation
            // and stays Neutral.
            return category switch
            {
                UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.OtherLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.Format => BidiClass.RightToLeft,
                _ => BidiClass.Neutral,
            };
        }

        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => BidiClass.LeftToRight,
            _ => BidiClass.Neutral,
        };
    }

    /// <summary>The code point at <paramref name="index"/> and how many UTF-16 units it takes.</summary>
    public static int CodePointAt(ReadOnlySpan<char> text, int index, out int length)
    {
        var c = text[index];
        // The pair D83D DE00 gives 0x1F600 with length 2.
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        // An unpaired surrogate is returned as it stands, so a walk still moves on by one.
        length = 1;
        return c;
    }
}
