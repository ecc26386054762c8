using System.Globalization;

namespace Sorvane.Data.GameProperties;

/// <summary>
/// The converting reads of a property value: numbers of any width by value (floating to integer rounds half to
/// even), flags as 1 or 0, text parsed in the current culture. Anything else, or a result out of range, throws.
/// </summary>
internal static class PropertyValue
{
    public static bool IsConversionFailure(Exception e) =>
        e is FormatException or OverflowException or InvalidCastException or ArgumentException;

    public static long ToInt64(object? value) => value switch
    {
        null => 0,
        long l => l,
        int i => i,
        short s => s,
        sbyte sb => sb,
        ulong ul => checked((long)ul),
        uint ui => ui,
        ushort us => us,
        byte b => b,
        double d => Convert.ToInt64(d),
        float f => Convert.ToInt64(f),
        bool flag => flag ? 1 : 0,
        string text => long.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture),
        _ => throw Unconvertible(value, "a signed integer"),
    };

    public static ulong ToUInt64(object? value) => value switch
    {
        null => 0,
        ulong ul => ul,
        uint ui => ui,
        ushort us => us,
        byte b => b,
        long l => checked((ulong)l),
        int i => checked((ulong)i),
        short s => checked((ulong)s),
        sbyte sb => checked((ulong)sb),
        double d => Convert.ToUInt64(d),
        float f => Convert.ToUInt64(f),
        bool flag => flag ? 1UL : 0UL,
        string text => ulong.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture),
        _ => throw Unconvertible(value, "an unsigned integer"),
    };

    public static double ToDouble(object? value) => value switch
    {
        null => 0,
        double d => d,
        float f => f,
        long l => l,
        int i => i,
        short s => s,
        sbyte sb => sb,
        ulong ul => ul,
        uint ui => ui,
        ushort us => us,
        byte b => b,
        bool flag => flag ? 1 : 0,
        string text => double.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture),
        _ => throw Unconvertible(value, "a number"),
    };

    public static bool ToBoolean(object? value) => value switch
    {
        null => false,
        bool flag => flag,
        long l => l != 0,
        int i => i != 0,
        short s => s != 0,
        sbyte sb => sb != 0,
        ulong ul => ul != 0,
        uint ui => ui != 0,
        ushort us => us != 0,
        byte b => b != 0,
        double d => d != 0,
        float f => f != 0,

        // bool.Parse takes true or false in any letter case, blanks around allowed, and nothing else.
        string text => bool.Parse(text),
        _ => throw Unconvertible(value, "a flag"),
    };

    private static InvalidCastException Unconvertible(object value, string what) =>
        new($"A value of type {value.GetType().Name} cannot be read as {what}.");
}
