using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Core;

namespace Engine.Templates;

/// <summary>
/// The stored fields of a type: public instance fields (not read-only, not marked <see cref="NonSerializedAttribute"/>
/// or <see cref="JsonIgnoreAttribute"/>) and non-public ones marked <see cref="SerializeFieldAttribute"/> or
/// <see cref="JsonIncludeAttribute"/>, base classes first, whose type can be stored (<see cref="TypeShapes.IsStorable"/>).
/// The engine's own base classes hold nothing stored.
/// </summary>
internal static class SerializedMembers
{
    // Weak keys: a code module's types must not be kept alive here once the module is unloaded.
    private static readonly ConditionalWeakTable<Type, StoredField[]> s_cache = new();

    public static StoredField[] For(Type type) => s_cache.GetValue(type, Inspect);

    private static StoredField[] Inspect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<StoredField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsStored(f))
                {
                    continue;
                }

                var name = StoredName(f);
                // A derived field of the same name hides the base one in storage too.
                if (!names.Add(name))
                {
                    fields.RemoveAll(x => x.Name == name);
                }

                fields.Add(new StoredField(name, f));
            }
        }

        return [.. fields];
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour)
        || t == typeof(MonoBehaviour) || t == typeof(Asset) || t == typeof(DataAsset) || t == typeof(ValueType);

    private static bool IsStored(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))
            || f.IsDefined(typeof(JsonIgnoreAttribute)))
        {
            return false;
        }

        if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute)) && !f.IsDefined(typeof(JsonIncludeAttribute)))
        {
            return false;
        }

        var ft = f.FieldType;
        return !ft.IsPointer && !ft.IsByRefLike && TypeShapes.IsStorable(ft);
    }

    private static string StoredName(FieldInfo f)
    {
        if (f.GetCustomAttribute<JsonPropertyNameAttribute>() is { } renamed)
        {
            return renamed.Name;
        }

        // "[field: SerializeField] public int Speed { get; set; }" stores its backing field under the property name.
        if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && f.Name.StartsWith('<'))
        {
            var end = f.Name.IndexOf('>');
            if (end > 1)
            {
                return f.Name[1..end];
            }
        }

        return f.Name;
    }
}

internal sealed record StoredField(string Name, FieldInfo Field);
