/*
 * Rebuilds objects from stored JSON by reflection, led by the declared types of the target's
 * fields. ReadFields walks an object's serialized members and hands the stored nodes to
 * TryReadValue, which picks a reader by type: reference, event, simple value, asset reference,
 * dictionary, list or nested object. Readers of nested data call back into TryReadValue or
 * ReadFields with a higher depth and a longer path, so a warning names the exact spot. A result of
 * true means the value, even null, is to be used; false means the caller keeps, replaces or drops
 * it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Events;
using Engine.Logging;

namespace Engine.Templates;

/// <summary>
/// Reads stored fields back (the shapes <see cref="FieldWriter"/> writes). A value that does not fit its field is
/// logged with its path and leaves the field as it was; the rest goes on.
/// </summary>
internal class FieldReader(string sourceName, IAssetReferenceResolver? resolver)
{
    public string SourceName { get; } = sourceName;

    public IAssetReferenceResolver? Resolver { get; } = resolver;

    public void Warn(string path, string message) => Log.Warning($"{SourceName}: {path} {message}");

    /// <summary>Reads a reference object ({"$asset": ...} here; subclasses add references inside a template).</summary>
    public virtual bool TryReadReference(JsonObject node, Type declared, string path, out object? value)
    {
        // The presence of the key decides, not its value: {"$asset": null} still counts as a
        // reference and gets the warning below.
        if (node.TryGetPropertyValue("$asset", out var asset))
        {
            if (!TryReadAssetReference(asset, out var reference))
            {
                Warn(path, "has an asset reference that is neither an address nor {\"address\", \"guid\"}; left empty.");
                value = null;
                // True with a null value empties the field, whereas false would make TryReadValue
                // report a second mismatch and leave the old reference in place.
                return true;
            }

            value = AssetResolvers.Resolve(reference, declared, Resolver);
            return true;
        }

        value = null;
        return false;
    }

    /// <summary>
    /// Members of the target's runtime type drive the loop, so stored keys that match no member are
    /// ignored. The depth is passed on unchanged here; TryReadObject has already added its level.
    /// </summary>
    public void ReadFields(object target, JsonObject fields, string path, int depth)
    {
        foreach (var field in SerializedMembers.For(target.GetType()))
        {
            if (!fields.TryGetPropertyValue(field.Name, out var node))
            {
                // An absent key keeps what the field holds, such as a constructor default. A key
                // stored as null is different: it goes to TryReadValue and can clear the field.
                continue;
            }

            var fieldPath = $"{path}.{field.Name}";
            if (TryReadValue(node, field.Field.FieldType, field.Field.GetValue(target), fieldPath, depth, out var value))
            {
                try
                {
                    // SetValue throws ArgumentException when the object's type does not match the
                    // field, for example if a resolved reference is of another type. Catching it
                    // here loses one field and lets the loop go on.
                    field.Field.SetValue(target, value);
                }
                catch (ArgumentException e)
                {
                    Warn(fieldPath, $"cannot take the stored value ({e.Message}).");
                }
            }
        }

        // Runs after the loop, so the receiver sees its fields filled in, though refused ones keep
        // their old values. Nested objects are read inside the loop and so get their callback
        // before the object that holds them.
        if (target is ISerializationCallbackReceiver receiver)
        {
            receiver.OnAfterDeserialize();
        }
    }

    /// <summary>
    /// The order of the branches matters: engine objects and events come first because the object
    /// branch at the end would build a new instance from their stored fields. Only the event branch
    /// uses existing.
    /// </summary>
    public bool TryReadValue(JsonNode? node, Type type, object? existing, string path, int depth, out object? value)
    {
        value = null;
        if (node is null)
        {
            // Null fits reference types and nullable value types; an int or a Vector3 has no empty
            // state, so its field is left alone.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
            {
                return true;
            }

            Warn(path, $"is empty but a {type.Name} cannot be; left as it was.");
            return false;
        }

        // A nullable type is read as its underlying type: reflection accepts a boxed int for an
        // int? field, so no wrapping is needed afterwards.
        type = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (typeof(EngineObject).IsAssignableFrom(type))
            {
                if (node is JsonObject o && TryReadReference(o, type, path, out value))
                {
                    return true;
                }

                // Engine objects are stored only as references, so a plain object that
                // TryReadReference does not recognise is refused instead of being built here.
                return Mismatch(path, type, node);
            }

            if (typeof(EngineEventBase).IsAssignableFrom(type))
            {
                return TryReadEvent(node, type, existing as EngineEventBase, path, depth, out value);
            }

            if (TryReadSimple(node, type, out value))
            {
                return true;
            }

            if (type == typeof(AssetReference))
            {
                if (TryReadAssetReference(node, out var r))
                {
                    value = r;
                    return true;
                }

                return Mismatch(path, type, node);
            }

            if (TypeShapes.DictionaryTypes(type) is var (keyType, valueType))
            {
                return TryReadDictionary(node, type, keyType, valueType, path, depth, out value);
            }

            if (TypeShapes.ElementType(type) is { } elementType)
            {
                return TryReadList(node, type, elementType, path, depth, out value);
            }

            // TryReadSimple gives false both for a type it does not handle and for a value that
            // does not fit. This stops the second case; otherwise {} stored for an int would reach
            // TryReadObject, which would create a new int instead of reporting the mismatch.
            if (IsSimple(type))
            {
                return Mismatch(path, type, node);
            }

            return TryReadObject(node, type, path, depth, out value);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or JsonException or InvalidCastException)
        {
            // Conversion errors from the readers end here. Elements and nested fields pass through
            // their own TryReadValue call, so a bad number deep in a list costs that element and
            // not the whole list.
            Warn(path, $"holds a value a {type.Name} cannot take ({e.Message}); left as it was.");
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Returns false so that a reader can report and refuse in one statement; the caller must
    /// already have set its out value to null. Stored text over 60 characters is cut to keep the
    /// log line short.
    /// </summary>
    private bool Mismatch(string path, Type type, JsonNode node)
    {
        var text = node.ToJsonString();
        Warn(path, $"holds {(text.Length > 60 ? text[..60] + "..." : text)}, which a {type.Name} cannot take; left as it was.");
        return false;
    }

    /// <summary>
    /// Must name the same types that TryReadSimple handles. A type missing here would fall through
    /// to the object reader when its stored value does not fit.
    /// </summary>
    private static bool IsSimple(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3)
        || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Guid) || t == typeof(DateTime) || t == typeof(TimeSpan);

    private static bool TryReadSimple(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            {
                value = v.GetValue<string>();
                return true;
            }

            return false;
        }

        if (type == typeof(bool))
        {
            if (node.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            {
                value = node.GetValue<bool>();
                return true;
            }

            return false;
        }

        if (type.IsEnum)
        {
            // Names must match in case. Enum.TryParse also takes names joined by commas, so
            // combined flags can be read from one string.
            if (node.GetValueKind() == JsonValueKind.String && Enum.TryParse(type, node.GetValue<string>(), ignoreCase: false, out var e))
            {
                value = e;
                return true;
            }

            if (node.GetValueKind() == JsonValueKind.Number)
            {
                // The number is not checked against the declared members, so a value without a
                // name is kept as it is.
                value = Enum.ToObject(type, node.GetValue<long>());
                return true;
            }

            return false;
        }

        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol that needs a surrogate pair has length 2 and
            // is refused.
            if (node.GetValueKind() == JsonValueKind.String && node.GetValue<string>() is { Length: 1 } c)
            {
                value = c[0];
                return true;
            }

            return false;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return TryReadNumber(node, type, out value);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            var n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
            // The count must match exactly: [1, 2] for a Vector3 is refused, not padded with zero.
            if (node is not JsonArray a || a.Count != n)
            {
                return false;
            }

            Span<float> f = stackalloc float[4];
            for (var i = 0; i < n; i++)
            {
                if (a[i] is null || !TryReadNumber(a[i]!, typeof(float), out var x))
                {
                    return false;
                }

                f[i] = (float)x!;
            }

            // Four numbers can mean a Vector4 or a Quaternion, so the last choice goes by type and
            // not by n. A quaternion is stored in the order x, y, z, w.
            value = n == 2 ? new Vector2(f[0], f[1])
                : n == 3 ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : new Quaternion(f[0], f[1], f[2], f[3]);
            return true;
        }

        if (node.GetValueKind() == JsonValueKind.String)
        {
            var s = node.GetValue<string>();
            if (type == typeof(Guid) && Guid.TryParse(s, out var g))
            {
                value = g;
                return true;
            }

            // RoundtripKind keeps the UTC or local mark in the text instead of converting the
            // time, and the invariant culture makes the result independent of the machine's
            // settings.
            if (type == typeof(DateTime) && DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
            {
                value = t;
                return true;
            }

            if (type == typeof(TimeSpan) && TimeSpan.TryParse(s, CultureInfo.InvariantCulture, out var span))
            {
                value = span;
                return true;
            }
        }

        return false;
    }

    private static bool TryReadNumber(JsonNode node, Type type, out object? value)
    {
        value = null;
        var kind = node.GetValueKind();
        if (kind == JsonValueKind.String && (type == typeof(float) || type == typeof(double)))
        {
            // Non-finite numbers are stored as text.
            if (!double.TryParse(node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                return false;
            }

            value = type == typeof(float) ? (float)d : d;
            return true;
        }

        if (kind != JsonValueKind.Number)
        {
            return false;
        }

        // Parsed templates hold JSON elements; a node built in code holds a CLR number, read through its text.
        var element = node is JsonValue jv && jv.TryGetValue<JsonElement>(out var e) ? e : JsonDocument.Parse(node.ToJsonString()).RootElement;
        // The getters throw FormatException for a number outside the type's range or with a
        // fraction where none is allowed, such as 300 for a byte or 1.5 for an int; TryReadValue
        // turns that into a warning. A primitive without an arm, such as nint, gives null and so
        // false.
        value = type switch
        {
            _ when type == typeof(float) => element.GetSingle(),
            _ when type == typeof(double) => element.GetDouble(),
            _ when type == typeof(decimal) => element.GetDecimal(),
            _ when type == typeof(int) => element.GetInt32(),
            _ when type == typeof(long) => element.GetInt64(),
            _ when type == typeof(short) => element.GetInt16(),
            _ when type == typeof(sbyte) => element.GetSByte(),
            _ when type == typeof(byte) => element.GetByte(),
            _ when type == typeof(uint) => element.GetUInt32(),
            _ when type == typeof(ulong) => element.GetUInt64(),
            _ when type == typeof(ushort) => element.GetUInt16(),
            _ => null,
        };
        return value is not null;
    }

    /// <summary>
    /// A bare string is an address without a guid. In the object form a missing or non-text part
    /// becomes null, so even {} succeeds, with both parts null; only other kinds of node are
    /// refused.
    /// </summary>
    internal static bool TryReadAssetReference(JsonNode? node, out AssetReference reference)
    {
        reference = default;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            reference = new AssetReference(v.GetValue<string>());
            return true;
        }

        if (node is JsonObject o)
        {
            var address = o["address"] is JsonValue a && a.GetValueKind() == JsonValueKind.String ? a.GetValue<string>() : null;
            var guid = o["guid"] is JsonValue g && g.GetValueKind() == JsonValueKind.String ? g.GetValue<string>() : null;
            reference = new AssetReference(address, guid);
            return true;
        }

        return false;
    }

    private bool TryReadList(JsonNode node, Type type, Type elementType, string path, int depth, out object? value)
    {
        value = null;
        if (node is not JsonArray array)
        {
            return Mismatch(path, type, node);
        }

        // Elements are collected first because the array and the other collections are filled in
        // different ways from the same items.
        var items = new List<object?>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            if (TryReadValue(array[i], elementType, null, $"{path}[{i}]", depth + 1, out var item))
            {
                items.Add(item);
            }
            else
            {
                // A refused element keeps its place with a default value so that later indexes do
                // not shift: [1, "x", 3] read as int gives 1, 0, 3 and one warning.
                items.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            }
        }

        if (type.IsArray)
        {
            var result = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                result.SetValue(items[i], i);
            }

            value = result;
            return true;
        }

        var collection = Activator.CreateInstance(type)!;
        if (collection is IList list)
        {
            foreach (var item in items)
            {
                list.Add(item);
            }
        }
        else
        {
            // HashSet, Queue, LinkedList: their own adding operation.
            var add = type.GetMethod("Add", [elementType]) ?? type.GetMethod("Enqueue", [elementType]) ?? type.GetMethod("AddLast", [elementType])
                ?? throw new InvalidOperationException($"{type.Name} has no way to add items");
            foreach (var item in items)
            {
                add.Invoke(collection, [item]);
            }
        }

        value = collection;
        return true;
    }

    private bool TryReadDictionary(JsonNode node, Type type, Type keyType, Type valueType, string path, int depth, out object? value)
    {
        value = null;
        if (node is not JsonObject o)
        {
            return Mismatch(path, type, node);
        }

        var map = (IDictionary)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        foreach (var (text, item) in o)
        {
            if (!TypeShapes.TryParseKey(text, keyType, out var key) || key is null)
            {
                Warn(path, $"has the key \"{text}\", which is not a {keyType.Name}; the entry is left out.");
                continue;
            }

            if (TryReadValue(item, valueType, null, $"{path}[{text}]", depth + 1, out var v))
            {
                // An entry whose value is refused is left out, unlike in a list, because no
                // positions depend on it. If two texts parse to the same key, the indexer lets the
                // later one win.
                map[key] = v;
            }
        }

        value = map;
        return true;
    }

    private bool TryReadObject(JsonNode node, Type type, string path, int depth, out object? value)
    {
        value = null;
        if (node is not JsonObject o)
        {
            return Mismatch(path, type, node);
        }

        // Bounds the recursion through nested data. Lists and dictionaries add a level too: for a
        // list field read at depth 0, its object elements are at depth 1 and their fields at depth
        // 2.
        if (depth >= FieldWriter.MaxDepth)
        {
            Warn(path, $"is nested more than {FieldWriter.MaxDepth} levels deep; cut off there.");
            return false;
        }

        var actual = type;
        if (o["$type"] is JsonValue t && t.GetValueKind() == JsonValueKind.String)
        {
            var named = TypeResolver.Resolve(t.GetValue<string>());
            // The named type must fit the declared one, so a field declared as a base class can
            // hold a stored subclass but not an unrelated type.
            if (named is null || !type.IsAssignableFrom(named))
            {
                Warn(path, $"names the type '{t.GetValue<string>()}', which is {(named is null ? "not in any loaded module" : "not a " + type.Name)}; left as it was.");
                return false;
            }

            actual = named;
        }

        // Checked after "$type" is applied, so an abstract or interface field can still be read
        // when the data names a concrete type.
        if (actual.IsAbstract || actual.IsInterface)
        {
            Warn(path, $"is of the abstract type {actual.Name} and names no concrete \"$type\"; left as it was.");
            return false;
        }

        // A new instance replaces the one in the field; nothing is merged. Members absent from the
        // stored object therefore get this instance's starting values, not those of the old
        // object.
        var instance = Create(actual);
        // A struct is boxed in instance, and the fields are set on that box. Holding it in a typed
        // variable would fill a copy and lose the values.
        ReadFields(instance, o, path, depth + 1);
        value = instance;
        return true;
    }

    internal static object Create(Type type)
    {
        // Structs go through Activator because GetConstructor finds nothing for a struct that
        // declares no parameterless constructor.
        if (type.IsValueType)
        {
            return Activator.CreateInstance(type)!;
        }

        // Private and protected constructors count too, so a type need not expose one publicly to
        // run its field initialisers.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Without a parameterless constructor the object starts with its fields zeroed, as stored data expects.
        return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    private bool TryReadEvent(JsonNode node, Type type, EngineEventBase? existing, string path, int depth, out object? value)
    {
        value = null;
        // The shape is checked before anything is removed, so a node without a "listeners" array
        // leaves the existing event untouched.
        if (node is not JsonObject o || o["listeners"] is not JsonArray listeners)
        {
            return Mismatch(path, type, node);
        }

        // The event already in the field is reused, so code that holds it keeps the same instance.
        // Its persistent listeners are cleared first, so stored ones replace them instead of being
        // added to them. List elements arrive with no existing event and get a new one.
        var e = existing ?? (EngineEventBase)Create(type);
        while (e.PersistentListenerCount > 0)
        {
            e.RemovePersistentListener(e.PersistentListenerCount - 1);
        }

        for (var i = 0; i < listeners.Count; i++)
        {
            var at = $"{path}.listeners[{i}]";
            if (listeners[i] is not JsonObject l || l["method"] is not JsonValue m || m.GetValueKind() != JsonValueKind.String)
            {
                Warn(at, "is not a listener with a method name; left out.");
                continue;
            }

            // Stays in force when "mode" is missing or null. A mode name is matched without regard
            // to case, unlike an enum field, and an unknown one drops the listener.
            var mode = PersistentListenerMode.EventDefined;
            if (l["mode"] is JsonValue mv && (mv.GetValueKind() != JsonValueKind.String || !Enum.TryParse(mv.GetValue<string>(), ignoreCase: true, out mode)))
            {
                Warn(at, $"has the unknown mode {mv.ToJsonString()}; left out.");
                continue;
            }

            // The result is ignored on purpose of the flow below: an unreadable target is warned
            // about and the listener is still added, with a null target.
            TryReadValue(l["target"], typeof(EngineObject), null, at + ".target", depth + 1, out var target);
            object? argument = null;
            var argType = mode switch
            {
                PersistentListenerMode.Bool => typeof(bool),
                PersistentListenerMode.Int => typeof(int),
                PersistentListenerMode.Float => typeof(float),
                PersistentListenerMode.String => typeof(string),
                PersistentListenerMode.Object => typeof(EngineObject),
                _ => null,
            };
            // Modes without an argument type skip "arg" altogether. When "arg" is missing, String
            // and Object accept null, while Bool, Int and Float refuse it, so TryReadValue warns
            // and the listener is left out.
            if (argType is not null && !TryReadValue(l["arg"], argType, null, at + ".arg", depth + 1, out argument))
            {
                continue;
            }

            e.AddPersistentListener(new PersistentListener(target as EngineObject, m.GetValue<string>(), mode, argument));
        }

        value = e;
        return true;
    }
}
