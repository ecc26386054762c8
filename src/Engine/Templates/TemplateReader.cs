/*
 * Turns a template's JSON into live scene objects in ordered passes over one shared state. Build
 * creates the objects and components recursively, all under an inactive root, while Register
 * records their ids and AddComponent queues stored fields in the pending list. FillFields then
 * reads those fields, and TryReadReference looks up ids that are complete by then, so a field may
 * point at an object later in the tree. Instantiate drives these steps, then places the root and
 * activates it last. A reader serves one Instantiate call, since its ids and queue belong to a
 * single tree.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Templates;

/// <summary>
/// Builds scene objects from a template. The whole tree is made inactive first, every component's stored fields are
/// read (so references inside the tree resolve), and only then does the root take its stored active state, which
/// runs Awake and OnEnable in tree order with every field already set.
/// </summary>
internal sealed class TemplateReader : FieldReader
{
    /// <summary>
    /// Maps a stored id to the object built for it. It must be complete before any field is read,
    /// or forward references would come out empty.
    /// </summary>
    private readonly Dictionary<int, EngineObject> _ids = [];
    /// <summary>
    /// Objects outside the tree, where the number in "$ext" is the index. It is null when a stored
    /// template is read and set when cloning in memory.
    /// </summary>
    private readonly IReadOnlyList<EngineObject>? _external;
    /// <summary>
    /// Components in tree order, an object's own before those of its children; FillFields keeps
    /// this order in both of its loops.
    /// </summary>
    private readonly List<(Component Component, JsonObject? Fields, bool Enabled, string Path)> _pending = [];

    private TemplateReader(string sourceName, IAssetReferenceResolver? resolver, IReadOnlyList<EngineObject>? external)
        : base(sourceName, resolver)
    {
        _external = external;
    }

    /// <summary>
    /// Local leaves the stored numbers relative to the parent, World treats them as world values,
    /// and Given takes position and rotation from the caller but keeps the stored scale.
    /// </summary>
    public enum Placement
    {
        Local,
        World,
        Given,
    }

    public static GameObject Instantiate(
        JsonObject template, string sourceName, Transform? parent, Placement placement, Vector3 position, Quaternion rotation,
        IAssetReferenceResolver? resolver, IReadOnlyList<EngineObject>? external, string? nameSuffix)
    {
        if (template["root"] is not JsonObject rootNode)
        {
            throw new FormatException($"{sourceName}: a template has a \"root\" object.");
        }

        var reader = new TemplateReader(sourceName, resolver, external);
        var scene = parent?.GameObject.Scene ?? SceneManager.ActiveScene;
        // Build swaps the literal "root" for the root's own name, so warnings read like
        // "Panel/Icon.position".
        var root = reader.Build(rootNode, parent, scene, "root");
        if (nameSuffix is not null)
        {
            // Added after Build, so warning paths show the stored name; only the root gets it,
            // "Panel" becoming "Panel(Clone)".
            root.Name += nameSuffix;
        }

        // This has to come before SetActive below, because activation can run component code that
        // expects its fields to be set.
        reader.FillFields();

        var t = root.Transform;
        switch (placement)
        {
            case Placement.World:
                // The stored placement of a root is its world placement.
                var (p, r, s) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
                // Build put the stored numbers into the local slots, and they were copied out
                // first because assigning a world position rewrites the local one.
                t.Position = p;
                t.Rotation = r;
                var parentScale = parent?.LossyScale ?? Vector3.One;
                // Dividing by the parent's scale gives back the stored size: a stored 2 under a
                // parent scaled 4 becomes a local 0.5. On an axis where the parent is 0 the stored
                // value is used as it is, which avoids a division by zero.
                t.LocalScale = new Vector3(
                    parentScale.X == 0 ? s.X : s.X / parentScale.X,
                    parentScale.Y == 0 ? s.Y : s.Y / parentScale.Y,
                    parentScale.Z == 0 ? s.Z : s.Z / parentScale.Z);
                break;
            case Placement.Given:
                t.Position = position;
                t.Rotation = rotation;
                break;
        }

        // The root was inactive until now. A missing "active" means true, because TemplateWriter
        // writes the flag only when it is false.
        root.SetActive(ReadBool(rootNode, "active", true));
        return root;
    }

    /// <summary>
    /// Returns true for a node with "$ref" or "$ext" even when nothing usable was found, so the
    /// field becomes null and the node is not taken for another kind of value. Other nodes go to
    /// the base reader.
    /// </summary>
    public override bool TryReadReference(JsonObject node, Type declared, string path, out object? value)
    {
        if (node.TryGetPropertyValue("$ref", out var refNode))
        {
            value = null;
            if (refNode is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !_ids.TryGetValue(v.GetValue<int>(), out var target))
            {
                Warn(path, $"refers to {refNode?.ToJsonString() ?? "null"}, which is no object or component of this template; left empty.");
                return true;
            }

            value = Convert(target, declared);
            if (value is null)
            {
                Warn(path, $"refers to '{target.Name}' ({target.GetType().Name}), which is not a {declared.Name}; left empty.");
            }

            return true;
        }

        if (node.TryGetPropertyValue("$ext", out var extNode))
        {
            value = null;
            // Without a list, or with an index outside it, the value stays null.
            if (_external is not null && extNode is JsonValue v && v.GetValueKind() == JsonValueKind.Number
                && v.GetValue<int>() is var i && i >= 0 && i < _external.Count)
            {
                value = Convert(_external[i], declared);
            }

            return true;
        }

        return base.TryReadReference(node, declared, path, out value);
    }

    /// <summary>
    /// Fits a target to the field's type. TemplateWriter stores a Transform under its object's id,
    /// so a Transform field gets a GameObject here and needs its Transform. An object and its
    /// components can likewise stand in for each other; null means nothing fits.
    /// </summary>
    private static object? Convert(EngineObject target, Type declared)
    {
        if (declared.IsInstanceOfType(target))
        {
            return target;
        }

        return target switch
        {
            GameObject go when declared == typeof(Transform) => go.Transform,
            GameObject go when typeof(Component).IsAssignableFrom(declared) => go.GetComponent(declared),
            Component c when declared == typeof(GameObject) => c.GameObject,
            Component c when typeof(Component).IsAssignableFrom(declared) => c.GameObject.GetComponent(declared),
            _ => null,
        };
    }

    /// <summary>
    /// Creates one object with its components and children, and returns it inactive. The caller
    /// sets the final state: this method does so for children, Instantiate for the root.
    /// </summary>
    private GameObject Build(JsonObject node, Transform? parent, Scene scene, string path)
    {
        var name = node["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : "GameObject";
        path = path == "root" ? name : $"{path}/{name}";

        // Only the root goes into the scene itself; children join through their parent.
        var go = new GameObject(name, parent is null ? scene : null);
        // Must precede AddComponent and the children, so that nothing attached below belongs to an
        // active object.
        go.SetActiveSelfSilently(false);
        if (parent is not null)
        {
            // The parent is set before the placement is read, so the stored numbers are applied
            // relative to it.
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        Register(node, go, path);
        if (node["tag"] is JsonValue tag && tag.GetValueKind() == JsonValueKind.String)
        {
            go.Tag = tag.GetValue<string>();
        }

        if (node["layer"] is JsonNode layer)
        {
            // The pattern accepts 0 to 31, so 32 or -1 leads to the warning and the object is
            // still built.
            if (TryReadValue(layer, typeof(int), null, path + ".layer", 0, out var l) && l is int li and >= 0 and < 32)
            {
                go.Layer = li;
            }
            else
            {
                Warn(path + ".layer", "is not a layer from 0 to 31; left at 0.");
            }
        }

        var t = go.Transform;
        if (node["position"] is JsonNode pos && TryReadValue(pos, typeof(Vector3), null, path + ".position", 0, out var pv))
        {
            t.LocalPosition = (Vector3)pv!;
        }

        // "rotation" wins over "euler", which is used when "rotation" is missing or cannot be
        // read. With neither, the new transform's own rotation stays.
        if (node["rotation"] is JsonNode rot && TryReadValue(rot, typeof(Quaternion), null, path + ".rotation", 0, out var rv))
        {
            t.LocalRotation = (Quaternion)rv!;
        }
        else if (node["euler"] is JsonNode euler && TryReadValue(euler, typeof(Vector3), null, path + ".euler", 0, out var ev))
        {
            t.LocalEulerAngles = (Vector3)ev!;
        }

        if (node["scale"] is JsonNode scale && TryReadValue(scale, typeof(Vector3), null, path + ".scale", 0, out var sv))
        {
            t.LocalScale = (Vector3)sv!;
        }

        if (node["components"] is JsonArray components)
        {
            for (var i = 0; i < components.Count; i++)
            {
                // An entry that is not an object becomes null, which AddComponent reports as
                // having no type.
                AddComponent(go, components[i] as JsonObject, $"{path}.components[{i}]");
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is JsonObject c)
                {
                    var built = Build(c, t, scene, path);
                    // The child takes its own flag without callbacks; the root above it is still
                    // inactive, and its activation at the end covers the whole tree.
                    built.SetActiveSelfSilently(ReadBool(c, "active", true));
                }
                else
                {
                    Warn(path + ".children", "holds an entry that is not an object; left out.");
                }
            }
        }

        return go;
    }

    /// <summary>
    /// Each failure here drops one component and lets the rest of the tree go on. A dropped
    /// component is never registered, so a "$ref" to its id later warns and stays empty.
    /// </summary>
    private void AddComponent(GameObject go, JsonObject? entry, string path)
    {
        if (entry?["type"] is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String)
        {
            Warn(path, "has no \"type\"; the component is left out.");
            return;
        }

        var typeName = tv.GetValue<string>();
        var type = TypeResolver.Resolve(typeName);
        // Transform is refused because each GameObject already has its own.
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            Log.Warning($"{SourceName}: {path}: '{typeName}' is {(type is null ? "not a type in any loaded module" : "not a component that can be added")}; the component is left out.");
            return;
        }

        Component component;
        try
        {
            // Components always run their constructors (the engine's bookkeeping starts there).
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            Log.Warning($"{SourceName}: {path}: '{typeName}' has no parameterless constructor; the component is left out.");
            return;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Reflection wraps an exception thrown by the constructor, so the inner one is logged
            // to show the real cause.
            Log.Exception(e.InnerException ?? e);
            return;
        }

        // Callbacks are held back because the fields are still unset; FillFields calls OnAttached
        // once they are read.
        go.AttachComponent(component, runCallbacks: false);
        Register(entry, component, path);
        _pending.Add((component, entry["fields"] as JsonObject, ReadBool(entry, "enabled", true), $"{path}({type.Name})"));
    }

    /// <summary>
    /// Makes an object a possible target for "$ref". A node without an id is accepted silently and
    /// simply cannot be referred to.
    /// </summary>
    private void Register(JsonObject node, EngineObject target, string path)
    {
        if (node["id"] is not JsonValue id)
        {
            return;
        }

        // Numbers such as 1.5, or those beyond the range of int, fail both attempts and are
        // refused with a warning.
        if (id.GetValueKind() != JsonValueKind.Number || !id.TryGetValue<int>(out var n) && !id.GetValue<JsonElement>().TryGetInt32(out n))
        {
            Warn(path + ".id", "is not a whole number; the object cannot be referred to.");
            return;
        }

        if (!_ids.TryAdd(n, target))
        {
            Warn(path + ".id", $"repeats the id {n}; references to it keep the first one.");
        }
    }

    /// <summary>
    /// Runs in two loops so that every component's fields have been read before the first
    /// OnAttached call, which may look at other components.
    /// </summary>
    private void FillFields()
    {
        foreach (var (component, fields, _, path) in _pending)
        {
            if (fields is not null)
            {
                // Caught per component: fields read before the exception keep their values, and
                // the next component is still filled.
                try
                {
                    ReadFields(component, fields, path, 0);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // An after-read callback that throws must not leave a half-built tree behind.
                    Log.Exception(e);
                }
            }
        }

        foreach (var (component, _, enabled, _) in _pending)
        {
            // Applied before OnAttached, so a disabled behaviour is already disabled when that
            // call runs.
            if (!enabled && component is Behaviour b)
            {
                b.Enabled = false;
            }

            component.OnAttached();
        }
    }

    /// <summary>
    /// A value of another kind counts as missing: "active": 0 gives the fallback, not false.
    /// </summary>
    private static bool ReadBool(JsonObject node, string name, bool fallback) =>
        node[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : fallback;
}
