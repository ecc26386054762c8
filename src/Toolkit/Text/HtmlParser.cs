/*
 * Turns a markup string into a flat list of elements, each carrying its own copy of the format in
 * force where it stood. Parse walks the source once, gathering plain characters in a buffer, and
 * Flush empties that buffer into the output whenever a complete tag is met and again at the end.
 * Nested formats live on a stack, while the current link is a single value that is null outside
 * links. Attr picks attribute values out of a tag's body, and TryParseColor reads the colour ones.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Toolkit;

/// <summary>
/// Reads the markup of rich text: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;font color size face&gt;, &lt;a href&gt;, &lt;img src
/// width height/&gt;, &lt;br/&gt; and the entities &amp;lt; &amp;gt; &amp;amp; &amp;quot; &amp;apos; &amp;nbsp;. Unknown
/// tags are dropped and their text kept; broken markup is shown as text.
/// </summary>
internal static class HtmlParser
{
    /// <summary>
    /// Appends to output without clearing it. For &lt;font
    /// size=30&gt;&lt;b&gt;x&lt;/b&gt;&lt;/font&gt; the stack grows from the base to size 30, then
    /// to size 30 bold; "x" is flushed with the top entry, and the closing tags pop back to the
    /// base.
    /// </summary>
    public static void Parse(string source, TextFormat baseFormat, List<HtmlElement> output)
    {
        var formats = new Stack<TextFormat>();
        // The clone keeps the caller's format out of the stack. This bottom entry is never popped,
        // so Peek always finds a format.
        formats.Push(baseFormat.Clone());
        string? href = null;
        var text = new StringBuilder();
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                var end = source.IndexOf('>', i + 1);
                // Without a closing bracket the rest of the source becomes text; the Flush after
                // the loop emits it.
                if (end < 0)
                {
                    text.Append(source, i, source.Length - i);
                    break;
                }

                // Text gathered so far belongs to the state before this tag, so it must go out
                // before the format or href changes.
                Flush(text, formats.Peek(), href, output);
                var tag = source.Substring(i + 1, end - i - 1).Trim();
                i = end + 1;
                var closing = tag.StartsWith('/');
                // Must be read before the slashes are trimmed from the body, as closing is.
                var selfClosing = tag.EndsWith('/');
                var body = tag.Trim('/').Trim();
                var space = body.IndexOfAny([' ', '\t', '\n']);
                var tagName = (space < 0 ? body : body[..space]).ToLowerInvariant();
                var attrs = space < 0 ? string.Empty : body[(space + 1)..];
                // A closing tag only undoes state. The count test covers all four format names, so
                // a surplus closing tag leaves the base format in place.
                if (closing)
                {
                    if (tagName == "a")
                    {
                        href = null;
                    }
                    else if (tagName is "b" or "i" or "u" or "font" && formats.Count > 1)
                    {
                        formats.Pop();
                    }

                    continue;
                }

                switch (tagName)
                {
                    case "br":
                        // The line break joins the text that follows, because the buffer was
                        // flushed just before.
                        text.Append('\n');
                        break;
                    case "b":
                    case "i":
                    case "u":
                    case "font":
                    {
                        // Changing a copy keeps the outer format intact for the text after the
                        // closing tag; attributes not named here are inherited from it.
                        var f = formats.Peek().Clone();
                        if (tagName == "b")
                        {
                            f.bold = true;
                        }
                        else if (tagName == "i")
                        {
                            f.italic = true;
                        }
                        else if (tagName == "u")
                        {
                            f.underline = true;
                        }
                        else
                        {
                            // A missing or unreadable attribute leaves the inherited value.
                            // Numbers use the invariant culture, so "12.5" reads the same under
                            // any regional setting.
                            if (Attr(attrs, "color") is { } col && TryParseColor(col, out var cv))
                            {
                                f.color = cv;
                            }

                            if (Attr(attrs, "size") is { } sz && float.TryParse(sz, NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
                            {
                                f.size = s;
                            }

                            if (Attr(attrs, "face") is { } face)
                            {
                                f.font = face;
                            }
                        }

                        // A self-closed tag such as <b/> has no closing tag to pop its entry, so
                        // nothing is pushed.
                        if (!selfClosing)
                        {
                            formats.Push(f);
                        }

                        break;
                    }

                    case "a":
                        // A link without href gets an empty string rather than null, since null
                        // means "no link" to Flush. Links are not stacked: a new one replaces the
                        // current href.
                        href = Attr(attrs, "href") ?? string.Empty;
                        break;
                    case "img":
                    {
                        var src = Attr(attrs, "src") ?? string.Empty;
                        // A missing or unreadable size becomes 0, which HtmlImage takes as a
                        // request for the texture's own size. The source goes into the element's
                        // text, and an image within a link keeps type Image but carries the href.
                        float.TryParse(Attr(attrs, "width"), NumberStyles.Float, CultureInfo.InvariantCulture, out var w);
                        float.TryParse(Attr(attrs, "height"), NumberStyles.Float, CultureInfo.InvariantCulture, out var h);
                        output.Add(new HtmlElement { type = HtmlElementType.Image, text = src, width = w, height = h, format = formats.Peek().Clone(), href = href });
                        break;
                    }
                }

                continue;
            }

            if (c == '&')
            {
                var semi = source.IndexOf(';', i + 1);
                // Limits the name to seven characters, so an ampersand in ordinary prose is not
                // paired with a distant semicolon. An unknown name falls through: the ampersand is
                // kept as text and reading goes on at the next character.
                if (semi > i && semi - i <= 8)
                {
                    var entity = source.Substring(i + 1, semi - i - 1);
                    var rep = entity switch
                    {
                        "lt" => "<",
                        "gt" => ">",
                        "amp" => "&",
                        "quot" => "\"",
                        "apos" => "'",
                        "nbsp" => "\u00a0",
                        _ => null,
                    };
                    if (rep is not null)
                    {
                        text.Append(rep);
                        i = semi + 1;
                        continue;
                    }
                }
            }

            text.Append(c);
            i++;
        }

        Flush(text, formats.Peek(), href, output);
    }

    /// <summary>
    /// Accepts six or eight hex digits, with or without "#"; anything else gives false and a zero
    /// vector. The order is red, green, blue, alpha.
    /// </summary>
    public static bool TryParseColor(string s, out Vector4 color)
    {
        color = default;
        s = s.Trim().TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits get full alpha: "FF8000" becomes FF8000FF, giving about (1, 0.5, 0, 1).
            v = (v << 8) | 0xFF;
        }

        color = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Emits nothing for an empty buffer, so neighbouring tags leave no empty elements. The format
    /// is cloned so that no two elements share one.
    /// </summary>
    private static void Flush(StringBuilder text, TextFormat format, string? href, List<HtmlElement> output)
    {
        if (text.Length == 0)
        {
            return;
        }

        output.Add(new HtmlElement
        {
            type = href is null ? HtmlElementType.Text : HtmlElementType.Link,
            text = text.ToString(),
            format = format.Clone(),
            href = href,
        });
        text.Clear();
    }

    /// <summary>
    /// Reads key=value pairs from left to right and returns the first whose key matches, ignoring
    /// case, or null. For size=12 color="red" a search for color skips the pair size/12, then
    /// returns red without its quotes.
    /// </summary>
    private static string? Attr(string attrs, string name)
    {
        var i = 0;
        while (i < attrs.Length)
        {
            var eq = attrs.IndexOf('=', i);
            if (eq < 0)
            {
                return null;
            }

            var key = attrs[i..eq].Trim();
            var p = eq + 1;
            while (p < attrs.Length && attrs[p] == ' ')
            {
                p++;
            }

            string value;
            if (p < attrs.Length && (attrs[p] == '"' || attrs[p] == '\''))
            {
                var q = attrs[p];
                var close = attrs.IndexOf(q, p + 1);
                // An unclosed quote takes the rest of the string as the value.
                if (close < 0)
                {
                    close = attrs.Length;
                }

                value = attrs[(p + 1)..close];
                // Continues after the closing quote; the limit keeps i within the string when the
                // quote was missing.
                i = Math.Min(attrs.Length, close + 1);
            }
            else
            {
                var stop = attrs.IndexOf(' ', p);
                if (stop < 0)
                {
                    stop = attrs.Length;
                }

                value = attrs[p..stop];
                i = stop;
            }

            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }
}
