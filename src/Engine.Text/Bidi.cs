namespace Engine.Text;

/// <summary>
/// Direction of text in one paragraph: embedding levels per UTF-16 unit and visual order of runs. It covers what
/// mixed Latin, Thai, Arabic and Hebrew text needs (strong letters, numbers, neutrals between them, marks) without
/// explicit embedding controls.
/// </summary>
internal static class Bidi
{
    /// <summary>True when the first letter that has a direction is right-to-left.</summary>
    public static bool DetectRightToLeft(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length;)
        {
            var cp = UnicodeData.CodePointAt(text, i, out var len);
            switch (UnicodeData.GetBidiClass(cp))
            {
                case BidiClass.LeftToRight:
                    return false;
                case BidiClass.RightToLeft:
                    return true;
            }

            i += len;
        }

        return false;
    }

    /// <summary>
    /// Levels per unit: even reads left to right, odd right to left. Numbers after right-to-left letters get the next
    /// even level so their digits stay in reading order inside the right-to-left flow.
    /// </summary>
    public static void ResolveLevels(ReadOnlySpan<char> text, bool baseRightToLeft, Span<byte> levels)
    {
        var baseLevel = (byte)(baseRightToLeft ? 1 : 0);
        var leftLevel = (byte)(baseRightToLeft ? 2 : 0);
        const byte rightLevel = 1;
        var classes = text.Length <= 512 ? stackalloc BidiClass[text.Length] : new BidiClass[text.Length];

        // Pass 1: strong letters and numbers; marks follow what they sit on.
        var lastStrongRight = baseRightToLeft;
        for (var i = 0; i < text.Length;)
        {
            var cp = UnicodeData.CodePointAt(text, i, out var len);
            var cls = UnicodeData.GetBidiClass(cp);
            byte level;
            switch (cls)
            {
                case BidiClass.LeftToRight:
                    lastStrongRight = false;
                    level = leftLevel;
                    break;
                case BidiClass.RightToLeft:
                    lastStrongRight = true;
                    level = rightLevel;
                    break;
                case BidiClass.Number:
                    level = lastStrongRight ? (byte)2 : leftLevel;
                    // A number in right-to-left text counts as right-to-left for the neutrals around it.
                    cls = lastStrongRight ? BidiClass.RightToLeft : BidiClass.LeftToRight;
                    break;
                case BidiClass.NonSpacingMark:
                    level = i > 0 ? levels[i - 1] : baseLevel;
                    cls = i > 0 ? classes[i - 1] : BidiClass.Neutral;
                    break;
                default:
                    level = baseLevel;
                    break;
            }

            for (var k = 0; k < len; k++)
            {
                levels[i + k] = level;
                classes[i + k] = cls;
            }

            i += len;
        }

        // Pass 2: a run of neutrals between letters of one direction takes that direction; otherwise the paragraph's.
        for (var i = 0; i < text.Length;)
        {
            if (classes[i] != BidiClass.Neutral)
            {
                i++;
                continue;
            }

            var end = i;
            while (end < text.Length && classes[end] == BidiClass.Neutral)
            {
                end++;
            }

            var before = i == 0 ? !baseRightToLeft : classes[i - 1] == BidiClass.LeftToRight;
            var after = end == text.Length ? !baseRightToLeft : classes[end] == BidiClass.LeftToRight;
            var level = before == after ? (before ? leftLevel : rightLevel) : baseLevel;
            for (var k = i; k < end; k++)
            {
                levels[k] = level;
            }

            i = end;
        }
    }

    /// <summary>
    /// Reorders runs (given their levels, in logical order) into visual order: from the highest level down to the
    /// lowest odd one, every maximal sequence at that level or above is reversed.
    /// </summary>
    public static void ReorderRuns(ReadOnlySpan<byte> runLevels, Span<int> visualOrder)
    {
        var n = runLevels.Length;
        byte highest = 0;
        byte lowestOdd = byte.MaxValue;
        for (var i = 0; i < n; i++)
        {
            visualOrder[i] = i;
            highest = Math.Max(highest, runLevels[i]);
            if ((runLevels[i] & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, runLevels[i]);
            }
        }

        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < n;)
            {
                if (runLevels[visualOrder[i]] < level)
                {
                    i++;
                    continue;
                }

                var end = i;
                while (end < n && runLevels[visualOrder[end]] >= level)
                {
                    end++;
                }

                visualOrder[i..end].Reverse();
                i = end;
            }
        }
    }
}
