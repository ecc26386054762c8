using System.Collections;
using System.Globalization;

namespace Engine.Templates;

/// <summary>How stored values of a type are shaped: list-like, map-like, or plain.</summary>
internal static class TypeShapes
{
    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() is var def
            && (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(LinkedList<>)))
        {
            return type.GetGenericArguments()[0];
        }

        // Other lists with a parameterless constructor (repeated-field containers and the like).
        if (typeof(IList).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            foreach (var i in type.GetInterfaces())
            {
                if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
                {
                    return i.GetGenericArguments()[0];
                }
            }
        }

        return null;
    }

    public static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        if (!typeof(IDictionary).IsAssignableFrom(type))
        {
            return null;
        }

        foreach (var i in type.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var args = i.GetGenericArguments();
                return IsSimpleKey(args[0]) ? (args[0], args[1]) : null;
            }
        }

        return null;
    }

    public static bool IsSimpleKey(Type t) =>
        t == typeof(string) || t.IsEnum || t == typeof(Guid) || (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr));

    public static string KeyText(object key) => key switch
    {
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? string.Empty,
    };

    public static bool TryParseKey(string text, Type type, out object? key)
    {
        key = null;
        if (type == typeof(string))
        {
            key = text;
            return true;
        }

        if (type.IsEnum)
        {
            var ok = Enum.TryParse(type, text, ignoreCase: false, out var e);
            key = e;
            return ok;
        }

        if (type == typeof(Guid))
        {
            var ok = Guid.TryParse(text, out var g);
            key = g;
            return ok;
        }

        try
        {
            key = Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            return false;
        }
    }
}
