/*
 * Decides from a type alone whether its values can be stored and how they nest. IsStorable caches
 * the verdict of Inspect, which tries simple types first, then maps through DictionaryTypes, then
 * lists through ElementType, and finally the [Serializable] mark. KeyText and TryParseKey turn map
 * keys into text and back, for the key types IsSimpleKey admits.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;
using Engine.Events;

namespace Engine.Templates;

/// <summary>How stored values of a type are shaped: list-like, map-like, or plain.</summary>
internal static class TypeShapes
{
    /// <summary>
    /// Keys are held weakly, so a cached verdict does not keep its type from being unloaded; the
    /// box is there because table values must be reference types.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, StrongBox<bool>> s_storable = new();

    /// <summary>
    /// Whether values of a field type are stored: simple values, vectors, engine objects (as references), events,
    /// lists, arrays and maps of storable values, and plain classes and structs marked [Serializable] (as in
    /// stored data, so a field holding some service object is never walked into).
    /// </summary>
    public static bool IsStorable(Type type) => s_storable.GetValue(type, static t => new StrongBox<bool>(Inspect(t, 0))).Value;

    /// <summary>
    /// Recurses through element and value types only; the fields of a [Serializable] class are not
    /// inspected here.
    /// </summary>
    private static bool Inspect(Type type, int depth)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (depth > 8)
        {
            // Bounds the nesting: an int inside eight lists is reached at depth 8 and passes,
            // inside nine it is reached at depth 9 and the whole type is refused.
            return false;
        }

        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(Vector2)
            || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Guid)
            || type == typeof(DateTime) || type == typeof(TimeSpan) || type == typeof(AssetReference)
            || typeof(EngineObject).IsAssignableFrom(type) || typeof(EngineEventBase).IsAssignableFrom(type))
        {
            // Pointer-sized integers count as primitive, so they get through the test above and
            // must be turned away here.
            return type != typeof(IntPtr) && type != typeof(UIntPtr);
        }

        if (DictionaryTypes(type) is var (_, valueType))
        {
            return Inspect(valueType, depth + 1);
        }

        if (ElementType(type) is { } element)
        {
            return Inspect(element, depth + 1);
        }

        return IsSerializableObject(type);
    }

    public static bool IsSerializableObject(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type);

    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            // A jagged int[][] yields int[], while a rectangular int[,] has rank 2 and yields
            // null.
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        // HashSet, Queue and LinkedList do not implement the non-generic IList, so the interface
        // test below would miss them.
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
                // The first IDictionary<,> found decides; a key that is not simple gives null, as
                // if the type were no map.
                return IsSimpleKey(args[0]) ? (args[0], args[1]) : null;
            }
        }

        return null;
    }

    public static bool IsSimpleKey(Type t) =>
        t == typeof(string) || t.IsEnum || t == typeof(Guid) || (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr));

    /// <summary>
    /// Invariant culture keeps a double key as "1.5" where a local culture might write "1,5", which
    /// TryParseKey could not read back.
    /// </summary>
    public static string KeyText(object key) => key switch
    {
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? string.Empty,
    };

    /// <summary>
    /// Rely on the result, not on key: a failed Guid parse still leaves a boxed empty Guid there.
    /// </summary>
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
            // Names must match in case, but numeric text such as "7" also parses, even when no
            // member has that value.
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
            // Unreadable or out-of-range text, such as "300" for a byte, is reported as false
            // instead of thrown.
            return false;
        }
    }
}
