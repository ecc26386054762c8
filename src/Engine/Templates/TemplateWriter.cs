/*
 * Produces the JSON that TemplateReader builds from, in two passes over a live tree. AssignIds
 * numbers every object and component that is not destroyed, then WriteNode writes each with its
 * fields. The inherited field code calls back into WriteReference, which relies on the finished id
 * table to tell targets inside the tree from those outside. Destroyed objects and components are
 * skipped in both passes.
 */
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Templates;

/// <summary>
/// Writes a live object tree as a template. Every object and component gets an id (tree order, an object before
/// its components); references inside the tree are stored as {"$ref": id}, assets as {"$asset": ...}. References to
/// other scene objects go to the external list when one is given (cloning in memory), else they are stored empty.
/// </summary>
internal sealed class TemplateWriter : FieldWriter
{
    /// <summary>
    /// ObjectTemplate.Parse refuses a template with a higher number than this, so raising it makes
    /// builds with the lower number reject new templates.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Keys are compared by identity, so a type with its own Equals cannot make two objects share
    /// an id.
    /// </summary>
    private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject>? _external;

    private TemplateWriter(string sourceName, List<EngineObject>? external)
        : base(sourceName)
    {
        _external = external;
    }

    public static JsonObject Write(GameObject root, List<EngineObject>? external = null)
    {
        var writer = new TemplateWriter($"Template of '{root.Name}'", external);
        // Must finish before WriteNode starts, because a field may refer to an object further down
        // the tree.
        writer.AssignIds(root);
        return new JsonObject
        {
            ["format"] = FormatVersion,
            ["root"] = writer.WriteNode(root),
        };
    }

    public override JsonNode? WriteReference(EngineObject target, string path)
    {
        // Transforms get no id of their own, so a reference to one is stored as its GameObject's
        // id and turned back by the reader.
        var key = target is Transform t ? t.GameObject : target;
        if (_ids.TryGetValue(key, out var id))
        {
            return new JsonObject { ["$ref"] = id };
        }

        // An asset with a reference is written as "$asset" even when cloning; one without goes on
        // the list, so the clone refers to the same instance.
        if (_external is not null && target is not Assets.Asset { Reference.IsEmpty: false })
        {
            _external.Add(target);
            return new JsonObject { ["$ext"] = _external.Count - 1 };
        }

        return base.WriteReference(target, path);
    }

    /// <summary>
    /// Numbers start at 1 in tree order: a root with two components and one child gives 1, 2, 3 and
    /// then 4 for the child.
    /// </summary>
    private void AssignIds(GameObject node)
    {
        _ids[node] = _ids.Count + 1;
        foreach (var c in node.Components)
        {
            // This filter must match the one in WriteNode, where looking up a component without an
            // id would throw.
            if (c is not Transform && !c.IsDestroyed)
            {
                _ids[c] = _ids.Count + 1;
            }
        }

        foreach (var child in node.Transform.Children)
        {
            if (!child.IsDestroyed)
            {
                AssignIds(child.GameObject);
            }
        }
    }

    private JsonObject WriteNode(GameObject go)
    {
        var t = go.Transform;
        var node = new JsonObject
        {
            ["id"] = _ids[go],
            ["name"] = go.Name,
        };
        // The active flag, tag and layer are left out at their defaults, which the reader assumes
        // when they are missing.
        if (!go.ActiveSelf)
        {
            node["active"] = false;
        }

        if (go.Tag != GameObject.UntaggedTag)
        {
            node["tag"] = go.Tag;
        }

        if (go.Layer != 0)
        {
            node["layer"] = go.Layer;
        }

        var path = go.Name;
        node["position"] = WriteValue(t.LocalPosition, typeof(System.Numerics.Vector3), path + ".position", 0);
        node["rotation"] = WriteValue(t.LocalRotation, typeof(System.Numerics.Quaternion), path + ".rotation", 0);
        node["scale"] = WriteValue(t.LocalScale, typeof(System.Numerics.Vector3), path + ".scale", 0);

        var components = new JsonArray();
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var type = c.GetType();
            var entry = new JsonObject
            {
                ["type"] = type.FullName,
                ["id"] = _ids[c],
            };
            // Only a disabled behaviour is marked, since the reader takes a missing "enabled" as
            // true.
            if (c is Behaviour { Enabled: false })
            {
                entry["enabled"] = false;
            }

            // Depth starts again at 0 for each component, so the nesting limit applies to each one
            // separately.
            entry["fields"] = WriteFields(c, $"{path}.{type.Name}", 0);
            components.Add(entry);
        }

        node["components"] = components;
        var children = new JsonArray();
        foreach (var child in t.Children)
        {
            if (!child.IsDestroyed)
            {
                children.Add(WriteNode(child.GameObject));
            }
        }

        node["children"] = children;
        return node;
    }
}
