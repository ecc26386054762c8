using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Sorvane.Core.Util;

/// <summary>
/// Number, currency, count and ordinal texts, colour markup, digests and the checks on player-entered names.
/// One shared builder serves the formatting operations, so they are main-thread only and not re-entrant.
/// </summary>
public static class StringExtensions
{
    public delegate string MessageGetterDelegate(uint messageId);

    private static readonly int[] units = [4, 7, 10, 13];
    private static readonly uint[] nickID = [6, 7, 8, 9];
    private static readonly StringBuilder sb = new();
    private static CultureInfo? cultureInfo;
    private const string formatNum0 = "{0:N0}";

    private static readonly Regex symbolRegex = new(@"[\p{S}\p{P}]");
    private static readonly Regex notOnlySpaceRegex = new(@"[\P{Z}]");
    private static readonly Regex multipleSpaceRgex = new(@"\p{Z}{2,}");
    private static readonly Regex chRegex = new(
        "[\\u4E00-\\u9FFF\\u3040-\\u309F\\uAC00-\\uD7AF\\u0E00-\\u0E7F\\u0400-\\u04FF\\u0370-\\u03FF\\u0600-\\u06FF" +
        "\\u0900-\\u097F\\u0590-\\u05FF\\u0621-\\u063F\\u0640-\\u06FF\\u1780-\\u17FF\\u1800-\\u18AF\\u1000-\\u109F" +
        "\\u0102-\\u1EF9\\u0E81-\\u0EDF\\u0100-\\u024F]");

    private const ulong k_cutValue = 100;
    private const ulong k_startBase = k_cutValue * 10000;

    private static readonly string[] formater =
    [
        "{0:N0}", "{0:N0}", "{0:N0}",
        "{0:#,,.###}", "{0:##,,.##}", "{0:###,,.#}",
        "{0:#,,,.###}", "{0:##,,,.##}", "{0:###,,,.#}",
        "{0:#,,,,.###}", "{0:##,,,,.##}", "{0:###,,,,.#}",
    ];

    public static string CultureName { get; private set; } = "en";

    /// <summary>Gives the suffix texts (K, M, B, T by message ids 6 to 9); the game sets it.</summary>
    public static MessageGetterDelegate? MessageGetter { get; set; }

    private static CultureInfo NumberCulture => cultureInfo ?? CultureInfo.CurrentCulture;

    /// <summary>Takes the culture of <paramref name="cultureName"/> unless one was taken already (see <see cref="ResetCultureInfo"/>).</summary>
    public static void InitialCultureInfo(string cultureName)
    {
        CultureName = cultureName;
        cultureInfo ??= CultureInfo.CreateSpecificCulture(CultureName);
    }

    public static void ResetCultureInfo() => cultureInfo = null;

    public static string FirstCharToUpper(this string input)
    {
        CheckFirstCharInput(input);
        return char.ToUpper(input[0], CultureInfo.CurrentCulture) + input[1..];
    }

    public static string FirstCharToLower(this string input)
    {
        CheckFirstCharInput(input);
        return char.ToLower(input[0], CultureInfo.CurrentCulture) + input[1..];
    }

    public static string FormatNumber(this double number) => FormatNumberCore(number);

    public static string FormatNumber(this ulong number) => FormatNumberCore(number);

    public static string FormatNumber(this uint number) => FormatNumberCore(number);

    public static string FormatNumber(this int number) => FormatNumberCore(number);

    public static string FormatNumber(this float number) => FormatNumberCore(number);

    public static string FormatNumber(this long number) => FormatNumberCore(number);

    /// <summary>
    /// An amount with a unit suffix: below 1,000 as is, below the start unit in full digits, above it cut (not
    /// rounded) to one decimal of the largest unit it reaches.
    /// </summary>
    public static string FormatCurrency(this string input, FormatStartUnit startUnit = FormatStartUnit.K)
    {
        if (!ulong.TryParse(input, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value))
        {
            return input;
        }

        // The unit follows the amount's own digits, not the text's length: leading zeros, blanks or a sign that the
        // parse accepts must not turn 0001 into thousands.
        var length = DigitCount(value);
        if (length < units[0])
        {
            return input;
        }

        var start = (int)startUnit;
        if ((uint)start >= (uint)units.Length)
        {
            throw new IndexOutOfRangeException($"Start unit {startUnit} is not one of K, M, B, T.");
        }

        if (length < units[start])
        {
            return FormatNumber(value);
        }

        var i = start;
        while (i < units.Length - 1 && length >= units[i + 1])
        {
            i++;
        }

        var scaled = Math.Floor(value / Math.Pow(10, units[i] - 2)) / 10d;
        return scaled.ToString("##.#", CultureInfo.CurrentCulture) + Suffix(nickID[i]);
    }

    public static string FormatCurrencyWithoutK(this string input) => FormatCurrency(input, FormatStartUnit.M);

    public static string BuildFormat(this string input, params object?[] arg)
    {
        sb.Clear();
        sb.AppendFormat(CultureInfo.CurrentCulture, input, arg);
        return sb.ToString();
    }

    /// <summary>Rich-text colour markup: red, green and blue as six upper-case hex digits, alpha dropped.</summary>
    public static string ToColor(this string input, Vector4 color)
    {
        sb.Clear();
        sb.Append("<color=#");
        AppendHexColor(sb, color);
        sb.Append('>').Append(input).Append("</color>");
        return sb.ToString();
    }

    public static string ToMD5(this string input)
    {
        var bytes = Encoding.ASCII.GetBytes(input);
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(bytes, hash);
        sb.Clear();
        foreach (var b in hash)
        {
            sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>Positions where <paramref name="needle"/> starts, overlapping matches included.</summary>
    public static int CountOccurrences(this string? input, string? needle)
    {
        if (string.IsNullOrEmpty(input) || string.IsNullOrEmpty(needle) || needle.Length > input.Length)
        {
            return 0;
        }

        var count = 0;
        var at = input.IndexOf(needle, StringComparison.Ordinal);
        while (at >= 0)
        {
            count++;
            at = at + 1 <= input.Length - needle.Length ? input.IndexOf(needle, at + 1, StringComparison.Ordinal) : -1;
        }

        return count;
    }

    public static int CountOccurrences(this string? input, char needle)
    {
        if (string.IsNullOrEmpty(input))
        {
            return 0;
        }

        return input.AsSpan().Count(needle);
    }

    /// <summary>A name is refused for a symbol or punctuation, for being only blanks, or for two blanks in a row.</summary>
    public static bool HasIgnorCharactersAtName(this string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var hasSymbol = symbolRegex.IsMatch(text);
        var onlySpaces = !notOnlySpaceRegex.IsMatch(text);
        var multipleSpaces = multipleSpaceRgex.IsMatch(text);
        return hasSymbol | onlySpaces | multipleSpaces;
    }

    public static MatchCollection WideCharMatchs(this string str) => chRegex.Matches(str);

    /// <summary>Display length: every character counts 1, a wide-script character 2.</summary>
    /// <remarks>The expression reads the text first, so a missing text gets its argument error, not a null dereference.</remarks>
    public static int GetInputLength(this string str) => chRegex.Count(str) + str.Length;

    public static string ToKMB(this ulong _num)
    {
        sb.Clear();
        if (_num < k_startBase)
        {
            sb.AppendFormat(CultureInfo.CurrentCulture, formater[0], _num);
            return sb.ToString();
        }

        var j = 2;
        var unit = k_cutValue;
        var bound = k_startBase;
        while (_num >= bound && j < formater.Length - 1)
        {
            bound *= 10;
            j++;
            unit *= 10;
        }

        var truncated = _num / unit * unit;
        sb.AppendFormat(CultureInfo.CurrentCulture, formater[j], truncated);
        sb.Append(Suffix(nickID[j / 3]));
        return sb.ToString();
    }

    public static string ToRanking(this uint rank)
    {
        var format = (rank % 100) switch
        {
            11 or 12 or 13 => "{0}th",
            _ => (rank % 10) switch
            {
                3 => "{0}rd",
                2 => "{0}nd",
                1 => "{0}st",
                _ => "{0}th",
            },
        };
        return string.Format(CultureInfo.InvariantCulture, format, rank);
    }

    internal static void AppendHexColor(StringBuilder builder, Vector4 color)
    {
        builder.Append(Channel(color.X).ToString("X2", CultureInfo.InvariantCulture));
        builder.Append(Channel(color.Y).ToString("X2", CultureInfo.InvariantCulture));
        builder.Append(Channel(color.Z).ToString("X2", CultureInfo.InvariantCulture));
    }

    private static int Channel(float value) => Math.Clamp((int)MathF.Round(value * 255f, MidpointRounding.ToEven), 0, 255);

    private static string FormatNumberCore<T>(T number)
    {
        sb.Clear();
        if (number is double d)
        {
            // Halves go away from zero; the standard numeric format would also do so, but say it explicitly.
            sb.AppendFormat(NumberCulture, formatNum0, Math.Round(d, MidpointRounding.AwayFromZero));
        }
        else if (number is float f)
        {
            sb.AppendFormat(NumberCulture, formatNum0, Math.Round((double)f, MidpointRounding.AwayFromZero));
        }
        else
        {
            sb.AppendFormat(NumberCulture, formatNum0, number);
        }

        return sb.ToString();
    }

    private static string Suffix(uint messageId) => MessageGetter?.Invoke(messageId) ?? string.Empty;

    private static void CheckFirstCharInput(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Length == 0)
        {
            throw new ArgumentException("input cannot be empty", nameof(input));
        }
    }

    private static int DigitCount(ulong value)
    {
        var digits = 1;
        while (value >= 10)
        {
            value /= 10;
            digits++;
        }

        return digits;
    }
}
