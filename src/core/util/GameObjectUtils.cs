/*
 * Offers static helpers over engine scenes and objects. The scene searches walk the root objects
 * alone and compare by exact name, tag or component, returning either the first hit or a list of
 * hits. The hierarchy helpers go the other way, climbing parents to build a path or walking
 * descendants to set a layer. These two reuse a static builder and a static list, created on first
 * use, so calls that share one must not overlap. The renderer helpers read the world box of a
 * renderer on the object itself and report through their result whether there was one.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Sorvane.Core.Util;

/// <summary>Searches among a scene's root objects, hierarchy paths, layers over a subtree, renderer top and bottom.</summary>
public static class GameObjectUtils
{
    private const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Work list of SetLayerRecursively, which expects it to be empty on entry and empties it again
    /// on exit.
    /// </summary>
    private static List<Transform>? TempTransformsContainer;
    private static StringBuilder? _SharedStrbuild;

    private static StringBuilder _SharedStringBuilder => _SharedStrbuild ??= new StringBuilder();

    /// <summary>
    /// Removes one trailing suffix per call, so "Orc(Clone)(Clone)" becomes "Orc(Clone)".
    /// </summary>
    public static void TrimCloneOutofGameobjectName(GameObject go)
    {
        var name = go.Name;
        // The strict length test leaves an object named just "(Clone)" alone instead of giving it
        // an empty name.
        if (name.Length > CloneSuffix.Length && name.EndsWith(CloneSuffix, StringComparison.Ordinal))
        {
            go.Name = name[..^CloneSuffix.Length];
        }
    }

    /// <summary>The names from the hierarchy's root down to <paramref name="target"/>, one per line.</summary>
    public static string GenerateSceneHierarchyPathString(Transform target)
    {
        var sb = _SharedStringBuilder;
        sb.Clear();
        // Climbs from the target to the root, so each name goes in front: "C", then "B\nC", then
        // "A\nB\nC". A null target skips the loop and gives an empty string.
        for (var node = target; node is not null; node = node.Parent)
        {
            if (sb.Length > 0)
            {
                sb.Insert(0, '\n');
            }

            sb.Insert(0, node.GameObject.Name);
        }

        return sb.ToString();
    }

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetLayerRecursively(GameObject obj, int layer)
    {
        var nodes = TempTransformsContainer ??= [];
        nodes.Add(obj.Transform);
        try
        {
            // The list grows while it is walked: each node appends its children, and Count is read
            // again on every pass. This covers the whole subtree level by level without recursion.
            for (var i = 0; i < nodes.Count; i++)
            {
                var node = nodes[i];
                node.GameObject.Layer = layer;
                for (var c = 0; c < node.ChildCount; c++)
                {
                    nodes.Add(node.GetChild(c));
                }
            }
        }
        finally
        {
            // Runs even when a layer write throws; otherwise the next call would also relayer the
            // leftover nodes, and the static list would keep them referenced.
            nodes.Clear();
        }
    }

    /// <summary>
    /// Returns the first root in scene order whose name matches, case included, or null when none
    /// does.
    /// </summary>
    public static GameObject? FindInSceneRootGameObjectsByName(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
        {
            if (string.Equals(root.Name, name, StringComparison.Ordinal))
            {
                return root;
            }
        }

        return null;
    }

    public static List<GameObject> FindAllInSceneRootGameObjectsByName(Scene scene, string name)
    {
        var found = new List<GameObject>();
        foreach (var root in scene.RootObjects)
        {
            if (string.Equals(root.Name, name, StringComparison.Ordinal))
            {
                found.Add(root);
            }
        }

        return found;
    }

    public static GameObject? FindInSceneRootGameObjectsByTag(Scene scene, string tag)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.CompareTag(tag))
            {
                return root;
            }
        }

        return null;
    }

    /// <summary>
    /// Builds a new list for each call, empty when no root carries the tag, so the caller may keep
    /// or change it.
    /// </summary>
    public static List<GameObject> FindAllInSceneRootGameObjectsByTag(Scene scene, string tag)
    {
        var found = new List<GameObject>();
        foreach (var root in scene.RootObjects)
        {
            if (root.CompareTag(tag))
            {
                found.Add(root);
            }
        }

        return found;
    }

    /// <summary>The first component of type T on a root object itself (children are not searched).</summary>
    public static T? GetComponentInSceneRootGameObjects<T>(Scene scene)
        where T : Behaviour
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponent<T>() is { } component)
            {
                return component;
            }
        }

        return null;
    }

    public static List<T> GetComponentsInSceneRootGameObjects<T>(Scene scene)
        where T : Behaviour
    {
        var found = new List<T>();
        foreach (var root in scene.RootObjects)
        {
            root.GetComponents(found);
        }

        return found;
    }

    /// <summary>
    /// Writes the active state of the roots alone; the descendants' own flags are not set here.
    /// </summary>
    public static void ChangeAllRootGameObjectsActivate(Scene scene, bool activated)
    {
        foreach (var root in scene.GetRootGameObjects())
        {
            root.SetActive(activated);
        }
    }

    public static bool TryGetTopPos(GameObject obj, out Vector3 TopPos) => TryOffsetByHalfHeight(obj, 1f, out TopPos);

    public static bool TryGetBottomPos(GameObject obj, out Vector3 bottomPos) => TryOffsetByHalfHeight(obj, -1f, out bottomPos);

    /// <summary>(0, half the height of the renderer's world box, 0), or zero without a renderer on the object itself.</summary>
    public static bool TryGetBottomOffset(GameObject obj, out Vector3 bottomOffset)
    {
        bottomOffset = Vector3.Zero;
        if (obj.GetComponent<Renderer>() is not { } renderer)
        {
            return false;
        }

        // The offset is positive, so adding it to a point raises that point by half the box
        // height.
        bottomOffset = new Vector3(0f, renderer.Bounds.Extents.Y, 0f);
        return true;
    }

    /// <summary>
    /// Moves the transform's position along Y by half the world box height, up for direction 1 and
    /// down for -1. With Y at 2 and an extent of 0.5 that gives 2.5 or 1.5. Without a renderer the
    /// result is false and the position is the object's own, unshifted.
    /// </summary>
    private static bool TryOffsetByHalfHeight(GameObject obj, float direction, out Vector3 position)
    {
        position = obj.Transform.Position;
        if (obj.GetComponent<Renderer>() is not { } renderer)
        {
            return false;
        }

        position.Y += direction * renderer.Bounds.Extents.Y;
        return true;
    }
}
