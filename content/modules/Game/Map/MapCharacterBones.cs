using System.Numerics;
using Engine.Core;
using Engine.Pipeline.Meshes;
using Engine.Pipeline.Shading;
using Sorvane.VaskUrp.SpringBone;

namespace Game.Map;

/// <summary>
/// A character's ponytail and tail: chains of beads on scene nodes that the spring bones swing as the character
/// walks, kept out of the head and body by a sphere and a capsule and off the ground by a plane.
/// </summary>
public static class MapCharacterBones
{
    private const int HairLinks = 6;
    private const int TailLinks = 7;

    /// <summary>Adds the chains and their spring bones to <paramref name="avatar"/> (a character model with "head" and "torso").</summary>
    public static void Add(GameObject avatar, Material hair, Material tail)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var head = Descendant(avatar.Transform, "head") ?? throw new InvalidOperationException($"Character '{avatar.Name}' has no \"head\" node.");
        var torso = Descendant(avatar.Transform, "torso") ?? throw new InvalidOperationException($"Character '{avatar.Name}' has no \"torso\" node.");

        var headCollider = head.GameObject.AddComponent<FastDynamicBoneCollider>();
        headCollider.m_Radius = 0.27f;
        var bodyCollider = torso.GameObject.AddComponent<FastDynamicBoneCollider>();
        bodyCollider.m_Radius = 0.3f;
        bodyCollider.m_Height = 1.15f;
        bodyCollider.m_Center = new Vector3(0, 0.55f, 0);
        var groundCollider = avatar.AddComponent<FastDynamicBonePlaneCollider>();
        groundCollider.m_Center = new Vector3(0, 0.04f, 0);

        // Behind is the character's -z: it walks along +z.
        var hairRoot = Chain(head, "hair", new Vector3(0, 0.16f, -0.2f), new Vector3(0, -0.1f, -0.035f), HairLinks, 0.075f, 0.04f, hair);
        var tailRoot = Chain(torso, "tail", new Vector3(0, 0.32f, -0.3f), new Vector3(0, 0.025f, -0.12f), TailLinks, 0.07f, 0.03f, tail);

        var wasActive = avatar.ActiveSelf;
        avatar.SetActive(false);
        var ponytail = avatar.AddComponent<FastDynamicBone>();
        ponytail.m_Root = hairRoot;
        ponytail.m_Damping = 0.18f;
        ponytail.m_Elasticity = 0.05f;
        ponytail.m_Stiffness = 0.12f;
        ponytail.m_Inert = 0.15f;
        ponytail.m_Radius = 0.06f;
        ponytail.m_Gravity = new Vector3(0, -0.004f, 0);
        ponytail.m_Colliders.AddRange([headCollider, bodyCollider]);

        var swing = avatar.AddComponent<FastDynamicBone>();
        swing.m_Root = tailRoot;
        swing.m_Damping = 0.12f;
        swing.m_Elasticity = 0.04f;
        swing.m_Stiffness = 0.08f;
        swing.m_Inert = 0.25f;
        swing.m_Radius = 0.05f;
        swing.m_Gravity = new Vector3(0, -0.006f, 0);
        swing.m_Colliders.AddRange([bodyCollider, groundCollider]);
        avatar.SetActive(wasActive);
    }

    private static Transform? Descendant(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }

            if (Descendant(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A chain of <paramref name="links"/> nodes under <paramref name="parent"/>, each carrying a bead that narrows along it.</summary>
    private static Transform Chain(Transform parent, string name, Vector3 start, Vector3 step, int links, float firstRadius, float lastRadius, Material material)
    {
        Transform? root = null;
        var at = parent;
        for (var i = 0; i < links; i++)
        {
            var node = new GameObject($"{name}_{i}");
            node.Transform.SetParent(at, false);
            node.Transform.LocalPosition = i == 0 ? start : step;
            var radius = float.Lerp(firstRadius, lastRadius, i / (float)(links - 1));
            node.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(radius, 10, 7, name + " bead");
            node.AddComponent<MeshRenderer>().SharedMaterial = material;
            root ??= node.Transform;
            at = node.Transform;
        }

        return root!;
    }
}
