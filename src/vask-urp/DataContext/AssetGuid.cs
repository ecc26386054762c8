using System.Globalization;

namespace Sorvane.VaskUrp.DataContext;

/// <summary>A content asset's 128-bit identifier, written as 32 lower-case hexadecimal digits without separators.</summary>
public struct AssetGuid : IEquatable<AssetGuid>
{
    private uint m_Value0;
    private uint m_Value1;
    private uint m_Value2;
    private uint m_Value3;

    public AssetGuid(uint val0, uint val1, uint val2, uint val3)
    {
        m_Value0 = val0;
        m_Value1 = val1;
        m_Value2 = val2;
        m_Value3 = val3;
    }

    /// <summary>Reads the 32-digit text form; see <see cref="TryParse"/>.</summary>
    public AssetGuid(string hexString)
    {
        this = default;
        TryParse(hexString, out this);
    }

    public readonly uint Value0 => m_Value0;

    public readonly uint Value1 => m_Value1;

    public readonly uint Value2 => m_Value2;

    public readonly uint Value3 => m_Value3;

    public readonly bool IsUnassigned => m_Value0 == 0 && m_Value1 == 0 && m_Value2 == 0 && m_Value3 == 0;

    /// <summary>
    /// Reads digits 0-7, 8-15, 16-23 and 24-31 of <paramref name="hexString"/> (either case) as the four words;
    /// characters after the 32nd are ignored. Despite its name it reports no success flag: a text shorter than 32
    /// characters or with a group that is not hexadecimal throws <see cref="FormatException"/>.
    /// </summary>
    public static void TryParse(string hexString, out AssetGuid guid)
    {
        ArgumentNullException.ThrowIfNull(hexString);
        if (hexString.Length < 32)
        {
            throw new FormatException($"An asset identifier is 32 hexadecimal digits; '{hexString}' has {hexString.Length} characters.");
        }

        guid = new AssetGuid(Word(hexString, 0), Word(hexString, 8), Word(hexString, 16), Word(hexString, 24));
    }

    public readonly string ToHexString() =>
        string.Create(32, this, static (span, g) =>
        {
            g.m_Value0.TryFormat(span, out _, "x8", CultureInfo.InvariantCulture);
            g.m_Value1.TryFormat(span[8..], out _, "x8", CultureInfo.InvariantCulture);
            g.m_Value2.TryFormat(span[16..], out _, "x8", CultureInfo.InvariantCulture);
            g.m_Value3.TryFormat(span[24..], out _, "x8", CultureInfo.InvariantCulture);
        });

    public override readonly string ToString() => ToHexString();

    public readonly bool Equals(AssetGuid other) =>
        m_Value0 == other.m_Value0 && m_Value1 == other.m_Value1 && m_Value2 == other.m_Value2 && m_Value3 == other.m_Value3;

    public override readonly bool Equals(object? obj) => obj is AssetGuid other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            var h = m_Value0 * 397u;
            h = (h ^ m_Value1) * 397u;
            h = (h ^ m_Value2) * 397u;
            return (int)(h ^ m_Value3);
        }
    }

    public static bool operator ==(AssetGuid left, AssetGuid right) => left.Equals(right);

    public static bool operator !=(AssetGuid left, AssetGuid right) => !left.Equals(right);

    private static uint Word(string text, int start)
    {
        var group = text.AsSpan(start, 8);
        foreach (var c in group)
        {
            // Parse would also take a sign or blanks; only the sixteen digits belong to the form.
            if (!char.IsAsciiHexDigit(c))
            {
                throw new FormatException($"Characters {start}-{start + 7} of the asset identifier '{text}' are not hexadecimal.");
            }
        }

        return uint.Parse(group, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }
}
