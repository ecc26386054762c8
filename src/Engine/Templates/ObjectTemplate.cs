using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;

namespace Engine.Templates;

/// <summary>
/// An object template: a JSON tree of scene objects (name, active flag, tag, layer, local placement) with their
/// components (type name, resolved across loaded modules, and stored fields) and children. Instantiating it builds
/// the objects with every field set before any Awake runs.
/// <code>
/// {"format": 1, "root": {"id": 1, "name": "Panel", "position": [0,0,0], "rotation": [0,0,0,1], "scale": [1,1,1],
///   "components": [{"type": "Game.Spin", "id": 2, "enabled": true, "fields": {"speed": 2, "target": {"$ref": 3},
///   "icon": {"$asset": "Assets/UI/icon.png"}}}], "children": [ ... ]}}
/// </code>
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private readonly JsonObject _document;
    private AssetReference[]? _assetReferences;

    private ObjectTemplate(JsonObject document, string name)
    {
        _document = document;
        Name = name;
    }

    /// <summary>Reads a template; throws <see cref="FormatException"/> naming it when the text is not one.</summary>
    public static ObjectTemplate Parse(string json, string name = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(Encoding.UTF8.GetBytes(json), name);
    }

    public static ObjectTemplate Parse(byte[] utf8Json, string name = "")
    {
        ArgumentNullException.ThrowIfNull(utf8Json);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(Utf8Text.WithoutBom(utf8Json), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"Template '{name}' is not valid JSON: {e.Message}", e);
        }

        if (node is not JsonObject document || document["root"] is not JsonObject)
        {
            throw new FormatException($"Template '{name}' has no \"root\" object.");
        }

        if (document["format"] is JsonValue f && f.GetValueKind() == JsonValueKind.Number && f.GetValue<int>() > TemplateWriter.FormatVersion)
        {
            throw new FormatException($"Template '{name}' is of format {f.GetValue<int>()}, newer than this build reads ({TemplateWriter.FormatVersion}).");
        }

        return new ObjectTemplate(document, name);
    }

    /// <summary>
    /// A template of a live object tree. References inside the tree are kept as references inside the template,
    /// assets by their reference; references to other scene objects are stored empty (logged).
    /// </summary>
    public static ObjectTemplate FromGameObject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed)
        {
            throw new InvalidOperationException("Cannot make a template of a destroyed object.");
        }

        return new ObjectTemplate(Normalize(TemplateWriter.Write(root)), root.Name);
    }

    /// <summary>Every asset the template refers to, for loaders that fetch them before instantiating.</summary>
    public IReadOnlyList<AssetReference> AssetReferences => _assetReferences ??= CollectAssetReferences();

    public string ToJson(bool indented = true) => _document.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });

    /// <summary>
    /// Builds the objects under <paramref name="parent"/> (the active scene's root when null). The stored root
    /// placement is local to the parent, or with <paramref name="worldPositionStays"/> its world placement.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false, IAssetReferenceResolver? resolver = null)
    {
        ThrowIfDestroyed();
        return TemplateReader.Instantiate(_document, $"Template '{Name}'", parent,
            worldPositionStays ? TemplateReader.Placement.World : TemplateReader.Placement.Local, default, default, resolver, null, null);
    }

    /// <summary>Builds the objects with the root at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null, IAssetReferenceResolver? resolver = null)
    {
        ThrowIfDestroyed();
        return TemplateReader.Instantiate(_document, $"Template '{Name}'", parent, TemplateReader.Placement.Given, position, rotation, resolver, null, null);
    }

    internal static GameObject Clone(GameObject original, Transform? parent, TemplateReader.Placement placement, Vector3 position, Quaternion rotation)
    {
        var external = new List<EngineObject>();
        var document = TemplateWriter.Write(original, external);
        if (placement == TemplateReader.Placement.World)
        {
            // A clone keeps the original's world placement, not its local one.
            var root = (JsonObject)document["root"]!;
            var t = original.Transform;
            root["position"] = new JsonArray(t.Position.X, t.Position.Y, t.Position.Z);
            var q = t.Rotation;
            root["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W);
            var s = t.LossyScale;
            root["scale"] = new JsonArray(s.X, s.Y, s.Z);
        }

        document = Normalize(document);
        return TemplateReader.Instantiate(document, $"Clone of '{original.Name}'", parent, placement, position, rotation, null, external, "(Clone)");
    }

    // Values written in memory are re-read as parsed JSON, so reading sees one shape whatever wrote the tree.
    private static JsonObject Normalize(JsonObject written) => (JsonObject)JsonNode.Parse(written.ToJsonString())!;

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Template '{Name}' was destroyed.");
        }
    }

    private AssetReference[] CollectAssetReferences()
    {
        var found = new List<AssetReference>();
        var seen = new HashSet<AssetReference>();
        Walk(_document);
        return [.. found];

        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject o:
                    if (o.TryGetPropertyValue("$asset", out var a) && FieldReader.TryReadAssetReference(a, out var r) && !r.IsEmpty && seen.Add(r))
                    {
                        found.Add(r);
                    }

                    foreach (var (_, child) in o)
                    {
                        Walk(child);
                    }

                    break;
                case JsonArray array:
                    foreach (var child in array)
                    {
                        Walk(child);
                    }

                    break;
            }
        }
    }
}
