/*
 * Converts System.Numerics vectors and quaternions to and from JSON number arrays through one
 * generic class. Read demands exactly s_count numbers for its T, while Write picks the elements by
 * the value's runtime type. Both use the order X, Y, Z, W, so they must change together or stored
 * data no longer reads back.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// Vectors and rotations in stored assets as plain number arrays (<c>[x, y, z]</c>, rotations <c>[x, y, z, w]</c>),
/// the form templates use.
/// </summary>
internal sealed class VectorJsonConverter<T> : JsonConverter<T>
    where T : struct
{
    /// <summary>
    /// Evaluated once per closed T. Vector4 and Quaternion share the fallback of 4, so T has to be
    /// one of the four types that Write handles.
    /// </summary>
    private static readonly int s_count = typeof(T) == typeof(Vector2) ? 2 : typeof(T) == typeof(Vector3) ? 3 : 4;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"A {typeof(T).Name} is stored as an array of {s_count} numbers.");
        }

        Span<float> values = stackalloc float[4];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checked before the store: a fourth number for a Vector3 throws here at n = 3, and a
            // fifth never indexes past the four-slot buffer.
            if (n == s_count)
            {
                throw new JsonException($"A {typeof(T).Name} has {s_count} numbers, not more.");
            }

            values[n++] = reader.GetSingle();
        }

        if (n != s_count)
        {
            throw new JsonException($"A {typeof(T).Name} has {s_count} numbers; {n} were given.");
        }

        // Boxed because a concrete vector does not convert to T directly. The cast below unboxes
        // and needs the exact type, hence the separate Quaternion case.
        object value = s_count switch
        {
            2 => new Vector2(values[0], values[1]),
            3 => new Vector3(values[0], values[1], values[2]),
            _ when typeof(T) == typeof(Quaternion) => new Quaternion(values[0], values[1], values[2], values[3]),
            _ => new Vector4(values[0], values[1], values[2], values[3]),
        };
        return (T)value;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        switch (value)
        {
            case Vector2 v:
                writer.WriteNumberValue(v.X);
                writer.WriteNumberValue(v.Y);
                break;
            case Vector3 v:
                writer.WriteNumberValue(v.X);
                writer.WriteNumberValue(v.Y);
                writer.WriteNumberValue(v.Z);
                break;
            case Vector4 v:
                writer.WriteNumberValue(v.X);
                writer.WriteNumberValue(v.Y);
                writer.WriteNumberValue(v.Z);
                writer.WriteNumberValue(v.W);
                break;
            case Quaternion q:
                writer.WriteNumberValue(q.X);
                writer.WriteNumberValue(q.Y);
                writer.WriteNumberValue(q.Z);
                writer.WriteNumberValue(q.W);
                break;
        }

        writer.WriteEndArray();
    }
}
