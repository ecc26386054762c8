/*
 * Lets a clip curve drive a component member known only by type and name. ClipPlayer calls Find
 * when it binds a member curve; on a first request Create splits off the suffix, FindMember picks
 * the property or field, and the compiled getter and setter go into an Access for the value's
 * type. Values travel both ways in a Vector4 filled from X onward, so callers need not know that
 * type. Results, failures included, are shared by all players until Reset. Create does the
 * checking of type and suffix; Access relies on it and does not check again.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Reads and writes one field or property of a component as up to four numbers, through delegates compiled once
/// per member (no reflection and no boxing per frame). Types: float, double, int, bool, Vector2, Vector3, Vector4;
/// a suffix ".x" to ".w" (or ".r" to ".a") takes one number of a vector.
/// </summary>
internal abstract class MemberAccess
{
    /// <summary>
    /// Keyed by the member text as asked for, suffix and case included, so "offset" and "offset.x"
    /// are separate entries. A null value is a remembered failure, which spares repeating the
    /// reflection.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberAccess?> s_cache = [];
    /// <summary>
    /// Holds a reason for each key whose cached access is null, so a repeated request can report
    /// the same problem.
    /// </summary>
    private static readonly Dictionary<(Type, string), string> s_problems = [];

    /// <summary>
    /// ClipPlayer skips a curve whose own dimension differs from this.
    /// </summary>
    public abstract int Dimension { get; }

    public abstract Vector4 Get(Component component);

    /// <summary>
    /// The component must be an instance of the type given to Find, because the compiled delegates
    /// cast to it.
    /// </summary>
    public abstract void Set(Component component, Vector4 value);

    /// <summary>The access for <paramref name="member"/> of <paramref name="type"/>, or null with the reason.</summary>
    public static MemberAccess? Find(Type type, string member, out string? problem)
    {
        var key = (type, member);
        if (!s_cache.TryGetValue(key, out var access))
        {
            access = Create(type, member, out var why);
            s_cache[key] = access;
            if (why is not null)
            {
                s_problems[key] = why;
            }
        }

        problem = access is null ? s_problems.GetValueOrDefault(key) : null;
        return access;
    }

    internal static void Reset()
    {
        // Both tables go together: a null access left without its reason would make Find return
        // null with no problem text.
        s_cache.Clear();
        s_problems.Clear();
    }

    private static MemberAccess? Create(Type type, string member, out string? problem)
    {
        var name = member;
        // -1 means the whole value, 0 to 3 one number of a vector, -2 an unknown suffix.
        // "offset.y" gives name "offset" and index 1.
        var index = -1;
        var dot = member.LastIndexOf('.');
        if (dot > 0)
        {
            index = member[(dot + 1)..].ToLowerInvariant() switch
            {
                "x" or "r" => 0,
                "y" or "g" => 1,
                "z" or "b" => 2,
                "w" or "a" => 3,
                _ => -2,
            };
            if (index == -2)
            {
                problem = $"'{member}' ends in '{member[dot..]}', which is not .x, .y, .z, .w (or .r, .g, .b, .a)";
                return null;
            }

            name = member[..dot];
        }

        var found = FindMember(type, name);
        if (found is null)
        {
            problem = $"{type.Name} has no writable field or property '{name}'";
            return null;
        }

        var valueType = found is PropertyInfo p ? p.PropertyType : ((FieldInfo)found).FieldType;
        // Width is how many numbers the type holds; 0 marks a type that cannot be animated.
        var width = valueType == typeof(Vector2) ? 2 : valueType == typeof(Vector3) ? 3 : valueType == typeof(Vector4) ? 4
            : valueType == typeof(float) || valueType == typeof(double) || valueType == typeof(int) || valueType == typeof(bool) ? 1 : 0;
        if (width == 0)
        {
            problem = $"{type.Name}.{name} is a {valueType.Name}; clips animate float, double, int, bool, Vector2, Vector3 and Vector4 values";
            return null;
        }

        // Index 2 on a Vector2 fails the first test; ".x" on a float has index 0, which only the
        // second test catches. Access reads memory at this index without a bounds check, so
        // nothing out of range may pass here.
        if (index >= width || (index >= 0 && width == 1))
        {
            problem = $"{type.Name}.{name} is a {valueType.Name} and has no number '{member[(dot + 1)..]}'";
            return null;
        }

        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(valueType, "value");
        var typed = Expression.Convert(component, type);
        var access = found is PropertyInfo property ? Expression.Property(typed, property) : Expression.Field(typed, (FieldInfo)found);
        var getter = Expression.Lambda(typeof(Func<,>).MakeGenericType(typeof(Component), valueType), access, component).Compile();
        var setter = Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(Component), valueType), Expression.Assign(access, value), component, value).Compile();
        problem = null;
        return (MemberAccess)Activator.CreateInstance(typeof(Access<>).MakeGenericType(valueType), getter, setter, index)!;
    }

    /// <summary>
    /// Tries public members by exact name, then public ones ignoring case, then any visibility by
    /// exact name, with the property before the field in each pass. Asking for "color" therefore
    /// finds a public "Color" before a private "color". Reflection does not return private members
    /// declared in a base class.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
        const BindingFlags Any = Public | BindingFlags.NonPublic;
        foreach (var (flags, ignoreCase) in new[] { (Public, false), (Public, true), (Any, false) })
        {
            var f = flags | (ignoreCase ? BindingFlags.IgnoreCase : 0);
            // A public getter with a private setter also matches in the public passes; the setter
            // test holds it back until the last one, where the case must be exact. Indexers are
            // refused because the getter passes no index.
            if (type.GetProperty(name, f) is { CanRead: true, CanWrite: true } property && property.GetIndexParameters().Length == 0
                && property.SetMethod is { } set && (set.IsPublic || flags == Any))
            {
                return property;
            }

            // Readonly fields and constants are left out, since the compiled setter could not
            // assign them.
            if (type.GetField(name, f) is { IsInitOnly: false, IsLiteral: false } field)
            {
                return field;
            }
        }

        return null;
    }

    private sealed class Access<T>(Func<Component, T> getter, Action<Component, T> setter, int index) : MemberAccess
        where T : struct
    {
        public override int Dimension => index >= 0 ? 1 : Width;

        /// <summary>
        /// Must agree with the width worked out in Create.
        /// </summary>
        private static int Width => typeof(T) == typeof(Vector2) ? 2 : typeof(T) == typeof(Vector3) ? 3 : typeof(T) == typeof(Vector4) ? 4 : 1;

        public override Vector4 Get(Component component)
        {
            var v = getter(component);
            if (index >= 0)
            {
                // Treats the vector as consecutive floats: index 2 of (5, 6, 7) gives (7, 0, 0,
                // 0).
                return new Vector4(Unsafe.Add(ref Unsafe.As<T, float>(ref v), index), 0, 0, 0);
            }

            return ToVector(v);
        }

        public override void Set(Component component, Vector4 value)
        {
            if (index >= 0)
            {
                // The current value is read first so the other numbers survive: writing 9 at index
                // 1 of (1, 2, 3) stores (1, 9, 3). Separate curves on ".x" and ".y" can thus share
                // one vector.
                var v = getter(component);
                Unsafe.Add(ref Unsafe.As<T, float>(ref v), index) = value.X;
                setter(component, v);
                return;
            }

            setter(component, FromVector(value));
        }

        // Branches on typeof(T) fold away for each value type, so these neither box nor branch at run time.
        private static Vector4 ToVector(T v)
        {
            if (typeof(T) == typeof(float))
            {
                return new Vector4(Unsafe.As<T, float>(ref v), 0, 0, 0);
            }

            if (typeof(T) == typeof(double))
            {
                return new Vector4((float)Unsafe.As<T, double>(ref v), 0, 0, 0);
            }

            if (typeof(T) == typeof(int))
            {
                // A float holds whole numbers exactly only up to 16,777,216; larger ints may come
                // back rounded.
                return new Vector4(Unsafe.As<T, int>(ref v), 0, 0, 0);
            }

            if (typeof(T) == typeof(bool))
            {
                return new Vector4(Unsafe.As<T, bool>(ref v) ? 1 : 0, 0, 0, 0);
            }

            if (typeof(T) == typeof(Vector2))
            {
                return new Vector4(Unsafe.As<T, Vector2>(ref v), 0, 0);
            }

            if (typeof(T) == typeof(Vector3))
            {
                return new Vector4(Unsafe.As<T, Vector3>(ref v), 0);
            }

            // Only Vector4 is left here, as Create admits no other type.
            return Unsafe.As<T, Vector4>(ref v);
        }

        private static T FromVector(Vector4 value)
        {
            if (typeof(T) == typeof(float))
            {
                var f = value.X;
                return Unsafe.As<float, T>(ref f);
            }

            if (typeof(T) == typeof(double))
            {
                var d = (double)value.X;
                return Unsafe.As<double, T>(ref d);
            }

            if (typeof(T) == typeof(int))
            {
                // A blended value goes to the nearest whole number, halves to the even one: 2.6
                // gives 3, 2.5 gives 2.
                var i = (int)MathF.Round(value.X);
                return Unsafe.As<int, T>(ref i);
            }

            if (typeof(T) == typeof(bool))
            {
                // A blend of true (1) and false (0) turns true only above one half; exactly 0.5 is
                // false.
                var b = value.X > 0.5f;
                return Unsafe.As<bool, T>(ref b);
            }

            if (typeof(T) == typeof(Vector2))
            {
                var v2 = new Vector2(value.X, value.Y);
                return Unsafe.As<Vector2, T>(ref v2);
            }

            if (typeof(T) == typeof(Vector3))
            {
                var v3 = new Vector3(value.X, value.Y, value.Z);
                return Unsafe.As<Vector3, T>(ref v3);
            }

            return Unsafe.As<Vector4, T>(ref value);
        }
    }
}
