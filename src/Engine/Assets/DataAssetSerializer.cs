using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Reads and writes stored data assets. The stored form is one JSON object:
/// <c>{"type": "Full.Type.Name", "name": "asset name", "data": { stored members }}</c>; the type is resolved across
/// loaded modules (<see cref="TypeResolver"/>). After a read the asset's <see cref="ISerializationCallbackReceiver.OnAfterDeserialize"/>
/// runs, then its enable callback; before a write its <see cref="ISerializationCallbackReceiver.OnBeforeSerialize"/>.
/// </summary>
public static class DataAssetSerializer
{
    // Enough to hold the leading "type" of any stored asset; the rest of a streamed file is read as it is parsed.
    private const int StreamHeadLength = 4096;

    private static readonly JsonSerializerOptions s_options = CreateOptions();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type> s_envelopes = new();

    /// <summary>The options used for the "data" object, for tools that write assets the same way.</summary>
    public static JsonSerializerOptions Options => s_options;

    public static DataAsset Read(ReadOnlySpan<byte> utf8Json, string? fallbackName = null)
    {
        // Files written here name their type first: then the whole file is read in one pass into an envelope of
        // that type. Reading "data" from a positioned reader would scan it twice (once to find its end).
        if (PeekLeadingType(utf8Json) is { } leading)
        {
            return ReadEnvelope(utf8Json, ResolveType(leading), fallbackName);
        }

        string? typeName = null;
        string? name = null;
        DataAsset? asset = null;
        var dataSeenBeforeType = false;
        try
        {
            var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new DataAssetException("A data asset must be a JSON object.");
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var property = reader.GetString();
                reader.Read();
                switch (property)
                {
                    case "type":
                        typeName = reader.GetString();
                        break;
                    case "name":
                        name = reader.GetString();
                        break;
                    case "data" when typeName is not null:
                        asset = ReadData(ref reader, ResolveType(typeName));
                        break;
                    case "data":
                        // The type is written first; a hand-made file that puts it later is read in a second pass.
                        dataSeenBeforeType = true;
                        reader.Skip();
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new DataAssetException($"A data asset is not valid JSON: {e.Message}", e);
        }

        if (typeName is null)
        {
            throw new DataAssetException("A data asset has no \"type\".");
        }

        if (asset is null && dataSeenBeforeType)
        {
            asset = ReadDataSecondPass(utf8Json, ResolveType(typeName));
        }

        asset ??= Create(ResolveType(typeName));
        asset.Name = name ?? fallbackName ?? string.Empty;
        if (asset is ISerializationCallbackReceiver receiver)
        {
            receiver.OnAfterDeserialize();
        }

        asset.RunEnable();
        return asset;
    }

    /// <summary>
    /// Reads a stored data asset from a stream as <see cref="Read(ReadOnlySpan{byte}, string)"/> reads it from
    /// bytes, holding only a small window of the file at a time when it names its type first.
    /// </summary>
    public static DataAsset Read(Stream utf8Json, string? fallbackName = null)
    {
        ArgumentNullException.ThrowIfNull(utf8Json);
        var head = new byte[StreamHeadLength];
        var length = utf8Json.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (length < head.Length)
        {
            return Read(head.AsSpan(0, length), fallbackName);
        }

        if (PeekLeadingType(head, isFinalBlock: false) is { } leading)
        {
            return ReadEnvelope(new PrefixedStream(head, utf8Json), ResolveType(leading), fallbackName);
        }

        // A file that does not name its type first is read whole, as from bytes.
        using var whole = new MemoryStream();
        whole.Write(head);
        utf8Json.CopyTo(whole);
        return Read(whole.GetBuffer().AsSpan(0, (int)whole.Length), fallbackName);
    }

    public static T Read<T>(ReadOnlySpan<byte> utf8Json, string? fallbackName = null)
        where T : DataAsset =>
        Read(utf8Json, fallbackName) as T
            ?? throw new DataAssetException($"The data asset is not a {typeof(T).FullName}.");

    public static byte[] Write(DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is ISerializationCallbackReceiver receiver)
        {
            receiver.OnBeforeSerialize();
        }

        var type = asset.GetType();
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("type", type.FullName);
            writer.WriteString("name", asset.Name);
            writer.WritePropertyName("data");
            JsonSerializer.Serialize(writer, asset, type, s_options);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static string? PeekLeadingType(ReadOnlySpan<byte> utf8Json, bool isFinalBlock = true)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8Json, isFinalBlock,
                new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }));
            return reader.Read() && reader.TokenType == JsonTokenType.StartObject
                && reader.Read() && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("type"u8)
                && reader.Read() && reader.TokenType == JsonTokenType.String
                    ? reader.GetString()
                    : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static DataAsset ReadEnvelope(ReadOnlySpan<byte> utf8Json, Type type, string? fallbackName)
    {
        IEnvelope envelope;
        try
        {
            envelope = (IEnvelope)JsonSerializer.Deserialize(utf8Json, EnvelopeOf(type), s_options)!;
        }
        catch (JsonException e)
        {
            throw Misfit(type, e);
        }

        return FinishEnvelope(envelope, type, fallbackName);
    }

    private static DataAsset ReadEnvelope(Stream utf8Json, Type type, string? fallbackName)
    {
        IEnvelope envelope;
        try
        {
            envelope = (IEnvelope)JsonSerializer.Deserialize(utf8Json, EnvelopeOf(type), s_options)!;
        }
        catch (JsonException e)
        {
            throw Misfit(type, e);
        }

        return FinishEnvelope(envelope, type, fallbackName);
    }

    private static DataAssetException Misfit(Type type, JsonException e) =>
        new($"The data of a {type.FullName} does not fit its fields: {e.Message}", e);

    private static Type EnvelopeOf(Type type) => s_envelopes.GetOrAdd(type, static t => typeof(Envelope<>).MakeGenericType(t));

    private static DataAsset FinishEnvelope(IEnvelope envelope, Type type, string? fallbackName)
    {
        var asset = envelope.Data ?? Create(type);
        asset.Name = envelope.Name ?? fallbackName ?? string.Empty;
        if (asset is ISerializationCallbackReceiver receiver)
        {
            receiver.OnAfterDeserialize();
        }

        asset.RunEnable();
        return asset;
    }

    /// <summary>A new empty asset of <paramref name="type"/>, as the reader makes it before filling it.</summary>
    public static DataAsset Create(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new DataAssetException($"{type.FullName} is not a concrete data asset type.");
        }

        return (DataAsset)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new DataAssetException($"{type.FullName} could not be created."));
    }

    private static DataAsset ReadData(ref Utf8JsonReader reader, Type type)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new DataAssetException($"The \"data\" of a {type.FullName} must be a JSON object.");
        }

        try
        {
            return (DataAsset)(JsonSerializer.Deserialize(ref reader, type, s_options) ?? Create(type));
        }
        catch (JsonException e)
        {
            throw Misfit(type, e);
        }
    }

    private static DataAsset ReadDataSecondPass(ReadOnlySpan<byte> utf8Json, Type type)
    {
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isData = reader.ValueTextEquals("data"u8);
            reader.Read();
            if (isData)
            {
                return ReadData(ref reader, type);
            }

            reader.Skip();
        }

        return Create(type);
    }

    private static Type ResolveType(string typeName)
    {
        var type = TypeResolver.Resolve(typeName)
            ?? throw new DataAssetException($"The data asset type {typeName} is not in any loaded module.");
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new DataAssetException($"{typeName} is not a concrete data asset type.");
        }

        return type;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepStoredMembersOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyProperties = true,
            IgnoreReadOnlyFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = resolver,
            Converters =
            {
                new VectorJsonConverter<System.Numerics.Vector2>(),
                new VectorJsonConverter<System.Numerics.Vector3>(),
                new VectorJsonConverter<System.Numerics.Vector4>(),
                new VectorJsonConverter<System.Numerics.Quaternion>(),
            },
        };
        options.MakeReadOnly();
        return options;
    }

    // The engine's own bookkeeping (name, id, destroyed flag) is not part of what an asset stores.
    private static void KeepStoredMembersOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(EngineObject).IsAssignableFrom(info.Type))
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is MemberInfo member && member.DeclaringType?.Assembly == typeof(EngineObject).Assembly)
            {
                info.Properties.RemoveAt(i);
            }
        }

        // Assets are made by the engine; types without a public constructor still load.
        info.CreateObject ??= () => Activator.CreateInstance(info.Type, nonPublic: true)!;
    }

    private interface IEnvelope
    {
        DataAsset? Data { get; }

        string? Name { get; }
    }

    // The stored file as a whole; "type" was read ahead and is skipped here.
    private sealed class Envelope<T> : IEnvelope
        where T : DataAsset
    {
        [System.Text.Json.Serialization.JsonPropertyName("name")]
        public string? name { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("data")]
        public T? data { get; set; }

        DataAsset? IEnvelope.Data => data;

        string? IEnvelope.Name => name;
    }

    /// <summary>The bytes already read to find the type, then the rest of the stream.</summary>
    private sealed class PrefixedStream(byte[] head, Stream rest) : ReadOnlyStream
    {
        private int _offset;

        public override int Read(Span<byte> buffer)
        {
            if (_offset < head.Length)
            {
                var n = Math.Min(buffer.Length, head.Length - _offset);
                head.AsSpan(_offset, n).CopyTo(buffer);
                _offset += n;
                return n;
            }

            return rest.Read(buffer);
        }
    }
}
