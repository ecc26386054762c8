using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Logging;

/// <summary>The colour markup of log lines, "&lt;color=#rrggbb&gt;…&lt;/color&gt;": as terminal colours, or taken out.</summary>
public static partial class ColorMarkup
{
    [GeneratedRegex("<color=#(?<rgb>[0-9a-fA-F]{6})(?:[0-9a-fA-F]{2})?>|</color>")]
    private static partial Regex Tag();

    /// <summary>The text without its colour tags.</summary>
    public static string Strip(string text) =>
        text.Contains("color", StringComparison.Ordinal) ? Tag().Replace(text, string.Empty) : text;

    /// <summary>The text with its colour tags as 24-bit terminal colours; a closing tag goes back to the colour around it.</summary>
    public static string ToAnsi(string text)
    {
        if (!text.Contains("color", StringComparison.Ordinal))
        {
            return text;
        }

        var open = new Stack<string>();
        var result = new StringBuilder(text.Length + 16);
        var last = 0;
        foreach (Match tag in Tag().Matches(text))
        {
            result.Append(text, last, tag.Index - last);
            last = tag.Index + tag.Length;
            if (tag.Groups["rgb"].Success)
            {
                var rgb = int.Parse(tag.Groups["rgb"].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                var code = $"\u001b[38;2;{rgb >> 16};{(rgb >> 8) & 0xFF};{rgb & 0xFF}m";
                open.Push(code);
                result.Append(code);
            }
            else if (open.Count > 0)
            {
                open.Pop();
                result.Append(open.Count > 0 ? open.Peek() : "\u001b[39m");
            }
        }

        result.Append(text, last, text.Length - last);
        if (open.Count > 0)
        {
            // An unclosed tag must not colour the lines after it.
            result.Append("\u001b[39m");
        }

        return result.ToString();
    }
}
