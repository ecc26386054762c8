/*
 * Turns live field values into a JSON tree. WriteFields asks SerializedMembers which fields a type
 * stores and passes each value to WriteValue, which picks a JSON form by runtime type and calls
 * WriteFields again for nested objects, so the two recurse together. An engine object met as a
 * value is handed to WriteReference, which a subclass overrides to recognise more targets than
 * assets. A value that cannot be stored becomes null with a warning that carries its path, so one
 * such field does not stop the rest.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Events;
using Engine.Logging;

namespace Engine.Templates;

/// <summary>
/// Writes stored fields as JSON: numbers, texts, bools, enums (by name), vectors and quaternions (arrays), lists and
/// arrays, maps with simple keys, nested plain objects (with "$type" when the value's type is not the field's),
/// events with their persistent listeners, and references (see <see cref="WriteReference"/>).
/// </summary>
internal class FieldWriter(string sourceName)
{
    /// <summary>
    /// TemplateWriter writes component fields at depth 0, so 32 plain objects can nest inside one
    /// another; the next one down reaches WriteValue with depth 32 and becomes null. A list or map
    /// in between uses up a level too.
    /// </summary>
    public const int MaxDepth = 32;

    public string SourceName { get; } = sourceName;

    /// <summary>A reference to an engine object; this base stores assets by their reference and nothing else.</summary>
    public virtual JsonNode? WriteReference(EngineObject target, string path)
    {
        // An asset with an empty reference could not be found again from the JSON, so it takes the
        // warning path like a scene object.
        if (target is Asset { Reference.IsEmpty: false } asset)
        {
            return AssetNode(asset.Reference);
        }

        Warn(path, $"refers to '{target.Name}' ({target.GetType().Name}), which is neither part of what is stored nor an asset with an address; stored as empty.");
        return null;
    }

    public static JsonObject AssetNode(AssetReference reference) => new() { ["$asset"] = AssetReferenceNode(reference) };

    /// <summary>
    /// Without a guid the node is just the address text, a null address becoming empty text; with
    /// one it is an object holding both.
    /// </summary>
    public static JsonNode AssetReferenceNode(AssetReference reference) =>
        string.IsNullOrEmpty(reference.Guid)
            ? JsonValue.Create(reference.Address ?? string.Empty)
            : new JsonObject { ["address"] = reference.Address, ["guid"] = reference.Guid };

    public void Warn(string path, string message) => Log.Warning($"{SourceName}: {path} {message}");

    public JsonObject WriteFields(object target, string path, int depth, JsonObject? into = null)
    {
        // The callback has to run before the loop, because it may fill the very fields that are
        // read there. A struct arrives boxed, so its changes land in the same box that GetValue
        // reads.
        if (target is ISerializationCallbackReceiver receiver)
        {
            receiver.OnBeforeSerialize();
        }

        // WriteValue passes in a node that may already hold "$type"; the fields join it there.
        var node = into ?? new JsonObject();
        foreach (var field in SerializedMembers.For(target.GetType()))
        {
            node[field.Name] = WriteValue(field.Field.GetValue(target), field.Field.FieldType, $"{path}.{field.Name}", depth);
        }

        return node;
    }

    public JsonNode? WriteValue(object? value, Type declared, string path, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                // A destroyed object counts as null and, unlike a target that cannot be stored,
                // gives no warning.
                return o.IsDestroyed ? null : WriteReference(o, path);
            case EngineEventBase e:
                return WriteEvent(e, path, depth);
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case Enum e:
                return WriteEnum(e);
            case float f:
                // JSON has no number for NaN or the infinities, so they are stored as text such as
                // "NaN".
                return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            case int or long or short or sbyte or byte or uint or ulong or ushort or decimal:
                // A decimal holds these integer types exactly, up to ulong's 18446744073709551615,
                // so one conversion serves them all.
                return JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            case char c:
                return JsonValue.Create(c.ToString());
            case Vector2 v:
                return Numbers(v.X, v.Y);
            case Vector3 v:
                return Numbers(v.X, v.Y, v.Z);
            case Vector4 v:
                return Numbers(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return Numbers(q.X, q.Y, q.Z, q.W);
            case AssetReference r:
                return new JsonObject { ["address"] = r.Address, ["guid"] = r.Guid };
            case Guid g:
                return JsonValue.Create(g.ToString("D"));
            case DateTime t:
                return JsonValue.Create(t.ToString("O", CultureInfo.InvariantCulture));
            case TimeSpan t:
                return JsonValue.Create(t.ToString("c", CultureInfo.InvariantCulture));
        }

        var type = value.GetType();
        // The pattern fails on null, so only types with a dictionary shape enter. Maps are tested
        // before lists because a dictionary can be enumerated too.
        if (TypeShapes.DictionaryTypes(type) is var (_, valueType))
        {
            var map = new JsonObject();
            foreach (DictionaryEntry entry in (IDictionary)value)
            {
                map[TypeShapes.KeyText(entry.Key)] = WriteValue(entry.Value, valueType, $"{path}[{entry.Key}]", depth + 1);
            }

            return map;
        }

        if (TypeShapes.ElementType(type) is { } elementType)
        {
            var array = new JsonArray();
            var i = 0;
            foreach (var item in (IEnumerable)value)
            {
                // The element type serves as the declared type, so a plain object of a derived
                // class gets its own "$type" inside the list.
                array.Add(WriteValue(item, elementType, $"{path}[{i++}]", depth + 1));
            }

            return array;
        }

        // Plain objects that refer back to each other would recurse until the stack overflowed;
        // the growing depth ends them here.
        if (depth >= MaxDepth)
        {
            Warn(path, $"is nested more than {MaxDepth} levels deep (a cycle?); cut off there.");
            return null;
        }

        if (!TypeShapes.IsSerializableObject(type))
        {
            Warn(path, $"holds a {type.Name}, which is not marked [Serializable]; stored as empty.");
            return null;
        }

        var node = new JsonObject();
        // A boxed nullable has its underlying type, so a field declared Size? that holds a Size
        // gets no "$type". A field declared Shape that holds a Circle gets Circle's full name.
        var underlying = Nullable.GetUnderlyingType(declared) ?? declared;
        if (type != underlying)
        {
            node["$type"] = type.FullName;
        }

        return WriteFields(value, path, depth + 1, node);
    }

    private JsonObject WriteEvent(EngineEventBase e, string path, int depth)
    {
        var listeners = new JsonArray();
        for (var i = 0; i < e.PersistentListenerCount; i++)
        {
            var l = e.GetPersistentListener(i);
            var entry = new JsonObject
            {
                ["target"] = l.Target is null || l.Target.IsDestroyed ? null : WriteReference(l.Target, $"{path}.listeners[{i}].target"),
                ["method"] = l.MethodName,
                ["mode"] = l.Mode.ToString(),
            };
            // For these two modes "arg" is absent altogether, which differs from an argument
            // stored as null.
            if (l.Mode is not (PersistentListenerMode.Void or PersistentListenerMode.EventDefined))
            {
                // Passing the argument's own type as the declared one means the two match, so no
                // "$type" is written for a plain object.
                entry["arg"] = WriteValue(l.Argument, l.Argument?.GetType() ?? typeof(object), $"{path}.listeners[{i}].arg", depth + 1);
            }

            listeners.Add(entry);
        }

        return new JsonObject { ["listeners"] = listeners };
    }

    private static JsonNode WriteEnum(Enum e)
    {
        // Enum names cannot begin with a digit or a minus, so the first character tells the forms
        // apart: a value 7 with no name prints "7" and is stored as a number, while combined flags
        // stay text such as "Read, Write".
        var text = e.ToString();
        // An undefined value prints as a number; store it as one.
        return text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] == '-')
            ? JsonValue.Create(Convert.ToDecimal(e, CultureInfo.InvariantCulture))
            : JsonValue.Create(text);
    }

    /// <summary>
    /// A non-finite part becomes text in its own slot, so the array keeps its length and order.
    /// </summary>
    private static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values)
        {
            array.Add(float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture)));
        }

        return array;
    }
}
